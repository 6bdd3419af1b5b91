using System.Text.Json.Nodes;
using Engine;
using Engine.Storage;
using OrvelloSpace;
using Platform;
using Platform.FirebaseAnalytics;
using Platform.Mediation;
using Scenes;
using EnginePrefs = Engine.Storage.Prefs;

namespace Game.Tests.Game.UI;

/// <summary>
/// The game started through the SDK in its own data folder, headless on the fixed clock: the
/// loader, the test ad network on its seed (every ad filled, loaded within a second), the
/// analytics platform and a recording back-end client. The packaged configuration can be edited
/// before the start.
/// </summary>
internal sealed class SdkGameRun : IDisposable
{
    public const float Frame = 1f / 60f;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "starhive-sdk-run-" + Guid.NewGuid().ToString("N"));

    public SdkGameRun()
    {
        Directory.CreateDirectory(_data);
        Engine = new EngineContext(new EngineOptions { DataDirectory = _data, Seed = 5 });
        Engine.MakeCurrent();
    }

    public EngineContext Engine { get; }

    public string DataDirectory => _data;

    public RecordingOrvelloEventClient Orvello { get; } = new();

    public DesktopFirebaseAnalytics Firebase => (DesktopFirebaseAnalytics)QuillonPlatform.Current.FirebaseAnalytics;

    public TestAdNetwork Network => (TestAdNetwork)QuillonPlatform.Current.Mediation;

    public List<string> FirebaseNames => [.. Firebase.Logged.ToList().Select(e => e.Name)];

    public GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("No game manager is alive.");

    public void Dispose()
    {
        (QuillonPlatform.Current.MediationIfMade as TestAdNetwork)?.Dispose();
        QuillonPlatform.Current.Writer.Dispose();
        EnginePrefs.Store = null;
        EngineContext.ClearCurrent();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Starts at the level numbered <paramref name="level"/> (from 1); <paramref name="gameConfig"/> may edit the packaged "game_config" first.</summary>
    public void StartAt(int level, Action<JsonObject>? gameConfig = null, bool waitForRewarded = true)
    {
        StarhiveGame.Install(Engine, new MemoryPreferenceStore());
        var platform = QuillonPlatform.Current;
        string settings = Path.Combine(_data, TestAdNetworkSettings.FileName);
        File.WriteAllText(settings, new TestAdNetworkSettings { FillRate = 1, LoadDelayMin = 0.5, LoadDelayMax = 1, RewardedDuration = 5 }.ToJson());
        platform.TestAdNetworkSettingsPath = settings;
        platform.OrvelloEvents = Orvello;
        platform.AppVersion = "1.0.0";
        if (gameConfig is not null)
        {
            string asset = OrvelloRemoteConfig.PackagedCopyAsset("starhive", platform.AppVersion);
            var document = JsonNode.Parse(Engine.Assets.LoadText(asset).Text)!.AsObject();
            gameConfig(document["game_config"]!.AsObject());
            Engine.Assets.Add(asset, document.ToJsonString());
        }

        StarhiveGame.SetStartLevel(level);
        StarhiveGame.Launch(Engine);
        RunUntil(
            () => GameManager.Instance is not null && Quillon.Initialized && Quillon.Ads.IsInterstitialReady() && (!waitForRewarded || Quillon.Ads.IsRewardedAdReady())
                && global::Services.Analytics.Handlers.FirebaseEventBuilder.FirebaseReady,
            "the game scene with an interstitial (and a rewarded video) loaded and the analytics platform up");
    }

    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            Engine.Frame(Frame);
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; gives up after a generous wall-clock bound.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "Gave up waiting for " + what);
            Engine.Frame(Frame);
            Thread.Sleep(1);
        }
    }
}
