/*
 * Gives static callers the engine's transport and keeps no state: each call looks it up again, so
 * it follows a change of current engine.
 */
using Engine;

namespace Platform.Orvello;

/// <summary>
/// The back-end client's native transport as the client calls it: one-line pass-throughs to the
/// current engine's <see cref="OrvelloTransport"/>.
/// </summary>
public static class OrvelloNative
{
    /// <summary>
    /// With no transport registered this throws, and so do the members below, even those with
    /// constant answers.
    /// </summary>
    public static OrvelloTransport Transport =>
        EngineContext.Current.Services.Get<OrvelloTransport>() ?? throw new InvalidOperationException("No back-end transport is set up for this engine.");

    public static bool CheckIdfa => Transport.CheckIdfa;

    public static string IDFA => Transport.Idfa;

    /// <summary>
    /// Call this before SendEvent: an event takes its game id when queued, so earlier ones are
    /// stored with an empty id.
    /// </summary>
    public static void Init(string appToken, string gameId) => Transport.Init(appToken, gameId);

    /// <summary>
    /// Returns once the event is queued, before it is on disk; null strings become empty.
    /// </summary>
    public static void SendEvent(
        string eventName,
        int level,
        int stage,
        string context,
        string appVersion,
        string device,
        string deviceId,
        string deviceIdfa,
        string deviceOs,
        string fps,
        string source,
        string campaign) =>
        Transport.SendEvent(eventName, level, stage, context, appVersion, device, deviceId, deviceIdfa, deviceOs, fps, source, campaign);

    public static void DetermineAdvertisingInfo() => Transport.DetermineAdvertisingInfo();
}
