namespace Data;

/// <summary>The hangar's three permanent upgrades, in the order the hangar lists them.</summary>
public enum UpgradeKind
{
    /// <summary>More damage of the straight guns and the missiles (the shots that fly).</summary>
    RangeDamage = 0,

    /// <summary>More damage of the lasers (the beams that strike at once).</summary>
    MeleeDamage = 1,

    /// <summary>More hit points of the ship.</summary>
    Health = 2,
}
