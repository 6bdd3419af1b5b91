/*
 * Keeps three upgrade counters, each stored under its own key. An increase adds one to a single
 * counter, and the total is summed from the current values on each read, so it needs no update of
 * its own: levels 2, 1 and 0 give 3.
 */
using Core.Prefs;

namespace Data;

/// <summary>Permanent upgrade counters (kept for the record; no screen spends them yet).</summary>
public sealed class UpgradesData
{
    private readonly PrefstoreNonNegativeIntValue _meleeDamageUpgrades = new("MeleeDamageUpgrades");
    private readonly PrefstoreNonNegativeIntValue _rangeDamageUpgrades = new("RangeDamageUpgrades");
    private readonly PrefstoreNonNegativeIntValue _healthUpgrades = new("HealthUpgrades");

    public int MeleeDamageLevel => _meleeDamageUpgrades.GetValue();

    public int RangeDamageLevel => _rangeDamageUpgrades.GetValue();

    public int HealthLevel => _healthUpgrades.GetValue();

    public int TotalUpgrades => MeleeDamageLevel + RangeDamageLevel + HealthLevel;

    public void IncreaseMeleeDamage() => _meleeDamageUpgrades.AddValue(1);

    public void IncreaseRangeDamage() => _rangeDamageUpgrades.AddValue(1);

    public void IncreaseHealth() => _healthUpgrades.AddValue(1);
}
