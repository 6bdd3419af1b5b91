namespace OrvelloSpace;

/// <summary>
/// What the SDK start-up needs of the publisher back-end client: its start, its state and the
/// configuration it holds. <see cref="OfflineBackendClient"/> serves it until the real client exists.
/// </summary>
public interface IBackendClient
{
    BackendClientState State { get; }

    /// <summary>Starts the client (called once, in <see cref="BackendClientState.Initial"/>).</summary>
    void Init();

    /// <summary>The remote game configuration in force (defaults until one is applied).</summary>
    RemoteGameConfig RemoteGameConfig { get; }

    /// <summary>The JSON text of the "game_config" object, or null while none is held.</summary>
    string? GameConfigJson { get; }

    /// <summary>Version of the configuration document; empty when none is set.</summary>
    string RemoteConfigVersion { get; }

    /// <summary>True when the configuration came from a stored or packaged copy.</summary>
    bool IsLocalConfig { get; }

    bool IsDebugDevice { get; }

    string AppVersion { get; }

    string DeviceId { get; }
}
