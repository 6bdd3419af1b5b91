using OrvelloSpace;

namespace App;

/// <summary>A back-end client that reports itself started only some seconds of real time after its start (to watch the loader).</summary>
internal sealed class SlowStartBackendClient(IBackendClient inner, Func<double> now, float seconds) : IBackendClient
{
    private double _readyAt = double.PositiveInfinity;

    public BackendClientState State =>
        inner.State == BackendClientState.Initialized && now() < _readyAt ? BackendClientState.Initializing : inner.State;

    public RemoteGameConfig RemoteGameConfig => inner.RemoteGameConfig;

    public string? GameConfigJson => inner.GameConfigJson;

    public string RemoteConfigVersion => inner.RemoteConfigVersion;

    public bool IsLocalConfig => inner.IsLocalConfig;

    public bool IsDebugDevice => inner.IsDebugDevice;

    public string AppVersion => inner.AppVersion;

    public string DeviceId => inner.DeviceId;

    public void Init()
    {
        _readyAt = now() + seconds;
        inner.Init();
    }
}
