namespace Bot;

/// <summary>What an item does in a fight, as its information panel tells the player.</summary>
public enum ItemRole
{
    /// <summary>Fires straight shots.</summary>
    Gun = 0,

    /// <summary>Fires homing missiles.</summary>
    Missile = 1,

    /// <summary>Fires a beam that hits every enemy in its line.</summary>
    Beam = 2,

    /// <summary>Freezes the enemies it hits.</summary>
    Freeze = 3,

    /// <summary>Gives the ship shield points.</summary>
    Shield = 4,

    /// <summary>Adds coins to the level's purse.</summary>
    Coins = 5,

    /// <summary>Does nothing the bot can make use of.</summary>
    None = 6,
}
