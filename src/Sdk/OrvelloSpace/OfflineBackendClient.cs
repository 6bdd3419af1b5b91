namespace OrvelloSpace;

/// <summary>
/// The back-end client with no publisher back-end: it starts at once from a packaged configuration
/// copy (or from none), sends nothing, and reads the game id from the settings like the real client.
/// </summary>
public sealed class OfflineBackendClient : IBackendClient
{
    private readonly Func<string> _readGameId;

    /// <param name="readGameId">Reads the game id (from the settings; throws when they are missing).</param>
    /// <param name="document">The configuration copy to start from, or null for none (defaults, empty version).</param>
    /// <param name="appVersion">The game's version text.</param>
    /// <param name="deviceId">This install's device id.</param>
    public OfflineBackendClient(Func<string> readGameId, OfflineConfigDocument? document, string appVersion, string deviceId)
    {
        _readGameId = readGameId ?? throw new ArgumentNullException(nameof(readGameId));
        AppVersion = appVersion;
        DeviceId = deviceId;
        if (document is not null)
        {
            RemoteConfigVersion = document.Version;
            IsLocalConfig = true;
            if (document.GameConfig is { } gameConfig)
            {
                GameConfigJson = gameConfig.GetRawText();
                RemoteGameConfig = ConfigDocumentReader.ReadGameConfig(gameConfig, Warnings);
            }
        }
    }

    /// <summary>What was repaired in the configuration copy, one line per member.</summary>
    public List<string> Warnings { get; } = [];

    public BackendClientState State { get; private set; }

    public RemoteGameConfig RemoteGameConfig { get; } = new();

    public string? GameConfigJson { get; }

    public string RemoteConfigVersion { get; } = string.Empty;

    public bool IsLocalConfig { get; }

    public bool IsDebugDevice { get; set; }

    public string AppVersion { get; }

    public string DeviceId { get; }

    /// <summary>The game id read at start.</summary>
    public string GameId { get; private set; } = string.Empty;

    public void Init()
    {
        State = BackendClientState.Initializing;
        foreach (string warning in Warnings)
        {
            Engine.Platform.Log.Warning(warning);
        }

        GameId = _readGameId();
        State = BackendClientState.Initialized;
    }
}
