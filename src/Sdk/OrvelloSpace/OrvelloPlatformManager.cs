using Platform.Orvello;

namespace OrvelloSpace;

/// <summary>
/// The bridge to the native transport. Events pass only while the client is
/// <see cref="BackendClientState.Initialized"/>; earlier ones are dropped, not queued.
/// </summary>
public sealed class OrvelloPlatformManager(OrvelloClient client)
{
    private readonly OrvelloClient _client = client ?? throw new ArgumentNullException(nameof(client));

    public bool CheckIdfa => CheckIdfaProbe();

    /// <summary>Reads the native "still determining the advertising id" flag (tests make it hang).</summary>
    internal Func<bool> CheckIdfaProbe { get; set; } = () => OrvelloNative.CheckIdfa;

    public string IDFA => OrvelloNative.IDFA;

    public void Init(string appToken, string gameId) => OrvelloNative.Init(appToken, gameId);

    public void DetermineAdvertisingInfo() => OrvelloNative.DetermineAdvertisingInfo();

    public void SendEvent(string eventName, int level, int stage, string context, string appVersion, string device, string deviceId, string deviceIdfa, string deviceOs, string fps)
    {
        if (_client.CurrentState != BackendClientState.Initialized)
        {
            return;
        }

        SendEventAndroid(eventName, level, stage, context, appVersion, device, deviceId, deviceIdfa, deviceOs, fps, _client.Source, _client.Campaign);
    }

    private static void SendEventAndroid(string eventName, int level, int stage, string context, string appVersion, string device, string deviceId, string deviceIdfa, string deviceOs, string fps, string source, string campaign) =>
        OrvelloNative.SendEvent(eventName, level, stage, context, appVersion, device, deviceId, deviceIdfa, deviceOs, fps, source, campaign);
}
