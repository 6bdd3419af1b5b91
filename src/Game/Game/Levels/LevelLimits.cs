namespace Game.Levels;

/// <summary>
/// Bounds a level must keep to be played: far above what any designed level uses, low enough that
/// a level within them cannot exhaust memory, divide by zero, stall a wave for ever or take seconds
/// a frame. The README's level-format section lists them.
/// </summary>
public static class LevelLimits
{
    /// <summary>Largest level file read, in bytes.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>Most characters of a level's text quoted in a message.</summary>
    public const int MaxShownChars = 60;

    public const int MaxBoardColumns = 32;

    public const int MaxBoardRows = 32;

    public const int MaxWaves = 100;

    /// <summary>Most enemy entries in one wave.</summary>
    public const int MaxEntriesPerWave = 100;

    /// <summary>Most enemies in one entry's formation (columns × rows), and the highest count of one enemy type.</summary>
    public const int MaxEnemiesPerEntry = 100;

    /// <summary>Most enemies of one wave, all entries together.</summary>
    public const int MaxEnemiesPerWave = 300;

    /// <summary>Movement speed of "sin", "fly" and "side" entries: the entry flights and the swing divide by it.</summary>
    public const float MinMovementSpeed = 0.05f;

    public const float MaxMovementSpeed = 100f;

    /// <summary>Downward speed, units per second; below 0 the enemies would rise for ever.</summary>
    public const float MinDownSpeed = 0f;

    public const float MaxDownSpeed = 100f;

    public const float MinComplexityRate = 0f;

    public const float MaxComplexityRate = 1000f;

    /// <summary>Largest spawn delay either side of 0, in seconds (the spawn clock runs on across the waves).</summary>
    public const float MaxSpawnDelay = 1_000_000f;

    /// <summary>Largest column spacing and start offset either side of 0.</summary>
    public const float MaxOffset = 100f;

    public const int MinBulletsMax = 0;

    public const int MaxBulletsMax = 1000;

    public const int MinLasersMax = 0;

    public const int MaxLasersMax = 100;
}
