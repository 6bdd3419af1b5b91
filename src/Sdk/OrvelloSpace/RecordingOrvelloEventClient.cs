using Platform;

namespace OrvelloSpace;

/// <summary>Keeps every event call in memory, in order (tests, and a look at what would be sent).</summary>
public sealed class RecordingOrvelloEventClient : IOrvelloEventClient
{
    public CallRecorder<OrvelloCall> Calls { get; } = new();

    /// <summary>When set, every call throws this after it was recorded (to try a failing back-end).</summary>
    public Exception? Failure { get; set; }

    public void SendEvent(string eventName, string context) => Record(new OrvelloCall(nameof(SendEvent), 0, eventName, context));

    public void LevelStart(int level) => Record(new OrvelloCall(nameof(LevelStart), level, string.Empty, string.Empty));

    public void LevelComplete(int level, string context) => Record(new OrvelloCall(nameof(LevelComplete), level, string.Empty, context));

    public void LevelFail(int level, string context) => Record(new OrvelloCall(nameof(LevelFail), level, string.Empty, context));

    public void SendAttribution(string? network, string? campaign, string? creative, string? trackerToken, string adjustAdId, string? adgroup) =>
        Record(new OrvelloCall(nameof(SendAttribution), 0, adjustAdId, string.Join(";", network, campaign, creative, trackerToken, adgroup)));

    private void Record(OrvelloCall call)
    {
        Calls.Add(call);
        if (Failure is { } failure)
        {
            throw failure;
        }
    }
}
