using System.Collections;
using System.Text.Json;
using Engine.Objects;
using OrvelloSpace;
using Platform;
using Platform.Consent;
using Platform.FirebaseAnalytics;
using Platform.Mediation;
using Services.Ads;
using Services.Ads.Internal;
using Services.Ads.Internal.Service;

namespace Sdk.Tests.Services.Ads.Internal;

/// <summary>
/// The SDK started headless on the fixed clock with the desktop's consent platform, screening,
/// bidder and test ad network, all read from one settings file the test writes, and a remote
/// configuration the test gives. Every SDK line is recorded. The stand-ins answer on their own
/// threads, so waits give them real time while frames run.
/// </summary>
internal sealed class AdsStartupHarness : IDisposable
{
    public const string InterUnit = "unit-inter";
    public const string RewardedUnit = "unit-rewarded";
    public const string BannerUnit = "unit-banner";
    public const string MrecUnit = "unit-mrec";

    private const string SettingsTemplate = """
        {
          "version": 7,
          "config": {
            "app": { "name": "com.tests.game", "code": "tests" },
            "android": { "googlePlay": {
              "orvelloGameId": "tests-game", "adjustAppToken": "token",
              "applovin": { "adUnitBanner": "unit-banner", "adUnitInterstitial": "unit-inter", "adUnitRewarded": "unit-rewarded", "adUnitMrec": "unit-mrec" }
              AMAZON
            } }
          }
        }
        """;

    private const string Amazon = """
        , "amazon": { "appId": "aps-app", "bannerMobile": "aps-banner", "interstitialStatic": "aps-inter", "interstitialVideo": "aps-video", "rewarded": "aps-rewarded", "mrec": "aps-mrec" }
        """;

    /// <param name="gameConfig">The remote "game_config" object.</param>
    /// <param name="network">The settings file of the stand-ins (quick, full fill, no screening blocks by default).</param>
    /// <param name="amazon">Whether the store settings name a bidder app and its slots.</param>
    /// <param name="platform">More changes to the platform before the SDK starts.</param>
    public AdsStartupHarness(string gameConfig = "{}", TestAdNetworkSettings? network = null, bool amazon = false, Action<QuillonPlatform>? platform = null)
    {
        NetworkSettings = network ?? Quick();
        SettingsPath = Path.Combine(Path.GetTempPath(), "quillon-startup-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(SettingsPath, NetworkSettings.ToJson());
        Sdk = new SdkHarness(SettingsTemplate.Replace("AMAZON", amazon ? Amazon : string.Empty, StringComparison.Ordinal), platform: p =>
        {
            p.AdsInitializerFactory = new AdsServiceInitializerFactory();
            p.TestAdNetworkSettingsPath = SettingsPath;
            p.BackendClientFactory = () => new OfflineBackendClient(
                () => "tests-game",
                new OfflineConfigDocument { Version = "v1", GameConfig = JsonDocument.Parse(gameConfig).RootElement },
                "1.0.0",
                "device-1");
            platform?.Invoke(p);
        });
    }

    public SdkHarness Sdk { get; }

    public TestAdNetworkSettings NetworkSettings { get; }

    public string SettingsPath { get; }

    public RecordingOutput Log { get; } = new();

    public AdsService Facade => (AdsService)Quillon.Ads;

    public TestAdNetwork Network => (TestAdNetwork)QuillonPlatform.Current.Mediation;

    public DesktopConsentPlatform Consent => (DesktopConsentPlatform)QuillonPlatform.Current.Consent;

    public DesktopFirebaseAnalytics Firebase => (DesktopFirebaseAnalytics)QuillonPlatform.Current.FirebaseAnalytics;

    public ConsentStore Store => new(Path.Combine(Sdk.DataDirectory, ConsentStore.FileName));

    public bool AdsUp => Facade.Current is RateLimitedAdsService;

    /// <summary>Every load fills after half a second and nothing is blocked, unless a test says so.</summary>
    public static TestAdNetworkSettings Quick()
    {
        var settings = new TestAdNetworkSettings { InitDelay = 0.1, LoadDelayMin = 0.5, LoadDelayMax = 0.5, FillRate = 1 };
        settings.AdQuality.BlockRate = 0;
        return settings;
    }

    /// <summary>Makes the host (with <paramref name="extension"/> as its hook) and records every SDK line.</summary>
    public Quillon CreateHost(Quillon.IExtension? extension = null)
    {
        var host = Sdk.CreateHost();
        if (extension is Component component)
        {
            host.Extension = component;
        }

        Quillon.Logger.AddOutput(Log);
        return host;
    }

    /// <summary>Runs frames (with real time for the stand-ins' threads) until <paramref name="condition"/> holds.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 60) => Sdk.RunUntilAnswered(condition, what, seconds);

    /// <summary>Starts the SDK and runs until it is initialised.</summary>
    public void Start(Quillon.IExtension? extension = null)
    {
        CreateHost(extension);
        Until(() => Quillon.Initialized, "the SDK to start");
    }

    /// <summary>Starts the SDK and waits until the ads stack is in the facade.</summary>
    public void StartAds()
    {
        Start();
        Until(() => AdsUp, "the ads stack to come up");
    }

    /// <summary>A few frames with real time, for answers under way to arrive.</summary>
    public void Settle(int frames = 10)
    {
        for (int i = 0; i < frames; i++)
        {
            Sdk.Step();
            Thread.Sleep(2);
        }
    }

    public List<string> Lines
    {
        get
        {
            lock (Log.Calls)
            {
                return [.. Log.Calls];
            }
        }
    }

    public bool Logged(string line) => Lines.Contains(line);

    /// <summary>The dispatched events whose type name starts with <paramref name="prefix"/>, in order.</summary>
    public List<string> Events(string prefix) => [.. Sdk.DispatchedNames.Where(n => n.StartsWith(prefix, StringComparison.Ordinal))];

    public void Dispose()
    {
        Network.Dispose();
        Sdk.Dispose();
        File.Delete(SettingsPath);
    }

    /// <summary>A game's hook whose consent dialog takes a few frames.</summary>
    internal sealed class DialogHook : Behaviour, Quillon.IExtension
    {
        public int Shown { get; private set; }

        public IEnumerator OnPreInit()
        {
            yield break;
        }

        public IEnumerator ShowDefaultConsentDialog()
        {
            Shown++;
            yield return null;
            yield return null;
        }
    }
}
