using Engine;
using Engine.Hosting;
using Engine.Objects;
using Engine.Platform;
using Engine.Storage;
using Platform;
using Platform.Firebase;
using Services.Ads.Internal;
using Services.Analytics;
using Services.Analytics.Events;

namespace Sdk.Tests;

/// <summary>
/// One engine on the test's thread with an in-memory preference store, a private data directory,
/// packaged SDK settings and the engine console captured; the SDK host is made on request and the
/// game is stepped frame by frame on the fixed 1/60 s clock.
/// </summary>
internal sealed class SdkHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    public const string Settings = """
        {
          "version": 7,
          "config": {
            "app": { "name": "com.tests.game", "code": "tests" },
            "android": { "googlePlay": { "orvelloGameId": "tests-game", "adjustAppToken": "token" } }
          }
        }
        """;

    public SdkHarness(string? settings = Settings, IPreferenceStore? store = null, Action<QuillonPlatform>? platform = null)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "quillon-tests-" + Guid.NewGuid().ToString("N"));
        Store = store ?? new MemoryPreferenceStore();
        Engine = new EngineContext(new EngineOptions { DataDirectory = DataDirectory });
        Engine.MakeCurrent();
        Prefs.Store = Store;
        if (settings is not null)
        {
            Engine.Assets.Add("QuillonSettings.json", settings);
        }

        EngineLog.For(Engine).MessageReceived += (message, _, type) =>
        {
            lock (Console)
            {
                Console.Add((type, message));
            }
        };
        Platform = QuillonPlatform.Current;
        Platform.Firebase = new InstantFirebase();
        Platform.ReadBackendFilesInline = true;

        // ads stay on the placeholder unless a test brings up the mediation stack
        Platform.AdsInitializerFactory = new OfflineAdsServiceInitializerFactory();
        platform?.Invoke(Platform);
        MainThread = Environment.CurrentManagedThreadId;
        FrameWatchdog.Default.Watch(Engine);
    }

    public EngineContext Engine { get; }

    public IPreferenceStore Store { get; }

    public QuillonPlatform Platform { get; }

    public string DataDirectory { get; }

    public int MainThread { get; }

    /// <summary>Every console line written under this engine, with its type.</summary>
    public List<(LogType Type, string Message)> Console { get; } = [];

    public Quillon? Host { get; private set; }

    public AnalyticsService Analytics => (AnalyticsService)((LazyAnalyticsService)Quillon.Analytics).Implementation;

    /// <summary>The events dispatched so far, by type name.</summary>
    public List<string> DispatchedNames => [.. Analytics.Dispatched.Select(d => d.Event is SubsystemLoadEvent s ? s.SubsystemName : d.Event.GetType().Name)];

    public Quillon CreateHost()
    {
        Host = new GameObject("Quillon").AddComponent<Quillon>();
        return Host;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Frame(Frame);
        }

        FrameWatchdog.Default.ThrowIfSlow(Engine);
    }

    public void Seconds(float seconds) => Step((int)MathF.Ceiling((seconds / Frame) - 1e-3f));

    /// <summary>
    /// Steps until <paramref name="condition"/> holds while another thread works towards it: each
    /// frame also gives that thread real time. Fails after <paramref name="seconds"/> of real time.
    /// </summary>
    public void RunUntilAnswered(Func<bool> condition, string what, double seconds = 60) =>
        RunUntilAnswered(Engine, condition, what, seconds);

    /// <summary>As the instance form, for any engine on this thread.</summary>
    public static void RunUntilAnswered(EngineContext engine, Func<bool> condition, string what, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new Xunit.Sdk.XunitException("Gave up after " + seconds + " s waiting for " + what);
            }

            engine.Frame(Frame);
            Thread.Sleep(1);
        }

        FrameWatchdog.Default.ThrowIfSlow(engine);
    }

    /// <summary>Starts the SDK and runs it to <see cref="Quillon.Initialized"/>.</summary>
    public void StartSdk()
    {
        CreateHost();
        RunUntilAnswered(() => Quillon.Initialized, "the SDK to start");
    }

    public string TelemetryFile(string name)
    {
        Assert.True(Platform.Writer.Flush(TimeSpan.FromSeconds(60)), "the background writer did not drain");
        string path = Platform.TelemetryPath(name);
        return File.Exists(path) ? File.ReadAllText(path) : string.Empty;
    }

    public bool Logged(LogType type, string text)
    {
        lock (Console)
        {
            return Console.Exists(l => l.Type == type && l.Message.Contains(text, StringComparison.Ordinal));
        }
    }

    public void Dispose()
    {
        FrameWatchdog.Default.Forget(Engine);
        Platform.Writer.Dispose();
        Prefs.Store = null;
        EngineContext.ClearCurrent();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>A platform start-up that answers "available" at the dispatcher's next tick (no pool thread, so the frame is fixed).</summary>
    public sealed class InstantFirebase : IFirebasePlatform
    {
        public DependencyStatus Status { get; set; } = DependencyStatus.Available;

        public void CheckAndFixDependencies(Action<DependencyStatus> onAnswer, Action<Exception> onFailure)
        {
            var status = Status;
            Quillon.Threading.ExecuteOnMainThread(() => onAnswer(status));
        }

        public void SetLogLevelDebug()
        {
        }
    }
}
