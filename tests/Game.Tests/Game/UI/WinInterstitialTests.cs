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
/// The win panel's "next" through the SDK: the start path with the loader, the test ad network
/// on its seed, the rate limiter, the ad on screen and back to the next level, headless on the
/// fixed clock.
/// </summary>
public sealed class WinInterstitialTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "starhive-win-ad-" + Guid.NewGuid().ToString("N"));
    private readonly EngineContext _engine;
    private readonly RecordingOrvelloEventClient _orvello = new();

    public WinInterstitialTests()
    {
        Directory.CreateDirectory(_data);
        _engine = new EngineContext(new EngineOptions { DataDirectory = _data, Seed = 5 });
        _engine.MakeCurrent();
    }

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

    [Theory]
    [InlineData(5, -1, new[] { 4, 5, 6, 7, 9 }, new[] { false, true, true, true, true })]
    [InlineData(5, 0, new[] { 4, 5, 6, 7, 10 }, new[] { false, false, false, false, false })]
    [InlineData(0, 0, new[] { 0, 1, 2, 3 }, new[] { true, false, false, false })]
    [InlineData(5, 2, new[] { 4, 5, 6, 7, 8 }, new[] { false, false, true, false, true })]
    [InlineData(5, -2, new[] { 4, 5, 6, 7, 8 }, new[] { false, false, true, false, true })]
    [InlineData(0, 3, new[] { 0, 1, 3, 6 }, new[] { true, false, true, true })]
    [InlineData(0, -3, new[] { 0, 1, 3, 6 }, new[] { true, false, true, true })]
    [InlineData(0, int.MinValue, new[] { 0, 1, int.MaxValue }, new[] { true, false, false })]
    public void TheCadenceTakesTheFirstLevelAndTheIntervalWhereMinusOneIsEveryLevelAndZeroOnlyTheFirst(int from, int interval, int[] indices, bool[] wanted)
    {
        var config = new QuillonGameConfig { InterstitialsFromLevel = from, InterstitialsLevelInterval = interval };

        Assert.Equal(wanted, indices.Select(config.WantsInterstitialAfter));
    }

    [Theory]
    [InlineData(7, true)]
    [InlineData(6, false)]
    [InlineData(5, false)]
    public void NextOnTheWinPanelShowsTheTestInterstitialWithThePackagedCadenceAndClosingItGoesOnToTheNextLevel(int level, bool shown)
    {
        StartAt(level);

        // the cool-downs count from the start: after 45 s none holds an interstitial back
        RunSeconds(46);
        var game = GameManager.Instance!;
        game.LevelCompleted();
        RunSeconds(2.5f);
        var win = game.GetUiManager()!.WinPanelNormalMode!;
        Assert.True(win.GameObject.ActiveInHierarchy, "the win panel is up");
        win.BtnNext!.Click();
        win.BtnNext.Click();

        var overlay = TestAdOverlay.Current!;
        if (!shown)
        {
            RunUntilAnswered(() => GameManager.Instance is { } g && g != game, "the next level");
            Assert.False(overlay.IsShowingFullscreen);
            Assert.DoesNotContain("ad_inter_potential", FirebaseNames);
            return;
        }

        RunUntilAnswered(() => overlay.IsShowingFullscreen, "the test interstitial");
        Assert.Equal(0f, _engine.Time.TimeScale);
        var show = overlay.Network!.CurrentFullscreen!;
        Assert.Equal(("interstitial_win", MediationAdFormat.Interstitial), (show.AdInfo.Placement, show.Format));
        RunSeconds(5.1f);
        Assert.Same(game, GameManager.Instance);
        overlay.PressClose();
        RunUntilAnswered(() => GameManager.Instance is { } g && g != game && g.GetSessionData().LevelIndex == level, "the next level after the ad");
        RunUntilAnswered(() => _orvello.Calls.ToList().Any(c => c.Name == "int_shown") && FirebaseNames.Contains("ad_revenue"), "the shown and revenue events");
        Assert.Equal(1f, _engine.Time.TimeScale);

        var names = FirebaseNames;
        string[] path = ["ad_inter_potential", "ad_inter_start", "ad_impression", "ad_inter_impression", "ad_revenue"];
        Assert.Equal(path, names.Where(path.Contains).Distinct());
        Assert.True(names.IndexOf("ad_inter_request") < names.IndexOf("ad_inter_load"));
        Assert.True(names.IndexOf("level_complete") < names.IndexOf("ad_inter_potential"), "a completed level is reported before its ad");
        var start = Firebase.Logged.ToList().Single(e => e.Name == "ad_inter_start");
        Assert.Equal((7L, "7", "normal"), ((long?)start["level_number"], (string?)start["level_name"], (string?)start["level_type"]));
        Assert.Equal(1, Firebase.Logged.ToList().Count(e => e.Name == "ad_inter_start"));
        Assert.Contains(_orvello.Calls.ToList(), c => c.Name == "int_shown" && c.Context == "interstitial_win");
    }

    private DesktopFirebaseAnalytics Firebase => (DesktopFirebaseAnalytics)QuillonPlatform.Current.FirebaseAnalytics;

    private List<string> FirebaseNames => [.. Firebase.Logged.ToList().Select(e => e.Name)];

    private void StartAt(int level)
    {
        StarhiveGame.Install(_engine, new MemoryPreferenceStore());
        var platform = QuillonPlatform.Current;
        string settings = Path.Combine(_data, TestAdNetworkSettings.FileName);
        File.WriteAllText(settings, new TestAdNetworkSettings { FillRate = 1, LoadDelayMin = 0.5, LoadDelayMax = 1 }.ToJson());
        platform.TestAdNetworkSettingsPath = settings;
        platform.OrvelloEvents = _orvello;
        StarhiveGame.SetStartLevel(level);
        StarhiveGame.Launch(_engine);
        RunUntilAnswered(
            () => GameManager.Instance is not null && Quillon.Initialized && Quillon.Ads.IsInterstitialReady() && global::Services.Analytics.Handlers.FirebaseEventBuilder.FirebaseReady,
            "the game scene with an interstitial loaded and the analytics platform up");
    }

    private void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            _engine.Frame(Frame);
        }
    }

    private void RunUntilAnswered(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "Gave up waiting for " + what);
            _engine.Frame(Frame);
            Thread.Sleep(1);
        }
    }
}
