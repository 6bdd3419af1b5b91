using Game.Board2;
using Game.Hex;

namespace Bot;

/// <summary>
/// One item as the player sees it in the upgrade phase: its kind, level, figure and place (an
/// anchor cell of the grid, or <see cref="HexCoord.None"/> in the shop row), and what each of its
/// levels gives.
/// </summary>
public sealed class ItemView
{
    public ItemView(int key, string id, int level, IReadOnlyList<HexCoord> subCells, HexCoord anchor, ItemRole role, IReadOnlyList<ItemLevelStats> levels)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(subCells);
        ArgumentNullException.ThrowIfNull(levels);
        Key = key;
        Id = id;
        Level = level;
        SubCells = subCells;
        Anchor = anchor;
        Role = role;
        Levels = levels;
    }

    /// <summary>Tells the items of one look at the board apart (an index into the board's list).</summary>
    public int Key { get; }

    public string Id { get; }

    public int Level { get; }

    /// <summary>Offsets of the figure's sub-cells from its anchor; (0, 0) is the anchor.</summary>
    public IReadOnlyList<HexCoord> SubCells { get; }

    public HexCoord Anchor { get; }

    public ItemRole Role { get; }

    /// <summary>Entry L − 1 is level L.</summary>
    public IReadOnlyList<ItemLevelStats> Levels { get; }

    public bool OnGrid => Anchor != HexCoord.None;

    /// <summary>
    /// For a shop item, the cell of the board's hex lattice its anchor sits over in the row (outside
    /// the grid); a drop there lands on the row, not on the grid.
    /// </summary>
    public HexCoord RowCell { get; init; } = HexCoord.None;

    public bool IsWeapon => Role is ItemRole.Gun or ItemRole.Missile or ItemRole.Beam;

    /// <summary>The stats of a level, clamped to the levels the item has.</summary>
    public ItemLevelStats StatsAt(int level) => Levels[Math.Clamp(level - 1, 0, Levels.Count - 1)];

    /// <summary>Same kind, same level, below the top level: dropping one on the other merges them.</summary>
    public bool CanMergeWith(ItemView other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return other != this && string.Equals(Id, other.Id, StringComparison.Ordinal) && Level == other.Level && Level < DraggableItem.MaxItemLevel;
    }

    public override string ToString() => OnGrid ? $"{Id}{Level}@{Anchor}" : $"{Id}{Level}@shop";
}
