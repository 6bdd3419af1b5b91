using Game.Hex;

namespace Bot;

/// <summary>One step of the bot's upgrade plan.</summary>
/// <param name="Kind">What to do.</param>
/// <param name="Item">The item to drag (for <see cref="UpgradeActionKind.Place"/> and <see cref="UpgradeActionKind.MergeInRow"/>).</param>
/// <param name="Anchor">Where the item's anchor goes on the grid (for <see cref="UpgradeActionKind.Place"/>).</param>
/// <param name="Target">The item merged into, when the step is a merge.</param>
/// <param name="Gain">How much the bot expects the step to strengthen the ship.</param>
public sealed record UpgradeAction(UpgradeActionKind Kind, ItemView? Item, HexCoord Anchor, ItemView? Target, float Gain)
{
    public static UpgradeAction Fight { get; } = new(UpgradeActionKind.Fight, null, HexCoord.None, null, 0f);

    public static UpgradeAction Reroll { get; } = new(UpgradeActionKind.Reroll, null, HexCoord.None, null, 0f);

    public bool IsMerge => Target is not null;

    public override string ToString() => Kind switch
    {
        UpgradeActionKind.Place when Target is not null => $"merge {Item} into {Target}",
        UpgradeActionKind.Place => $"place {Item} at {Anchor}",
        UpgradeActionKind.MergeInRow => $"merge {Item} into {Target} in the row",
        _ => Kind.ToString(),
    };
}
