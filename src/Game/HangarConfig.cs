using Services.Utils;

/// <summary>
/// The hangar's prices and strengths, the "hangar" member of the remote "game_config" object. The
/// n-th level of an upgrade (from 0) costs <see cref="BasePrice"/> + n × <see cref="PriceStep"/> gems,
/// so every price is above the one before it.
/// </summary>
public sealed class HangarConfig
{
    /// <summary>Highest <see cref="MaxLevel"/> a configuration may ask for; stored counters above it read as it.</summary>
    public const int MaxLevelLimit = 50;

    /// <summary>Gems for the first level of an upgrade.</summary>
    [ConfigRange(1, 1_000_000)]
    public int BasePrice { get; set; } = 200;

    /// <summary>Gems added to the price by every level already owned: at least 1, so prices always rise.</summary>
    [ConfigRange(1, 1_000_000)]
    public int PriceStep { get; set; } = 200;

    /// <summary>Levels each upgrade can reach.</summary>
    [ConfigRange(1, MaxLevelLimit)]
    public int MaxLevel { get; set; } = 10;

    /// <summary>Per cent more damage per level of a damage upgrade.</summary>
    [ConfigRange(1, 100)]
    public int DamagePercent { get; set; } = 4;

    /// <summary>Hit points more per level of the hull upgrade.</summary>
    [ConfigRange(1, 10)]
    public int HealthPerLevel { get; set; } = 1;

    /// <summary>The gems the level after <paramref name="owned"/> costs (owned from 0); a price past the cap reads as <see cref="int.MaxValue"/>.</summary>
    public int PriceOf(int owned)
    {
        long price = BasePrice + ((long)Math.Max(0, owned) * PriceStep);
        return price > int.MaxValue ? int.MaxValue : (int)price;
    }
}
