namespace Game.Levels;

/// <summary>One enemy wave of a level.</summary>
public sealed class WaveInfo
{
    /// <summary>Default of <see cref="BulletsHardLimit"/>.</summary>
    public const int DefaultBulletsHardLimit = 25;

    /// <summary>Default of <see cref="LasersMax"/>.</summary>
    public const int DefaultLasersMax = 3;

    /// <summary>The wave's enemy entries, in text order.</summary>
    public List<EnemyInfo> Enemies { get; } = [];

    /// <summary>Cap on enemy bullets alive at once; enemies hold fire more and more as the count nears it.</summary>
    public int BulletsHardLimit { get; set; } = DefaultBulletsHardLimit;

    /// <summary>Most enemy laser rays alive at once.</summary>
    public int LasersMax { get; set; } = DefaultLasersMax;

    /// <summary>Where the wave's zone and its settings were written, for messages about it.</summary>
    public SourceLines Lines { get; } = new();
}
