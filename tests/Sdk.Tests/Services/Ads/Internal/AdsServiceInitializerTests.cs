using Platform;
using Platform.AdQuality;
using Platform.Mediation;
using Services.Ads.Internal;
using Services.Analytics.Events;

namespace Sdk.Tests.Services.Ads.Internal;

/// <summary>The ads start-up after consent: screening, the mediation platform's start, the ad units, and a restart after ads were switched back on.</summary>
public sealed class AdsServiceInitializerTests
{
    /// <summary>
    /// Left open on purpose: each test appends the rest of the object. NoConsent + "}" gives a
    /// configuration with consent off and nothing else, while a tail starting with a comma adds
    /// "adConfig" and closes the root itself.
    /// </summary>
    private const string NoConsent = """{ "cmp": { "enabled": false } """;

    /// <summary>
    /// The columns are the case's name, the tail of the configuration, the start of the expected
    /// log line (null for none), whether screening reports its start, and whether the interstitial
    /// is watched. The last two differ when the key is missing: screening is not initialised, yet
    /// the interstitial is still watched.
    /// </summary>
    public static TheoryData<string, string, string?, bool, bool> Screening => new()
    {
        { "on", """, "adConfig": { "appHarbr": { "enabled": true, "apiKey": "key-1" } } }""", "log [Quillon] AppHarbr initialized @", true, true },
        { "off", "}", null, false, false },
        { "key missing", """, "adConfig": { "appHarbr": { "enabled": true, "apiKey": "" } } }""", "error [AdsService] AppHarbr initialization failed | AppHarbr apiKey is null or empty", false, true },
    };

    [Theory]
    [MemberData(nameof(Screening))]
    public void ScreeningStartsOnlyWhenSwitchedOnWithAKeyAndNeverStopsTheAds(string name, string adConfig, string? line, bool reported, bool watched)
    {
        // The name only labels the case in the test results.
        _ = name;
        using var game = new AdsStartupHarness(NoConsent + adConfig);
        game.StartAds();
        var screening = (DesktopAdQuality)QuillonPlatform.Current.AdQuality;

        // the screening answers on its own thread: what it reports is waited for, what it must not is looked for after a few frames more
        if (line is not null)
        {
            game.Until(() => game.Lines.Exists(l => l.StartsWith(line, StringComparison.Ordinal)), line);
        }

        if (reported)
        {
            game.Until(() => game.Sdk.DispatchedNames.Contains("AppHarbr"), "the screening's start-up event");
        }

        if (watched)
        {
            game.Until(() => screening.Calls.ToList().Contains("Watch Interstitial " + AdsStartupHarness.InterUnit), "the interstitial watched");
        }

        game.Settle();

        // Comparing with the expected flag checks both directions: in the "off" case nothing was
        // waited for above, so these lines are what proves that no start or watch took place.
        Assert.Equal(reported, game.Sdk.DispatchedNames.Contains("AppHarbr"));
        Assert.Equal(reported, screening.Calls.ToList().Any(c => c.StartsWith("Initialize", StringComparison.Ordinal)));
        Assert.Equal(watched, screening.Calls.ToList().Contains("Watch Interstitial " + AdsStartupHarness.InterUnit));
        Assert.True(game.AdsUp);
    }

    [Fact]
    public void AScreeningErrorIsLoggedWithItsText()
    {
        var network = AdsStartupHarness.Quick();
        network.AdQuality.InitError = "bad key";
        using var game = new AdsStartupHarness(NoConsent + """, "adConfig": { "appHarbr": { "enabled": true, "apiKey": "key-1" } } }""", network);
        game.StartAds();
        game.Until(() => game.Lines.Contains("error [AdsService] AppHarbr initialization failed: [bad key]"), "the screening's error");
        game.Settle();

        Assert.DoesNotContain("AppHarbr", game.Sdk.DispatchedNames);
    }

    [Fact]
    public void AFailedMediationStartLeavesThePlaceholderAndTheGamesRequestsAnswerFalse()
    {
        var network = AdsStartupHarness.Quick();
        network.InitFails = true;
        using var game = new AdsStartupHarness(NoConsent + "}", network);
        // StartAds would wait in vain here, because the ads stack never reaches the facade; Start
        // waits only for the SDK.
        game.Start();
        game.Until(() => game.Lines.Contains("error [AdsService] MaxSdk initialization failure"), "the failure");
        game.Settle();

        Assert.False(game.AdsUp);
        Assert.False(game.Facade.IsInitialized());
        bool? answer = null;
        Quillon.Ads.ShowInterstitial("interstitial_win", new global::Services.Analytics.Models.LevelContext("normal", 5, "Level05"), ok => answer = ok);
        // A null answer fails this check too, so the callback must have run within the call, as no
        // frame passes in between.
        Assert.False(answer);
        Assert.DoesNotContain(game.Network.Calls.ToList(), c => c.StartsWith("Load", StringComparison.Ordinal) || c.StartsWith("Create", StringComparison.Ordinal));
    }

    [Fact]
    public void AMediationStartThatNeverAnswersIsCalledAFailureAfterTenSeconds()
    {
        var network = AdsStartupHarness.Quick();
        // Far beyond the ten-second bound, so no answer can arrive while the test plays.
        network.InitDelay = 1000;
        using var game = new AdsStartupHarness(NoConsent + "}", network);
        game.Start();
        // The two checks stand on either side of the bound: nothing is logged after 9.5 s, and the
        // error is there after 10.5 s.
        game.Sdk.Seconds(9.5f);
        Assert.DoesNotContain(game.Lines, l => l.Contains("MaxSdk initialization failure", StringComparison.Ordinal));

        game.Sdk.Seconds(1f);
        Assert.Contains("error [AdsService] MaxSdk initialization failure | MaxSdk did not answer within 10 s", game.Lines);
        Assert.False(game.AdsUp);
    }

    [Fact]
    public void AMediationStartThatSucceedsAfterItsBoundStillMakesTheAdUnits()
    {
        var network = AdsStartupHarness.Quick();
        // Two seconds past the bound, so the failure is reported first and the real answer follows
        // while the test is still waiting.
        network.InitDelay = 12;
        using var game = new AdsStartupHarness(NoConsent + "}", network);
        game.Start();
        game.Until(() => game.Lines.Contains("error [AdsService] MaxSdk initialization failure | MaxSdk did not answer within 10 s"), "the slow start to be reported", 60);
        Assert.False(game.AdsUp);

        game.Until(() => game.AdsUp, "the late start to make the ads", 60);
        // The seconds are matched only by their first digit, since the measured time may vary a
        // little around 12.
        Assert.Contains(game.Lines, l => l.StartsWith("warning [AdsService] MaxSdk answered after 1", StringComparison.Ordinal) && l.EndsWith("(more than 10 s); the ad units are made now", StringComparison.Ordinal));
        Assert.Contains("LoadInterstitial " + AdsStartupHarness.InterUnit, game.Network.Calls.ToList());
        Assert.Contains(game.Lines, l => l.StartsWith("log [Quillon] AppLovin MAX initialized @", StringComparison.Ordinal));
    }

    /// <summary>
    /// The two cases sit on either side of the limit: two networks log the error, three do not.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void TwoOrFewerMediatedNetworksAreAnErrorAndTheAdsStillStart(int networks, bool error)
    {
        var network = AdsStartupHarness.Quick();
        network.Networks = network.Networks.Take(networks).ToList();
        using var game = new AdsStartupHarness(NoConsent + "}", network);
        game.StartAds();

        // The line lists the count and the names in the order of the settings, so it is rebuilt
        // here from the same shortened list.
        string expected = "error [AdsService] MaxSdk no networks available | MaxSDK no networks available. SDK version " + TestAdNetwork.SdkVersion
            + ". Networks: " + networks + " " + string.Join(",", network.Networks.Select(n => n.Name));
        Assert.Equal(error, game.Lines.Contains(expected));
        Assert.Contains(nameof(ApplovinMaxInitEvent), game.Sdk.DispatchedNames);
        Assert.Contains(game.Lines, l => l.StartsWith("log [Quillon] AppLovin MAX initialized @", StringComparison.Ordinal));
        Assert.Contains("AppLovinMax", game.Sdk.DispatchedNames);
    }

    /// <summary>
    /// Each row gives the remote slots, the network calls expected in order, and the warnings. The
    /// MREC is off unless switched on, while the other slots are on unless switched off. So the
    /// second row, which names only the banner and the rewarded video, expects three warnings and
    /// leaves a single interstitial load.
    /// </summary>
    public static TheoryData<string, string[], string[]> Slots => new()
    {
        { """{ "mrecEnabled": true }""", ["CreateBanner unit-banner 7", "CreateMrec unit-mrec 3", "LoadInterstitial unit-inter", "LoadRewarded unit-rewarded"], [] },
        { """{ "bannerEnabled": false, "rewardEnabled": false }""", ["LoadInterstitial unit-inter"], ["AD Banner slot disabled", "AD MREC slot disabled", "AD Rewarded slot disabled"] },
        { """{ "interEnabled": false, "mrecEnabled": true }""", ["CreateBanner unit-banner 7", "CreateMrec unit-mrec 3", "LoadRewarded unit-rewarded"], ["AD Interstitial slot disabled"] },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void AdUnitsAreMadeInOrderAndSlotsSwitchedOffRemotelyAreLeftAlone(string adSlots, string[] calls, string[] warnings)
    {
        using var game = new AdsStartupHarness(NoConsent + """, "adConfig": { "adSlots": """ + adSlots + " } }");
        game.StartAds();

        var made = game.Network.Calls.ToList().Where(c => c.StartsWith("Create", StringComparison.Ordinal) || c.StartsWith("Load", StringComparison.Ordinal)).ToList();
        // The whole list is compared, so a changed order, a missing unit or an extra load fails
        // the test.
        Assert.Equal(calls, made);
        foreach (string slot in new[] { "Banner", "MREC", "Interstitial", "Rewarded" })
        {
            string warning = "AD " + slot + " slot disabled";
            // Each slot is checked both ways: a slot that is on must not log the warning.
            Assert.Equal(warnings.Contains(warning), game.Lines.Contains("warning [AdsService] " + warning));
        }
    }

    [Fact]
    public void WithBannerMonitoringTheBannerIsReloadedOnItsOwnScheduleWhileShown()
    {
        using var game = new AdsStartupHarness(NoConsent + """, "adConfig": { "appHarbr": { "enabled": true, "apiKey": "k", "bannerMonitoringEnabled": true, "bannerRefreshRate": 5 } } }""");
        game.StartAds();
        Quillon.Ads.ShowBanner();
        game.Settle();
        int Reloads() => game.Network.Calls.ToList().Count(c => c == "LoadBanner " + AdsStartupHarness.BannerUnit);

        Assert.Contains("StopBannerAutoRefresh " + AdsStartupHarness.BannerUnit, game.Network.Calls.ToList());
        // Counted after the banner is shown, so that only scheduled reloads are measured. At one
        // reload every 5 s, 10.2 s holds two, with 0.2 s to spare for the second.
        int before = Reloads();
        game.Sdk.Seconds(10.2f);
        Assert.Equal(before + 2, Reloads());

        Quillon.Ads.HideBanner();
        // Long enough for two more reloads if hiding the banner did not stop the schedule.
        game.Sdk.Seconds(10f);
        Assert.Equal(before + 2, Reloads());
    }

    [Fact]
    public void SwitchingAdsOffStopsTheLoadersTheBannerRefreshAndTheWatchdog()
    {
        var network = AdsStartupHarness.Quick();
        // No load ever fills, so the loaders still have retries ahead of them when ads are
        // switched off.
        network.FillRate = 0;
        network.TimeoutShare = 0;
        using var game = new AdsStartupHarness(
            NoConsent + """, "adConfig": { "adLoadWatchdog": { "enabled": true, "cooldown": 2 }, "appHarbr": { "enabled": true, "apiKey": "k", "bannerMonitoringEnabled": true, "bannerRefreshRate": 1 } } }""",
            network);
        game.StartAds();
        Quillon.Ads.ShowBanner();
        game.Settle();
        // Kept before the switch-off, so that the checks below look at the stack that was running.
        var stack = AdsStack.Current!;
        Assert.True(stack.Watchdog!.IsRunning);

        Quillon.DisableAds();
        // Calls up to this point are skipped below. The 40 s that follow are much longer than the
        // watchdog's 2 s cooldown and the banner's 1 s refresh, so a part still running would show
        // up as a new load.
        int calls = game.Network.Calls.ToList().Count;
        game.Sdk.Seconds(40f);

        Assert.True(stack.Stopped);
        Assert.False(stack.Watchdog.IsRunning);
        Assert.DoesNotContain(game.Network.Calls.ToList().Skip(calls), c => c.StartsWith("Load", StringComparison.Ordinal));
    }

    [Fact]
    public void SwitchingAdsOffAndOnBuildsOneWorkingChainAndStopsTheOldOne()
    {
        var network = AdsStartupHarness.Quick();
        network.FillRate = 0;
        network.TimeoutShare = 0;
        AdsServiceInitializerContext? second = null;
        int runs = 0;
        using var game = new AdsStartupHarness(NoConsent + """, "adConfig": { "adLoadWatchdog": { "enabled": true, "cooldown": 10 } } }""", network, platform: p =>
        {
            var real = new AdsServiceInitializerFactory();
            // The harness applies this callback after setting its own factory, so this one
            // replaces it. It passes each context on to the real factory, and the start-up itself
            // is unchanged.
            p.AdsInitializerFactory = new CapturingFactory(context =>
            {
                // The first run comes from StartAds and the second from EnableAds; only the
                // restart's context is kept.
                if (++runs == 2)
                {
                    second = context;
                }

                return real.Create(context);
            });
        });
        game.StartAds();
        var first = AdsStack.Current!;

        Quillon.DisableAds();
        Quillon.EnableAds();
        // AdsUp alone cannot tell the new stack from the old one, hence the comparison with the
        // first.
        game.Until(() => game.AdsUp && AdsStack.Current != first, "the second ads stack");
        var now = AdsStack.Current!;
        game.Settle(3);

        Assert.True(first.Stopped);
        Assert.False(now.Stopped);
        // The restart must be given the UaService as well.
        Assert.NotNull(second!.Services.UaService);

        // the failing interstitial is retried by one chain only: a failure every 0.5 s, then 2, 4, 8 and 16 s to the next try
        int Requests() => game.Sdk.Analytics.Dispatched.Count(d => d.Event is AdRequestEvent { AdvertisementType: global::Services.Analytics.Models.AdType.Interstitial });
        // the failures come from the network's own thread, so a busy machine may bring them late, never early: at most
        // four tries in the first 35.5 s, the fourth waited for, and no fifth in the 20 s after it
        void Play(float seconds)
        {
            // Plays the time in steps of a sixth of a second, 213 of them for 35.5 s, with a short
            // real pause after each so that the network's thread can deliver its failures.
            for (int i = 0; i < seconds * 6; i++)
            {
                game.Sdk.Seconds(1f / 6f);
                Thread.Sleep(1);
            }
        }

        // The new stack's first request is already in this count. Adding the half second each
        // failure takes to the waits of 2, 4, 8 and 16 s puts the retries near 2.5, 7, 15.5 and 32
        // s after that request, which makes four within 35.5 s.
        int start = Requests();
        Play(35.5f);
        // The lower end is open because failures may come late; a second chain retrying alongside
        // would push the count above four.
        Assert.InRange(Requests() - start, 0, 4);
        game.Until(() => Requests() - start >= 4, "the fourth try");
        Play(20f);
        Assert.Equal(4, Requests() - start);
        Assert.Equal(2, runs);
        Assert.False(first.Watchdog!.IsRunning);
        Assert.True(now.Watchdog!.IsRunning);
    }

    /// <summary>
    /// Hands every Create call to the given delegate, which lets a test see the context before an
    /// initializer is made from it.
    /// </summary>
    private sealed class CapturingFactory(Func<AdsServiceInitializerContext, global::Services.Init.IServiceInitializer<global::Services.Ads.IAdsService>> create)
        : global::Services.Init.IServiceInitializerFactory<global::Services.Ads.IAdsService, AdsServiceInitializerContext>
    {
        public global::Services.Init.IServiceInitializer<global::Services.Ads.IAdsService> Create(AdsServiceInitializerContext context) => create(context);
    }
}
