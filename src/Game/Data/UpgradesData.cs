using Core.Prefs;

namespace Data;

/// <summary>
/// The hangar's permanent upgrades: how many levels of each the player owns. A stored count above
/// <see cref="HangarConfig.MaxLevelLimit"/> (a hand edit) reads as that limit.
/// </summary>
public sealed class UpgradesData
{
    public const string KeyMeleeDamage = "MeleeDamageUpgrades";
    public const string KeyRangeDamage = "RangeDamageUpgrades";
    public const string KeyHealth = "HealthUpgrades";

    private readonly PrefstoreNonNegativeIntValue _meleeDamageUpgrades = new(KeyMeleeDamage, 0, HangarConfig.MaxLevelLimit);
    private readonly PrefstoreNonNegativeIntValue _rangeDamageUpgrades = new(KeyRangeDamage, 0, HangarConfig.MaxLevelLimit);
    private readonly PrefstoreNonNegativeIntValue _healthUpgrades = new(KeyHealth, 0, HangarConfig.MaxLevelLimit);

    /// <summary>Raised after a level was added, with the upgrade and its new level.</summary>
    public event Action<UpgradeKind, int>? Changed;

    /// <summary>Levels of the laser damage upgrade.</summary>
    public int MeleeDamageLevel => _meleeDamageUpgrades.GetValue();

    /// <summary>Levels of the gun and missile damage upgrade.</summary>
    public int RangeDamageLevel => _rangeDamageUpgrades.GetValue();

    public int HealthLevel => _healthUpgrades.GetValue();

    public int TotalUpgrades => MeleeDamageLevel + RangeDamageLevel + HealthLevel;

    public int LevelOf(UpgradeKind kind) => Binding(kind).GetValue();

    public void IncreaseMeleeDamage() => Increase(UpgradeKind.MeleeDamage);

    public void IncreaseRangeDamage() => Increase(UpgradeKind.RangeDamage);

    public void IncreaseHealth() => Increase(UpgradeKind.Health);

    /// <summary>Adds one level to <paramref name="kind"/> (up to <see cref="HangarConfig.MaxLevelLimit"/>); false when it is there already.</summary>
    public bool Increase(UpgradeKind kind)
    {
        var binding = Binding(kind);
        if (binding.GetValue() >= binding.MaxValue || !binding.AddValue(1))
        {
            return false;
        }

        Changed?.Invoke(kind, binding.GetValue());
        return true;
    }

    private PrefstoreNonNegativeIntValue Binding(UpgradeKind kind) => kind switch
    {
        UpgradeKind.MeleeDamage => _meleeDamageUpgrades,
        UpgradeKind.RangeDamage => _rangeDamageUpgrades,
        UpgradeKind.Health => _healthUpgrades,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not an upgrade"),
    };
}
