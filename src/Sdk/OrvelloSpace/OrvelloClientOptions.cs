using Engine.Platform;
using Platform.Backend;

namespace OrvelloSpace;

/// <summary>What the back-end client needs of its game and machine; tests replace the clocks, the HTTP handler and the time-outs.</summary>
public sealed class OrvelloClientOptions
{
    /// <summary>Reads the game id from the SDK settings (throws when they are missing).</summary>
    public required Func<string> ReadGameId { get; init; }

    /// <summary>The application version; part of the local copy's name and sent with every event until a configuration version replaces it.</summary>
    public required string AppVersion { get; init; }

    /// <summary>The folder of the settings file and the local configuration copy.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The packaged text assets (the packaged configuration copy is looked up here).</summary>
    public required AssetLibrary Assets { get; init; }

    /// <summary>This install's unique id (read off the main thread, only when the settings file has none).</summary>
    public required Func<string> UniqueIdentifier { get; init; }

    /// <summary>The document applied when neither a stored nor a packaged copy exists (null: none, the defaults stay).</summary>
    public string? FallbackDocument { get; init; }

    public string Device { get; init; } = Environment.OSVersion.Platform + " desktop";

    public string DeviceOs { get; init; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>The publisher back-end; offline (the default) makes no request at all.</summary>
    public BackendSettings Backend { get; init; } = BackendSettings.Offline;

    /// <summary>The HTTP handler of the configuration and server-time requests; by default the back-end's checked handler.</summary>
    public HttpMessageHandler? Handler { get; init; }

    /// <summary>A tester's device: the client reports itself a debug device whatever the document says.</summary>
    public bool DebugDevice { get; init; }

    /// <summary>
    /// Reads the settings file and the stored configuration on the caller's thread instead of a
    /// pool thread: for runs on the fixed clock (tests, headless and bounded runs), whose frames
    /// take no real time, so the frame the client is ready in is fixed. The game in its window
    /// reads them in the background.
    /// </summary>
    public bool ReadStartFilesInline { get; init; }

    public TimeSpan ConfigTimeout { get; init; } = DefaultConfigTimeout;

    /// <summary>How long a start waits for the configuration unless told otherwise.</summary>
    public static TimeSpan DefaultConfigTimeout { get; } = TimeSpan.FromSeconds(5);

    public TimeSpan ServerTimeTimeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>The longest wait for the advertising id; then the all-zero id is used.</summary>
    public TimeSpan AdvertisingIdTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Wall-clock time (the background check reads Unix seconds from it).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
