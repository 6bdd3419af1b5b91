namespace Game.Levels;

/// <summary>A parsed level: the board shape, the items the shop must offer first, and the enemy waves.</summary>
public sealed class LevelInfo
{
    /// <summary>
    /// The board shape, indexed [x, y] (hex column, hex row): true where there is no cell.
    /// Null until a board zone has been read.
    /// </summary>
    public bool[,]? Stones { get; set; }

    /// <summary>The line of the board zone's header that gave <see cref="Stones"/>; 0 when there is none.</summary>
    public int BoardLine { get; set; }

    public List<float> CellTypeWeights { get; } = [];

    public float HealthFullWeight { get; set; }

    /// <summary>Items the shop offers before any random choice, in order.</summary>
    public List<(string Id, int Level)> ForcedItems { get; } = [];

    /// <summary>The line of each forced item as the file gave it, in the file's order (the game's later changes to <see cref="ForcedItems"/> leave it).</summary>
    public List<int> ForcedItemLines { get; } = [];

    /// <summary>What the file says that is read, but perhaps not as its writer meant: each with its line.</summary>
    public List<(int Line, string Message)> Warnings { get; } = [];

    public Dictionary<(string Id, int Level), float> ItemChances { get; } = [];

    /// <summary>The waves in play order; the game loop removes them from the front as they are cleared.</summary>
    public List<WaveInfo> Waves { get; } = [];
}
