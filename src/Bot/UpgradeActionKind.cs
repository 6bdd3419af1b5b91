namespace Bot;

/// <summary>What the bot does next in the upgrade phase.</summary>
public enum UpgradeActionKind
{
    /// <summary>Drag an item onto the grid: placed on free cells, merged into an equal item, or pushing others out.</summary>
    Place = 0,

    /// <summary>Drag a shop item onto an equal item of the shop row.</summary>
    MergeInRow = 1,

    /// <summary>Tap the reroll button.</summary>
    Reroll = 2,

    /// <summary>Tap the fight button.</summary>
    Fight = 3,
}
