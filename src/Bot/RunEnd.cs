namespace Bot;

/// <summary>How a simulated run ended.</summary>
public enum RunEnd
{
    /// <summary>The last wave was cleared.</summary>
    Won = 0,

    /// <summary>The ship lost all its hit points.</summary>
    ShotDown = 1,

    /// <summary>An enemy reached the fail line.</summary>
    ReachedLine = 2,

    /// <summary>The run hit the game-time cap; counted as a loss.</summary>
    TimedOut = 3,

    /// <summary>The level could not be played (it did not start, or the game threw); counted as a loss.</summary>
    Broken = 4,
}
