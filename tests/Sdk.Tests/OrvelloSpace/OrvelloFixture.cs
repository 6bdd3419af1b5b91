using System.Text.Json;
using Engine;
using Engine.Platform;
using Engine.Storage;
using OrvelloSpace;
using Platform.Backend;
using Platform.Orvello;
using TestSupport;

namespace Sdk.Tests.OrvelloSpace;

/// <summary>
/// One engine with a back-end client on the fixed 1/60 s clock: a data directory that can be
/// shared by several runs (one fixture per run), an offline transport whose outbox shows what was
/// sent, a wall clock the test moves, and the SDK log and the engine console captured.
/// </summary>
internal sealed class OrvelloFixture : IDisposable
{
    public const float Frame = SdkHarness.Frame;
    public const string GameId = "tests-game";

    private readonly TempDirectory? _ownData;
    private readonly OrvelloTransport _transport;

    public OrvelloFixture(
        string? dataDirectory = null,
        string appVersion = "1.0.0",
        BackendSettings? backend = null,
        HttpMessageHandler? handler = null,
        string? packagedCopy = null,
        TimeSpan? configTimeout = null,
        bool inlineFiles = true,
        string gameId = GameId,
        Func<OrvelloTransportOptions, OrvelloTransportOptions>? transport = null)
    {
        _ownData = dataDirectory is null ? new TempDirectory() : null;
        DataDirectory = dataDirectory ?? _ownData!.Path;
        Engine = new EngineContext(new EngineOptions { DataDirectory = DataDirectory });
        Engine.MakeCurrent();
        Prefs.Store = new MemoryPreferenceStore();
        EngineLog.For(Engine).MessageReceived += (message, _, type) =>
        {
            lock (Console)
            {
                Console.Add((type, message));
            }
        };
        Quillon.Logger.AddOutput(Log);
        if (packagedCopy is not null)
        {
            Engine.Assets.Add(OrvelloRemoteConfig.PackagedCopyAsset(gameId, appVersion), packagedCopy);
        }

        // events stay in this outbox, so the test reads exactly what the client sent
        var transportOptions = new OrvelloTransportOptions { DataDirectory = DataDirectory };
        _transport = new OrvelloTransport(transport is null ? transportOptions : transport(transportOptions));
        Engine.Services.Set(_transport);
        Client = new OrvelloClient(
            new OrvelloClientOptions
            {
                ReadGameId = () => gameId,
                AppVersion = appVersion,
                DataDirectory = DataDirectory,
                Assets = Engine.Assets,
                UniqueIdentifier = () => "unique-1",
                Backend = backend ?? BackendSettings.Offline,
                Handler = handler,
                // the fixed clock runs far ahead of a busy machine's requests: only a test of the
                // time-out itself gives one short enough to fire
                ConfigTimeout = configTimeout ?? TimeSpan.FromMinutes(30),
                Clock = Clock,
                ReadStartFilesInline = inlineFiles,
            },
            Quillon.Logger);
    }

    public EngineContext Engine { get; }

    public string DataDirectory { get; }

    public OrvelloClient Client { get; }

    public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));

    public RecordingOutput Log { get; } = new();

    public List<(LogType Type, string Message)> Console { get; } = [];

    public string SettingsPath => Path.Combine(DataDirectory, OrvelloClient.SettingsFileName);

    public string LocalCopyPath(string version = "1.0.0") => Client.LocalCopyPath(GameId, version);

    public static BackendSettings Online(Uri address, string token = Backend.Testing.LocalBackend.TestToken)
    {
        Assert.True(BackendSettings.TryCreate(address.ToString(), token, "the test", "the test", out var settings, out string error), error);
        return settings;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Frame(Frame);
        }
    }

    public void Seconds(double seconds) => Step((int)Math.Round(seconds / Frame));

    /// <summary>As <see cref="Seconds"/>, with the wall clock moving along with every frame, as in a window.</summary>
    public void WallSeconds(double seconds)
    {
        for (int i = 0; i < (int)Math.Round(seconds / Frame); i++)
        {
            Clock.Advance(TimeSpan.FromSeconds(Frame));
            Step();
        }
    }

    /// <summary>Steps frames, giving other threads real time, until <paramref name="condition"/> holds.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 60) => SdkHarness.RunUntilAnswered(Engine, condition, what, seconds);

    /// <summary>Starts the client and runs it to Initialized.</summary>
    public void Start()
    {
        Client.Init();
        RunUntil(() => Client.CurrentState == BackendClientState.Initialized, "the client to start");
    }

    /// <summary>Every event the client sent so far, in order.</summary>
    public List<SentEvent> Sent()
    {
        _transport.FlushAsync().Wait(TimeSpan.FromSeconds(60));
        using var outbox = new Outbox(DataDirectory);
        return [.. outbox.Peek(100_000).Select(row => SentEvent.Parse(row.Body))];
    }

    public List<SentEvent> Sent(string name) => [.. Sent().Where(e => e.Name == name)];

    /// <summary>Waits for the client's file writes, then reads a file ("" when it does not exist).</summary>
    public string ReadFile(string path)
    {
        Assert.True(Client.WhenFilesWritten().Wait(TimeSpan.FromSeconds(60)), "the file writes did not finish");
        return File.Exists(path) ? File.ReadAllText(path) : string.Empty;
    }

    public bool Logged(string text)
    {
        lock (Log.Calls)
        {
            return Log.Calls.Exists(c => c.Contains(text, StringComparison.Ordinal));
        }
    }

    public bool LoggedError(string text)
    {
        lock (Log.Calls)
        {
            return Log.Calls.Exists(c => c.StartsWith("error ", StringComparison.Ordinal) && c.Contains(text, StringComparison.Ordinal));
        }
    }

    public bool OnConsole(LogType type, string text)
    {
        lock (Console)
        {
            return Console.Exists(l => l.Type == type && l.Message.Contains(text, StringComparison.Ordinal));
        }
    }

    /// <summary>Everything this run wrote where a person or a file could read it.</summary>
    public string EverythingWritten()
    {
        var all = new List<string>();
        lock (Log.Calls)
        {
            all.AddRange(Log.Calls);
        }

        lock (Console)
        {
            all.AddRange(Console.Select(c => c.Message));
        }

        Client.WhenFilesWritten().Wait(TimeSpan.FromSeconds(60));
        foreach (string file in Directory.GetFiles(DataDirectory))
        {
            if (!file.EndsWith(".db", StringComparison.Ordinal) && !file.Contains(".db-", StringComparison.Ordinal))
            {
                all.Add(File.ReadAllText(file));
            }
        }

        return string.Join("\n", all);
    }

    public void Dispose()
    {
        Client.WhenFilesWritten().Wait(TimeSpan.FromSeconds(60));
        _transport.Dispose();
        Prefs.Store = null;
        EngineContext.ClearCurrent();
        _ownData?.Dispose();
    }

    /// <summary>One event as it went into the outbox.</summary>
    public sealed record SentEvent(string Name, int Level, int Stage, string Context, string Fps, string AppVersion, string DeviceId, string Source, string Campaign)
    {
        public static SentEvent Parse(string body)
        {
            using var json = JsonDocument.Parse(body);
            var e = json.RootElement;
            string S(string key) => e.GetProperty(key).GetString()!;
            return new SentEvent(S("name"), e.GetProperty("level").GetInt32(), e.GetProperty("stage").GetInt32(), S("context"), S("fps"), S("app_version"), S("device_id"), S("source"), S("campaign"));
        }

        /// <summary>The ping's samples.</summary>
        public int[] Samples => JsonSerializer.Deserialize<int[]>(Fps)!;
    }
}

/// <summary>A wall clock that moves only when the test says so.</summary>
/// <summary>A wall clock and a monotonic clock moved by hand: <see cref="Advance"/> moves both, <see cref="Now"/> only the wall clock.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private long _elapsedTicks;

    public DateTimeOffset Now { get; set; } = start;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override DateTimeOffset GetUtcNow() => Now;

    public override long GetTimestamp() => _elapsedTicks;

    public void Advance(TimeSpan by)
    {
        Now += by;
        _elapsedTicks += by.Ticks;
    }
}

/// <summary>Configuration documents for the tests.</summary>
internal static class Documents
{
    public static string Of(string version, string gameConfig = "{\"interstitialsFromLevel\":3}", string gaSecret = "", string localization = "[]") =>
        "{\"version\":\"" + version + "\",\"debug\":false,\"game_config\":" + gameConfig
        + ",\"game_settings\":{\"ga_key\":\"k\",\"ga_secret\":\"" + gaSecret + "\"},\"localization\":" + localization + "}";
}
