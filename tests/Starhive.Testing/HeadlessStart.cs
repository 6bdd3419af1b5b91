using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Engine.Objects;
using Engine.Storage;
using Game;
using OrvelloSpace;
using Platform;
using Scenes;

namespace Starhive.Testing;

/// <summary>
/// The game's whole start headless, as the app runs it (loader, SDK start, game scene) in an engine
/// made current on the calling thread, with a data directory of its own, an in-memory preference
/// store, and both the engine's log and the SDK's captured. Several of these run side by side on
/// several threads: each engine is its thread's own.
/// </summary>
public sealed class HeadlessStart : IDisposable
{
    /// <summary>The game's id at the back-end, as its packaged settings name it.</summary>
    public const string GameId = "starhive";

    /// <summary>The application version whose configuration copy the game packages.</summary>
    public const string AppVersion = "1.0.0";

    /// <summary>What the game scene logs once its level has started.</summary>
    public const string LevelOneStarted = "Level 1 started";

    // the ads start-up reports an empty key of the ad screening this way on purpose, and goes on
    private const string ScreeningKeyMissing = "AppHarbr apiKey is null or empty";

    // an analytics start-up whose status is not "available", and a mediation start with few networks
    private const string DependenciesMissing = "Could not resolve all Firebase dependencies: ";

    private const string FewNetworks = "MaxSDK no networks available.";

    private readonly string _data = Path.Combine(Path.GetTempPath(), "starhive-start-" + Guid.NewGuid().ToString("N"));
    private readonly FrameWatchdog _watchdog;
    private bool _disposed;

    /// <param name="watchdog">Watches the frames; <see cref="FrameWatchdog.Default"/> when null.</param>
    /// <param name="prepare">Runs after the game is installed and before the loader starts: set stand-ins, write files.</param>
    public HeadlessStart(FrameWatchdog? watchdog = null, Action<HeadlessStart>? prepare = null)
    {
        _watchdog = watchdog ?? FrameWatchdog.Default;
        Directory.CreateDirectory(_data);
        Engine = new EngineContext(new EngineOptions { Seed = 1, DataDirectory = _data });
        Engine.MakeCurrent();
        Log = new LogCapture(Engine);
        _watchdog.Watch(Engine);
        StarhiveGame.Install(Engine, new MemoryPreferenceStore());
        StarhiveGame.SetStartLevel(1);
        Platform = QuillonPlatform.Current;
        Platform.AppVersion = AppVersion;

        // as a bounded headless run: the back-end client's start files are read at once
        Platform.ReadBackendFilesInline = true;
        Quillon.Logger.AddOutput(Sdk);
        prepare?.Invoke(this);
        StarhiveGame.Launch(Engine);
    }

    public EngineContext Engine { get; }

    public QuillonPlatform Platform { get; }

    public string DataDirectory => _data;

    /// <summary>The engine's log (the game's lines, and the SDK's until it is up).</summary>
    public LogCapture Log { get; }

    /// <summary>Every SDK line.</summary>
    public SdkLogCapture Sdk { get; } = new();

    /// <summary>Where the back-end client keeps its stored configuration copy.</summary>
    public string StoredCopyPath => Path.Combine(_data, OrvelloRemoteConfig.LocalCopyName(GameId, AppVersion));

    /// <summary>Frames stepped so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Whether the game scene is up and its first level has started.</summary>
    public bool LevelOneReached =>
        GameManager.Instance is not null && Log.Lines.Any(l => l.StartsWith(LevelOneStarted, StringComparison.Ordinal));

    /// <summary>The game's packaged configuration document (the copy a fresh install starts from).</summary>
    public static string PackagedDocument()
    {
        var assets = new Engine.Platform.AssetLibrary();
        assets.RegisterAssembly(typeof(StarhiveGame).Assembly);
        return assets.TryLoadText(OrvelloRemoteConfig.PackagedCopyAsset(GameId, AppVersion))?.Text
            ?? throw new InvalidOperationException("The game packages no configuration copy for " + GameId + " " + AppVersion + ".");
    }

    /// <summary>
    /// Steps the fixed clock until <paramref name="condition"/> holds, giving other threads real time
    /// each frame; fails after <paramref name="maxFrames"/> frames or <paramref name="seconds"/> of
    /// wall time, whichever comes first, and at once after a frame over the watchdog's bound.
    /// </summary>
    /// <exception cref="TimeoutException">The condition did not hold in time, or a frame was slow.</exception>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = int.MaxValue, double seconds = TestEngine.AnsweredWait)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var clock = Stopwatch.StartNew();
        int start = Frames;
        while (!condition())
        {
            if (Frames - start >= maxFrames || clock.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"Gave up after {Frames - start} frames ({clock.Elapsed.TotalSeconds:0.#} s) waiting for {what}");
            }

            Step();

            // a wait bounded in wall time only gives the other thread real time each frame
            Thread.Sleep(maxFrames == int.MaxValue ? 1 : 0);
        }

        _watchdog.ThrowIfSlow(Engine);
    }

    /// <summary>Steps the frames of <paramref name="seconds"/> of game time.</summary>
    public void Play(float seconds)
    {
        for (int i = TestEngine.FramesIn(seconds); i > 0; i--)
        {
            Step();
        }
    }

    /// <summary>
    /// Fails when an exception reached the engine's loop (an update, a routine, a callback), or the
    /// SDK logged one it caught other than its documented answers to bad input (an empty
    /// ad-screening key, an analytics start-up that reports an unknown status, a mediation start
    /// with too few networks) and what <paramref name="alsoExpected"/> allows (a stand-in's own throw).
    /// </summary>
    /// <exception cref="InvalidOperationException">Something threw.</exception>
    public void AssertNothingThrew(Func<Exception, bool>? alsoExpected = null)
    {
        var thrown = Log.Exceptions.Concat(Sdk.Unexpected(e => Documented(e.Exception) || alsoExpected?.Invoke(e.Exception) == true)).ToList();
        if (thrown.Count > 0)
        {
            throw new InvalidOperationException(thrown.Count + " exception(s) were logged:\n" + string.Join("\n", thrown));
        }
    }

    private static bool Documented(Exception ex) =>
        ex is InvalidOperationException && (ex.Message == ScreeningKeyMissing || ex.Message.StartsWith(DependenciesMissing, StringComparison.Ordinal) || ex.Message.StartsWith(FewNetworks, StringComparison.Ordinal));

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Engine.MakeCurrent();
        _watchdog.Forget(Engine);
        Log.Dispose();
        try
        {
            foreach (var root in Engine.Objects.Objects.Where(o => o.Transform.Parent is null).ToList())
            {
                EngineObject.Destroy(root);
            }

            Engine.Frame(0f);
        }
        finally
        {
            Platform.Writer.Dispose();
            (Engine.Services.Get<global::Platform.Orvello.OrvelloTransport>() as IDisposable)?.Dispose();
            global::Data.GameData.ResetInstance();
            Prefs.Store = null;
            EngineContext.ClearCurrent();
            try
            {
                Directory.Delete(_data, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // a background writer still holds it: the temporary folder is the system's to clear
            }
        }
    }

    private void Step()
    {
        Engine.Frame(TestEngine.Frame);
        Frames++;
        _watchdog.ThrowIfSlow(Engine);
    }
}
