/*
 * Carries the remote "game_config" session gap, 120 seconds when absent.
 */
using Services.Utils;

namespace OrvelloSpace;

public sealed class SessionTracking
{
    /// <summary>
    /// The upper bound, 86,400 s, is 24 hours.
    /// </summary>
    [ConfigRange(0, 86_400, Unit = "s")]
    public int MinimalGapBetweenSessions { get; set; } = 120;
}
