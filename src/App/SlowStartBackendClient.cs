/*
 * Wraps another back-end client and holds back its initialized state until a set delay after Init
 * has passed. Configuration and identity values pass straight through, even during the delay, and
 * events are forwarded when the inner client can take them.
 */
using OrvelloSpace;

namespace App;

/// <summary>A back-end client that reports itself started only some seconds of real time after its start (to watch the loader); its events go to the real client.</summary>
internal sealed class SlowStartBackendClient(IBackendClient inner, Func<double> now, float seconds) : IBackendClient, IOrvelloEventClient
{
    /// <summary>
    /// Infinity until Init runs, so an inner client that is already initialized still shows as
    /// initializing.
    /// </summary>
    private double _readyAt = double.PositiveInfinity;

    /// <summary>
    /// Masks just the Initialized state; any other inner state shows at once. With Init at 10 and a
    /// delay of 3, Initialized appears from 13 on.
    /// </summary>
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
        // Counted from before the inner start, so time spent inside it uses up part of the delay.
        _readyAt = now() + seconds;
        inner.Init();
    }

    /// <summary>
    /// An inner client without the event interface makes this a silent no-op, as in the event
    /// methods below.
    /// </summary>
    public void SendEvent(string eventName, string context) => (inner as IOrvelloEventClient)?.SendEvent(eventName, context);

    public void LevelStart(int level) => (inner as IOrvelloEventClient)?.LevelStart(level);

    public void LevelComplete(int level, string context) => (inner as IOrvelloEventClient)?.LevelComplete(level, context);

    public void LevelFail(int level, string context) => (inner as IOrvelloEventClient)?.LevelFail(level, context);

    public void SendAttribution(string? network, string? campaign, string? creative, string? trackerToken, string adjustAdId, string? adgroup) =>
        (inner as IOrvelloEventClient)?.SendAttribution(network, campaign, creative, trackerToken, adjustAdId, adgroup);
}
