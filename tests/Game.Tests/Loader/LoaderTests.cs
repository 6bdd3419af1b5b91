/*
 * Drives the start from the loader scene to the game scene, both when it succeeds and when it
 * fails, stalls or meets a faulty stored configuration. Each test case gets its own engine and
 * temporary data directory from the constructor, and Dispose takes them down. A test sets platform
 * values and files first, then installs and launches the game, and then advances it by calling
 * Frame. Frames have a fixed length, so game time is a count of frames: 60 make a second, however
 * long they really take.
 */
using Engine;
using Engine.Platform;
using Engine.Storage;
using EnginePrefs = Engine.Storage.Prefs;
using global::Loader;
using Scenes;

namespace Game.Tests.Loader;

/// <summary>The start path headless on the fixed clock: the loader scene, the SDK's start, then the game scene.</summary>
public sealed class LoaderTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// The test framework builds a new instance for each test case, so the fresh identifier keeps
    /// one case's stored files out of the next one's start.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "starhive-loader-" + Guid.NewGuid().ToString("N"));
    private readonly EngineContext _engine;

    public LoaderTests()
    {
        _engine = new EngineContext(new EngineOptions { DataDirectory = _data });
        _engine.MakeCurrent();

        // frames here take no real time: the back-end client reads its files at once
        Platform.QuillonPlatform.Current.ReadBackendFilesInline = true;
    }

    public void Dispose()
    {
        Platform.QuillonPlatform.Current.Writer.Dispose();
        // The preference store and the current engine are reached through static members, so both
        // are cleared here; otherwise a later test could pick up this one's.
        EnginePrefs.Store = null;
        EngineContext.ClearCurrent();
        try
        {
            // Runs last, after the writer is disposed. A directory that was never created also
            // ends in the catch, since DirectoryNotFoundException is an IOException.
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void TheAppOpensOnTheLoaderAndMovesOnToTheGameSceneAtTheFirstCheckAfterTheSdkIsUp()
    {
        StarhiveGame.Install(_engine, new MemoryPreferenceStore());
        StarhiveGame.Launch(_engine);
        Assert.Equal(LoaderScene.Index, _engine.Scenes.ActiveScene.Index);
        var loader = LoaderController.Current!;

        int initializedAt = 0;
        int gameAt = 0;
        // Ends on the frame that brings the game scene, or after 120 frames (2 s). In the second
        // case gameAt is still 0 and the assertion on it fails.
        for (int frame = 1; frame <= 120 && gameAt == 0; frame++)
        {
            _engine.Frame(Frame);
            if (initializedAt == 0 && Quillon.Initialized)
            {
                initializedAt = frame;
            }

            if (_engine.Scenes.ActiveScene.Index == GameScene.Index)
            {
                gameAt = frame;
            }
        }

        // start-up takes seven frames, and the consent update the game's configuration asks for (no
        // answer needed headless) a few more; the loader looks at the SDK every 0.2 s (12 frames) from
        // its first frame, so the game scene comes no later than without it
        Assert.InRange(initializedAt, 7, 12);
        // The loader looks on frame 1, when the SDK cannot be up yet, and again 12 frames later: 1
        // + 12 = 13. An SDK that needed more than 12 frames could miss that look and cost the
        // player another 0.2 s.
        Assert.Equal(13, gameAt);
        Assert.True(loader.IsDestroyed);
        Assert.Null(LoaderController.Current);
        // The loader left after a single step of its bar; the margin only absorbs float rounding.
        Assert.InRange(loader.Progress, LoaderController.FakeProgressStep - 1e-4f, LoaderController.FakeProgressStep + 1e-4f);

        _engine.Frame(Frame);
        Assert.NotNull(GameManager.Instance);
        Assert.True(Quillon.Initialized, "the SDK host lives on in the game scene");
    }

    [Fact]
    public void ALoaderThatFindsTheSdkReadyAtItsFirstCheckLoadsTheGameSceneAtOnce()
    {
        StarhiveGame.Install(_engine, new MemoryPreferenceStore());
        StarhiveGame.Launch(_engine);
        // Half a second of game time, well past the 13 frames a first start takes, so the SDK is
        // up and the game scene is active before the loader is visited again.
        for (int i = 0; i < 30; i++)
        {
            _engine.Frame(Frame);
        }

        // a second visit to the loader: its host is a duplicate and goes, the SDK is already up
        _engine.Scenes.LoadNow(LoaderScene.Index);
        // One frame is enough because the loader's first look comes on its first frame; a loader
        // that waited 0.2 s before looking would fail here.
        _engine.Frame(Frame);
        Assert.Equal(GameScene.Index, _engine.Scenes.ActiveScene.Index);
    }

    /// <summary>
    /// Each row holds the settings text and the reason to be shown. Null means that no settings
    /// asset is added at all; the other text breaks on its second line, which the reason must name.
    /// </summary>
    public static TheoryData<string?, string> BrokenSettings => new()
    {
        { null, "Failed to load App Registry Settings : not found" },
        { "{ \"version\": 2,\n  oops }", "QuillonSettings.json line 2" },
    };

    [Theory]
    [MemberData(nameof(BrokenSettings))]
    public void AStartThatCannotFinishShowsItsReasonAndTheLogOnceTheBarIsFull(string? settings, string reason)
    {
        // the loader and game scenes without the game's packaged content (and so without its settings)
        EnginePrefs.Store = new MemoryPreferenceStore();
        _engine.Scenes.Register(LoaderScene.Index, "Loader", LoaderScene.Build);
        _engine.Scenes.Register(GameScene.Index, "Game", new GameScene().Build);
        if (settings is not null)
        {
            _engine.Assets.Add("QuillonSettings.json", settings);
        }

        StarhiveGame.Launch(_engine);
        var loader = LoaderController.Current!;
        // 120 frames: long enough for the start to have failed, but too short for the bar to fill.
        // The failure must already be recorded while the card is still hidden.
        Step(2f);
        Assert.NotNull(Quillon.StartupFailure);
        Assert.False(loader.FailureShown, "the card waits for the full bar");
        Assert.False(loader.FailurePanel!.ActiveSelf);

        // 3.2 s in all, by which time the bar is full and the card may show.
        Step(1.2f);
        Assert.True(loader.FailureShown);
        Assert.True(loader.FailurePanel.ActiveInHierarchy);
        Assert.Equal(1f, loader.Progress);
        // The card's text is wrapped to its width, so line breaks are turned back into spaces
        // before the reason is looked for.
        Assert.Contains(reason, loader.FailureReason!.Text.Replace("\n", " ", StringComparison.Ordinal), StringComparison.Ordinal);
        // Only the file name is looked for, because wrapping can split a long path after a slash.
        Assert.Contains("quillon.log", loader.FailureLog!.Text, StringComparison.Ordinal);
        Assert.Equal(LoaderScene.Index, _engine.Scenes.ActiveScene.Index);

        // still alive and answering: Escape quits
        Assert.False(_engine.QuitRequested);
        _engine.Input.PressBack();
        // The press takes effect in a frame, so one has to run before the quit request can be
        // seen.
        _engine.Frame(Frame);
        Assert.True(_engine.QuitRequested);
    }

    [Fact]
    public void AStartStillRunningAfterTwentySecondsSaysWhatItIsWaitingFor()
    {
        // Set before the launch, so that the start gets the client that never becomes ready.
        Platform.QuillonPlatform.Current.BackendClientFactory = () => new SilentBackendClient();
        StarhiveGame.Install(_engine, new MemoryPreferenceStore());
        StarhiveGame.Launch(_engine);
        var loader = LoaderController.Current!;
        // 1140 frames, one second short of the limit: the SDK already knows what it is waiting
        // for, but the loader shows nothing yet.
        Step(19f);
        Assert.False(Quillon.Initialized);
        Assert.Equal("the back-end client (Orvello) to start", Quillon.StartupWaitingFor);
        Assert.Equal(string.Empty, loader.WaitingText!.Text);

        // 90 more frames bring the total to 20.5 s, just past the limit.
        Step(1.5f);
        Assert.Equal("Still starting: waiting for the back-end client\n(Orvello) to start", loader.WaitingText.Text);
        Assert.True(loader.WaitingText.GameObject.ActiveInHierarchy);
        Assert.Equal(LoaderScene.Index, _engine.Scenes.ActiveScene.Index);
    }

    /// <summary>
    /// Lines break at a space, which is dropped, or after a slash, which stays. At width 20,
    /// "Failed to load App" has 18 characters and " Registry" would make it 27, so the line ends
    /// there. At width 24, "/home/player/.local/" has 20 and "share/" would make it 26.
    /// </summary>
    [Theory]
    [InlineData("short", 20, "short")]
    [InlineData("Failed to load App Registry Settings : not found", 20, "Failed to load App\nRegistry Settings :\nnot found")]
    [InlineData("/home/player/.local/share/Starhive/telemetry/quillon.log", 24, "/home/player/.local/\nshare/Starhive/\ntelemetry/quillon.log")]
    public void LongReasonsAreBrokenIntoLines(string text, int width, string expected) =>
        Assert.Equal(expected, LoaderController.Wrap(text, width, 5));

    private void Step(float seconds)
    {
        // Rounded, not cut off: the float quotient can land just below a whole number, and 1.2 s
        // must give 72 frames, not 71.
        for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++)
        {
            _engine.Frame(Frame);
        }
    }

    /// <summary>
    /// Each row holds the stored game_config and the text that one log line must contain. A null
    /// configuration stores a file that is not JSON at all. A null warning marks a fault in one of
    /// the game's own members, which is checked by the values read instead of by the log.
    /// </summary>
    [Theory]
    [InlineData("{\"exceptionTracking\":null}", "game_config: exceptionTracking is null")]
    [InlineData("{\"exceptionTracking\":{\"enabled\":true,\"logLevels\":null}}", "game_config: exceptionTracking.logLevels is null")]
    [InlineData("{\"cmp\":null}", "game_config: cmp is null")]
    [InlineData("{\"adConfig\":null}", "game_config: adConfig is null")]
    [InlineData("{\"interstitialsFromLevel\":\"five\",\"interstitialsLevelInterval\":3}", null)]
    [InlineData(null, "cannot be used")]
    public void AFaultyStoredConfigurationStillLeavesTheLoaderForTheGameAndIsNamed(string? gameConfig, string? warning)
    {
        var lines = new List<string>();
        // Subscribed before the launch so that no start-up message is missed, and locked because
        // messages may arrive from other threads.
        EngineLog.For(_engine).MessageReceived += (message, _, type) =>
        {
            lock (lines)
            {
                lines.Add(message);
            }
        };
        // The version is part of the stored copy's file name, so it must equal the one passed to
        // LocalCopyName below, or the start would not find the faulty file.
        Platform.QuillonPlatform.Current.AppVersion = "1.0.0";
        Directory.CreateDirectory(_data);
        File.WriteAllText(
            Path.Combine(_data, OrvelloSpace.OrvelloRemoteConfig.LocalCopyName("starhive", "1.0.0")),
            gameConfig is null ? "garbage{" : "{\"version\":\"stored-1\",\"game_config\":" + gameConfig + ",\"localization\":[]}");
        StarhiveGame.Install(_engine, new MemoryPreferenceStore());
        StarhiveGame.Launch(_engine);

        // the wall-clock bound holds between frames (a cool-down that spins inside one frame is tried on its own thread by the SDK's tests)
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (_engine.Scenes.ActiveScene.Index != GameScene.Index && DateTime.UtcNow < deadline)
        {
            _engine.Frame(Frame);
        }

        Assert.Equal(GameScene.Index, _engine.Scenes.ActiveScene.Index);
        // 180 more frames in the game scene, so that a warning repeated during play is counted
        // below as well.
        Step(3);
        Assert.True(Quillon.Initialized);
        var config = global::Services.QuillonConfigWrapper.GameConfig()!;
        // The stored interval of 3 differs from the packaged document's 2, so reading it back
        // proves that the stored copy was used and not thrown away for its bad neighbour.
        if (warning is null)
        {
            // the game's own member of the wrong type keeps its default, and its neighbour stays
            Assert.Equal((5, 3), (config.InterstitialsFromLevel, config.InterstitialsLevelInterval));
            return;
        }

        lock (lines)
        {
            // Exactly one line: none would hide the fault, and two would mean it is reported again
            // on a later read.
            Assert.True(lines.Count(l => l.Contains(warning, StringComparison.Ordinal)) == 1, string.Join("\n", lines));
        }
    }

    [Fact]
    public void BeforeTheSdkStartsTheConfigurationWrapperAnswersItsDefaultsThenTheGamesPackagedDocument()
    {
        _engine.Device.SystemLanguage = "English";
        Platform.QuillonPlatform.Current.AppVersion = "1.0.0";
        StarhiveGame.Install(_engine, new MemoryPreferenceStore());
        // Installed but not launched, so the SDK has not started. The simple properties answer
        // with defaults here, while GameConfig throws, so code that runs this early must not call
        // it.
        Assert.False(global::Services.QuillonConfigWrapper.IsDebugDevice);
        Assert.Equal(string.Empty, global::Services.QuillonConfigWrapper.Version);
        Assert.False(global::Services.QuillonConfigWrapper.IsIapCampaign);
        Assert.Equal(Quillon.NotInitializedMessage, Assert.Throws<InvalidOperationException>(() => global::Services.QuillonConfigWrapper.GameConfig()).Message);

        StarhiveGame.Launch(_engine);
        // Gives up after 2 s of game time; if the SDK is still not up, GameConfig below throws its
        // not-initialized message.
        for (int frame = 0; frame < 120 && !Quillon.Initialized; frame++)
        {
            _engine.Frame(1f / 60f);
        }

        var config = global::Services.QuillonConfigWrapper.GameConfig();
        Assert.NotNull(config);
        Assert.Equal((5, 2), (config.InterstitialsFromLevel, config.InterstitialsLevelInterval));
        // Repeated calls share one object, so a change made to it by one caller would be seen by
        // the others.
        Assert.Same(config, global::Services.QuillonConfigWrapper.GameConfig());
        Assert.Equal("2026.12.24", global::Services.QuillonConfigWrapper.Version);
        Assert.False(global::Services.QuillonConfigWrapper.IsIapCampaign);
        Assert.Equal("FIGHT", OrvelloSpace.Orvello.GetLocalizedText("fight"));
    }

    [Fact]
    public void OnAGermanSystemTheSdksTextTableReachesTheGameScenesLabels()
    {
        // Set before the launch, because the labels checked below get their texts during the start
        // and the building of the scene.
        _engine.Device.SystemLanguage = "German";
        Platform.QuillonPlatform.Current.AppVersion = "1.0.0";
        StarhiveGame.Install(_engine, new MemoryPreferenceStore());
        StarhiveGame.Launch(_engine);
        // Any missing link in the chain gives null, which counts as "not yet", so the loop is fine
        // before the game scene exists. It stops after 300 frames (5 s) at the latest.
        for (int frame = 0; frame < 300 && global::Game.GameManager.Instance?.GetUiManager()?.GetUpgradePanel()?.GameObject.ActiveInHierarchy != true; frame++)
        {
            _engine.Frame(1f / 60f);
        }

        var ui = global::Game.GameManager.Instance!.GetUiManager()!;
        // The label is found by its child object's name, so renaming "Caption" in the panel breaks
        // this test.
        var fight = ui.GetUpgradePanel()!.ButtonClose!.Transform.Find("Caption")!.GameObject.GetComponent<Engine.UI.Label>()!;
        Assert.Equal("KAMPF", fight.Text);
        // the first level's reroll is off (one kind of module only) and says so in German
        Assert.Equal("erst eine Art", ui.GetUpgradePanel()!.RerollPriceText!.Text);
        Assert.StartsWith("Welle ", ui.GetGamePanel()!.ProgressBar!.WaveText!.Text, StringComparison.Ordinal);
    }

    /// <summary>A back-end client whose start never ends (a back-end that never answers).</summary>
    private sealed class SilentBackendClient : OrvelloSpace.IBackendClient
    {
        /// <summary>
        /// Stays at Initializing for good, since Init below does nothing; this holds the start at
        /// the step that the twenty-second test expects to see named.
        /// </summary>
        public OrvelloSpace.BackendClientState State => OrvelloSpace.BackendClientState.Initializing;

        public OrvelloSpace.RemoteGameConfig RemoteGameConfig { get; } = new();

        public string? GameConfigJson => null;

        public string RemoteConfigVersion => string.Empty;

        public bool IsLocalConfig => true;

        public bool IsDebugDevice => false;

        public string AppVersion => "1.0.0";

        public string DeviceId => "silent";

        public void Init()
        {
        }
    }
}
