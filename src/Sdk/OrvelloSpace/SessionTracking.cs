/*
 * Holds the session-gap setting, which stays 120 until a value is assigned.
 */
namespace OrvelloSpace;

public sealed class SessionTracking
{
    public int MinimalGapBetweenSessions { get; set; } = 120;
}
