/*
 * Runs the watchdog on the fixed clock against a real ads service whose loader is a set of flags
 * the test controls. Watch builds the pair and starts the periodic check; a test then sets flags,
 * advances time past one or more cooldowns and reads the recorded log lines. A slot counts as
 * stuck when it is enabled but not ready, loading, waiting to reload or being watched, so with
 * fresh flags an enabled slot is stuck from the start.
 */
using Engine.Platform;
using Sdk.Tests.Services.Ads.Internal.Loader;
using Services.Ads.Internal;
using Services.Ads.Internal.Loader;
using Services.Ads.Internal.Service;

namespace Sdk.Tests.Services.Ads.Internal;

public sealed class AdLoadWatchdogTests
{
    /// <summary>
    /// The whole line is matched, including the internet status, which is fixed by the probe that
    /// Watch installs.
    /// </summary>
    private const string StuckInterstitial = "error [AdLoadWatchdog] Interstitial not ready but not loading or showing, internet status [NotReachable]";
    private const string StuckRewarded = "error [AdLoadWatchdog] Rewarded not ready but not loading or showing, internet status [NotReachable]";

    public enum Slot
    {
        Stuck,
        SwitchedOff,
        Loading,
        WaitingToReload,
        Watching,
        Ready,
    }

    /// <summary>
    /// Starts the watchdog with a 10 second cooldown, so the first check falls about 10 s after
    /// this call. Flags may still be set after it returns, as long as no time has been run.
    /// </summary>
    private static (AdLoadWatchdog Watchdog, FlagLoader Loader) Watch(LoaderFixture f, int cooldown = 10)
    {
        f.Sdk.Engine.Device.ReachabilityProbe = static () => NetworkReachability.NotReachable;
        var loader = new FlagLoader();
        var service = new ApplovinMaxAdsService(loader, f.Services, f.Config, f.Mediation);
        var watchdog = new AdLoadWatchdog(cooldown, service, loader, f.Config, f.Services);
        watchdog.StartUpdateTask();
        return (watchdog, loader);
    }

    [Theory]
    [InlineData(Slot.Stuck, true)]
    [InlineData(Slot.SwitchedOff, false)]
    [InlineData(Slot.Loading, false)]
    [InlineData(Slot.WaitingToReload, false)]
    [InlineData(Slot.Watching, false)]
    [InlineData(Slot.Ready, false)]
    public void OnlyAnEnabledSlotWithNothingLoadedLoadingScheduledOrShownIsReported(Slot slot, bool reported)
    {
        using var f = new LoaderFixture(amazon: false);
        // Rewarded is switched off so that the interstitial is the only slot able to produce a
        // report.
        f.Data.AdConfig.AdSlots.RewardEnabled = false;
        f.Data.AdConfig.AdSlots.InterEnabled = slot != Slot.SwitchedOff;
        f.Mediation.InterstitialReady = slot == Slot.Ready;
        var (_, loader) = Watch(f);
        loader.IsLoadingInterstitial = slot == Slot.Loading;
        loader.IsWaitingToStartLoadInterstitial = slot == Slot.WaitingToReload;
        loader.Context.IsWatchingAd = slot == Slot.Watching;

        // Just past the 10 s cooldown, which is enough for exactly one check.
        f.Sdk.Seconds(10.1f);

        Assert.Equal(reported, f.Lines.Contains(StuckInterstitial));
        Assert.DoesNotContain(f.Lines, l => l.Contains("Rewarded not ready", StringComparison.Ordinal));
    }

    [Fact]
    public void AStuckSlotIsReportedWithinOneCooldownAndNeverAgainEvenAfterItRecovers()
    {
        using var f = new LoaderFixture(amazon: false);
        // Leaves rewarded as the only enabled slot, and with no flag set it is stuck.
        f.Data.AdConfig.AdSlots.InterEnabled = false;
        var (watchdog, loader) = Watch(f);

        // 9.9 s is short of the first check; the further 0.2 s brings the clock to 10.1 s and past
        // it.
        f.Sdk.Seconds(9.9f);
        Assert.DoesNotContain(StuckRewarded, f.Lines);
        f.Sdk.Seconds(0.2f);
        Assert.Single(f.Lines, l => l == StuckRewarded);

        // The slot looks healthy for 20 s, long enough for checks to see it loading, and is then
        // stuck again for 40 s. The count staying at one shows that recovery does not rearm the
        // report.
        loader.IsLoadingRewarded = true;
        f.Sdk.Seconds(20f);
        loader.IsLoadingRewarded = false;
        f.Sdk.Seconds(40f);
        Assert.Single(f.Lines, l => l == StuckRewarded);
        Assert.Equal([global::Services.Analytics.Models.AdType.Rewarded], watchdog.ReportedAds);
    }

    [Fact]
    public void AnExceptionInACheckIsLoggedAndTheChecksGoOn()
    {
        using var f = new LoaderFixture(amazon: false);
        f.Data.AdConfig.AdSlots.RewardEnabled = false;
        var (_, loader) = Watch(f);
        // The check at about 10 s throws, so the stuck report can only come from the next one at
        // about 20 s; hence the 20.1 s run.
        loader.ThrowOnce = true;

        f.Sdk.Seconds(20.1f);

        Assert.Contains("error [[AdLoadWatchdog] exception in update task ] flag read failed", f.Lines);
        Assert.Contains(StuckInterstitial, f.Lines);
    }

    [Fact]
    public void AStoppedWatchdogChecksNoMore()
    {
        using var f = new LoaderFixture(amazon: false);
        var (watchdog, _) = Watch(f);
        // Stops the watchdog halfway through its first cooldown. Both slots are left without any
        // loader activity, so a check that still ran in the next 20 s would have something to
        // report.
        f.Sdk.Seconds(5f);
        watchdog.Dispose();
        f.Sdk.Seconds(20f);

        Assert.False(watchdog.IsRunning);
        Assert.DoesNotContain(f.Lines, l => l.Contains("not ready", StringComparison.Ordinal));
    }

    /// <summary>A loader whose flags the test sets.</summary>
    private sealed class FlagLoader : IAdsLoader
    {
        private bool _loadingInterstitial;

        public event Action? OnInterstitialReloadRequired
        {
            // The interface requires the events, but handlers are dropped, so no reload can be
            // triggered through this loader.
            add { }
            remove { }
        }

        public event Action? OnRewardedReloadRequired
        {
            add { }
            remove { }
        }

        public bool ThrowOnce { get; set; }

        public AdsLoaderContext Context { get; } = new();

        public bool IsLoadingInterstitial
        {
            get
            {
                // The flag is cleared before throwing, so one read fails and later reads return
                // the stored value. This getter is used because the watchdog reads it while
                // checking the interstitial.
                if (ThrowOnce)
                {
                    ThrowOnce = false;
                    throw new InvalidOperationException("flag read failed");
                }

                return _loadingInterstitial;
            }

            set => _loadingInterstitial = value;
        }

        public bool IsWaitingToStartLoadInterstitial { get; set; }

        public bool IsLoadingRewarded { get; set; }

        public bool IsWaitingToStartLoadRewarded { get; set; }

        public void InitializeBanner()
        {
        }

        public void InitializeMrec()
        {
        }

        public void InitializeInterstitial()
        {
        }

        public void InitializeRewarded()
        {
        }

        public void CreateBanner()
        {
        }

        public void CreateMrec()
        {
        }

        public void LoadInterstitial()
        {
        }

        public void LoadRewarded()
        {
        }

        public void InvokeInterstitialReload()
        {
        }

        public void InvokeRewardedReload()
        {
        }

        public void LoadBanner()
        {
        }
    }
}
