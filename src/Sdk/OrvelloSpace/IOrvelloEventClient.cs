namespace OrvelloSpace;

/// <summary>
/// The publisher back-end client's event calls, as analytics makes them: named events with a JSON
/// context, the three level calls and the install's attribution. Called on the main thread.
/// </summary>
public interface IOrvelloEventClient
{
    void SendEvent(string eventName, string context);

    void LevelStart(int level);

    void LevelComplete(int level, string context);

    void LevelFail(int level, string context);

    void SendAttribution(string? network, string? campaign, string? creative, string? trackerToken, string adjustAdId, string? adgroup);
}
