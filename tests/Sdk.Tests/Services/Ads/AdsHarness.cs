using OrvelloSpace;
using Platform;
using Platform.Adjust;
using Platform.FirebaseAnalytics;
using Platform.Mediation;
using Services.Ads;
using Services.Ads.Internal;
using Services.Ads.Internal.Service;

namespace Sdk.Tests.Services.Ads;

/// <summary>
/// The SDK with its ads stack on the test ad network, headless on the fixed clock: the network's
/// settings and seed are the test's, the back-ends record what they get. The network answers on
/// its own thread, so waits give it real time while frames run.
/// </summary>
internal sealed class AdsHarness : IDisposable
{
    public const string InterUnit = "unit-inter";
    public const string RewardedUnit = "unit-rewarded";
    public const string BannerUnit = "unit-banner";
    public const string MrecUnit = "unit-mrec";

    public const string Settings = """
        {
          "version": 7,
          "config": {
            "app": { "name": "com.tests.game", "code": "tests", "flags": { "sendAdRevenue": true } },
            "android": { "googlePlay": {
              "orvelloGameId": "tests-game", "adjustAppToken": "token",
              "applovin": { "adUnitBanner": "unit-banner", "adUnitInterstitial": "unit-inter", "adUnitRewarded": "unit-rewarded", "adUnitMrec": "unit-mrec" }
            } }
          }
        }
        """;

    public AdsHarness(TestAdNetworkSettings? network = null, string settings = Settings)
    {
        NetworkSettings = network ?? Quick();
        string path = Path.Combine(Path.GetTempPath(), "quillon-ads-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, NetworkSettings.ToJson());
        SettingsPath = path;
        Sdk = new SdkHarness(settings, platform: p =>
        {
            p.AdsInitializerFactory = new AdsServiceInitializerFactory();
            p.TestAdNetworkSettingsPath = path;
            p.OrvelloEvents = Orvello;
        });
        ((global::Services.Logger.LoggerService)Quillon.Logger).AddOutput(Log);
    }

    public SdkHarness Sdk { get; }

    /// <summary>Every line of the SDK's logger, whether or not the console shows it.</summary>
    public RecordingOutput Log { get; } = new();

    /// <summary>Whether the SDK logged a line containing <paramref name="text"/> (levels: "log", "warning", "error").</summary>
    public bool Logged(string level, string text)
    {
        lock (Log.Calls)
        {
            return Log.Calls.Exists(c => c.StartsWith(level + " ", StringComparison.Ordinal) && c.Contains(text, StringComparison.Ordinal));
        }
    }

    public TestAdNetworkSettings NetworkSettings { get; }

    public string SettingsPath { get; }

    public RecordingOrvelloEventClient Orvello { get; } = new();

    public AdsService Facade => (AdsService)Quillon.Ads;

    public RateLimitedAdsService Limited => (RateLimitedAdsService)Facade.Current;

    public ApplovinMaxAdsService Service => (ApplovinMaxAdsService)Limited.Inner;

    public TestAdNetwork Network => (TestAdNetwork)QuillonPlatform.Current.Mediation;

    public TestAdOverlay Overlay => TestAdOverlay.Current!;

    public DesktopFirebaseAnalytics Firebase => (DesktopFirebaseAnalytics)QuillonPlatform.Current.FirebaseAnalytics;

    public DesktopAdjust Adjust => (DesktopAdjust)QuillonPlatform.Current.Adjust;

    public global::OrvelloSpace.AdConfig AdConfig => Quillon.Data.AdConfig;

    /// <summary>The names of the Firebase events logged so far, in order.</summary>
    public List<string> FirebaseNames => [.. Firebase.Logged.ToList().Select(e => e.Name)];

    /// <summary>Every load fills after half a second; nothing fails unless a test says so.</summary>
    public static TestAdNetworkSettings Quick(double fill = 1, double displayFail = 0) =>
        new() { InitDelay = 0.1, LoadDelayMin = 0.5, LoadDelayMax = 0.5, FillRate = fill, DisplayFailRate = displayFail };

    /// <summary>Starts the SDK and waits until the ads stack is in the facade.</summary>
    public void StartAds()
    {
        Sdk.StartSdk();
        Sdk.RunUntilAnswered(() => Facade.Current is RateLimitedAdsService, "the ads stack to come up");
    }

    /// <summary>Starts the ads with no cool-downs and waits for both full-screen ads to load.</summary>
    public void StartLoaded()
    {
        StartAds();
        NoCoolDowns();
        WaitLoaded();
    }

    public void NoCoolDowns()
    {
        AdConfig.SkipAfterAppStart = 0;
        AdConfig.SkipAfterAnyInterstitial = 0;
        AdConfig.SkipAfterAnyRewarded = 0;
    }

    public void WaitLoaded() =>
        Sdk.RunUntilAnswered(() => Service.IsInterstitialReady() && Service.IsRewardedAdReady() && Service.RunningProxy is null, "the interstitial and the rewarded video to load");

    /// <summary>Runs frames until <paramref name="condition"/> holds, giving the network's thread real time.</summary>
    public void Until(Func<bool> condition, string what) => Sdk.RunUntilAnswered(condition, what);

    /// <summary>Lets the callbacks and analytics jobs under way arrive (a few frames with real time).</summary>
    public void Settle(int frames = 10)
    {
        for (int i = 0; i < frames; i++)
        {
            Sdk.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Waits until the full-screen ad is on screen, then runs <paramref name="seconds"/> of it.</summary>
    public void Watch(double seconds)
    {
        Until(() => Overlay.IsShowingFullscreen, "the full-screen ad to appear");
        Sdk.Seconds((float)seconds);
    }

    /// <summary>Dispatched events of the ads, by type name, in order.</summary>
    public List<string> AdEvents => [.. Sdk.DispatchedNames.Where(n => n.StartsWith("Ad", StringComparison.Ordinal) || n.StartsWith("ShowAds", StringComparison.Ordinal) || n == "ApplovinMaxInitEvent")];

    public void Dispose()
    {
        (QuillonPlatform.Current.MediationIfMade as TestAdNetwork)?.Dispose();
        Sdk.Dispose();
        File.Delete(SettingsPath);
    }
}
