namespace Game.Levels;

/// <summary>One enemy entry of a wave: a formation of <c>Size.X × Size.Y</c> enemies released together.</summary>
public sealed class EnemyInfo
{
    /// <summary>
    /// Enemy kinds of the formation: a count above 0 asks for that many of the kind; kinds with a count
    /// of 0 or less form the pool from which the remaining places are drawn at random.
    /// </summary>
    public Dictionary<EnemyType, int> Types { get; } = [];

    /// <summary>Reading of the level's spawn clock, in seconds, at which the entry is released.</summary>
    public float SpawnDelay { get; set; }

    /// <summary>Multiplier of each spawned enemy's attack damage and maximum health.</summary>
    public float ComplexityRate { get; set; } = 1f;

    /// <summary>How far below the spawn point the formation starts.</summary>
    public float OffsetY { get; set; }

    /// <summary>Horizontal spacing between the formation's columns.</summary>
    public float OffsetX { get; set; } = 1.4f;

    /// <summary>Dropped, while still waiting, once every waiting entry is optional and an enemy dies.</summary>
    public bool Optional { get; set; }

    public EnemyMovementType MovementType { get; set; } = EnemyMovementType.Static;

    public float MovementSpeed { get; set; } = 1f;

    /// <summary>Downward drift, in units per second.</summary>
    public float DownSpeed { get; set; }

    /// <summary>Formation columns (X) and rows (Y).</summary>
    public (int X, int Y) Size { get; set; } = (1, 1);

    /// <summary>Where the entry and each of its rows were written, for messages about it.</summary>
    public SourceLines Lines { get; } = new();
}
