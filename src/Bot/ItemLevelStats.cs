namespace Bot;

/// <summary>What one level of an item gives per second, as the upgrade panel's totals show it.</summary>
/// <param name="DamagePerSecond">Damage per second (for a freezing bomb: seconds of freeze per second).</param>
/// <param name="ShieldPerSecond">Shield points per second.</param>
/// <param name="CoinsPerSecond">Coins per second.</param>
/// <param name="SellPrice">Coins paid for the item when it is left in the shop row as the fight starts.</param>
public readonly record struct ItemLevelStats(float DamagePerSecond, float ShieldPerSecond, float CoinsPerSecond, int SellPrice);
