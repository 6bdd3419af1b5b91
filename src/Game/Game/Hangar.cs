using Data;
using Engine;
using Engine.Platform;
using Game.Board2;
using Services;

namespace Game;

/// <summary>What a tap on an upgrade's buy button did.</summary>
public enum PurchaseResult
{
    Bought,
    AtMax,
    NotEnoughGems,
}

/// <summary>
/// The hangar's rules: what the next level of a permanent upgrade costs, buying it with gems, and
/// what the owned levels do in a fight (more damage of the guns and missiles, of the lasers, more hit
/// points). Prices and strengths come from the remote configuration's "hangar" member, or from
/// <see cref="HangarConfig"/>'s defaults while none is held.
/// </summary>
public static class Hangar
{
    /// <summary>The currency source of a gem spend in the hangar.</summary>
    public const string SpendSource = "hangar_upgrade";

    /// <summary>Every upgrade, in the order the hangar lists them.</summary>
    public static readonly UpgradeKind[] Kinds = [UpgradeKind.RangeDamage, UpgradeKind.MeleeDamage, UpgradeKind.Health];

    // never changed: read by every shot while no configuration is held
    private static readonly HangarConfig Defaults = new();

    /// <summary>
    /// The prices and strengths in force: one set on the current engine (tests, the simulator), else the
    /// remote configuration's, else the defaults. The record is shared; callers do not change it.
    /// </summary>
    public static HangarConfig Config()
    {
        if (EngineContext.CurrentOrNull?.Services.Get<HangarConfig>() is { } local)
        {
            return local;
        }

        return Quillon.Initialized && QuillonConfigWrapper.GameConfig() is { } remote ? remote.Hangar : Defaults;
    }

    /// <summary>Makes <paramref name="config"/> the prices and strengths of the current engine's game (null: back to the remote ones).</summary>
    public static void SetConfig(HangarConfig? config)
    {
        var services = EngineContext.Current.Services;
        if (config is null)
        {
            services.Remove<HangarConfig>();
        }
        else
        {
            services.Set(config);
        }
    }

    /// <summary>The levels of <paramref name="kind"/> that count: the owned ones, up to the configured maximum.</summary>
    public static int LevelOf(UpgradeKind kind, UpgradesData? upgrades = null, HangarConfig? config = null) =>
        Math.Min((upgrades ?? GameData.Inst().GetUpgradesData()).LevelOf(kind), (config ?? Config()).MaxLevel);

    public static bool IsMax(UpgradeKind kind, UpgradesData? upgrades = null, HangarConfig? config = null) =>
        LevelOf(kind, upgrades, config) >= (config ?? Config()).MaxLevel;

    /// <summary>Gems the next level of <paramref name="kind"/> costs (meaningless at the maximum).</summary>
    public static int PriceOf(UpgradeKind kind, UpgradesData? upgrades = null, HangarConfig? config = null) =>
        (config ?? Config()).PriceOf(LevelOf(kind, upgrades, config));

    /// <summary>Buys the next level of <paramref name="kind"/>: takes its price from the gems (source <see cref="SpendSource"/>) and adds the level.</summary>
    public static PurchaseResult TryBuy(UpgradeKind kind, GameData? data = null, HangarConfig? config = null)
    {
        data ??= GameData.Inst();
        config ??= Config();
        var upgrades = data.GetUpgradesData();
        if (IsMax(kind, upgrades, config))
        {
            return PurchaseResult.AtMax;
        }

        int price = PriceOf(kind, upgrades, config);
        int before = data.GetGems();
        if (before < price)
        {
            return PurchaseResult.NotEnoughGems;
        }

        data.ChangeGems(-price, SpendSource);
        if (data.GetGems() != before - price)
        {
            return PurchaseResult.NotEnoughGems;
        }

        upgrades.Increase(kind);
        Log.Info("Hangar: bought " + kind + " level " + upgrades.LevelOf(kind).ToString(System.Globalization.CultureInfo.InvariantCulture) + " for " + price.ToString(System.Globalization.CultureInfo.InvariantCulture) + " gems");
        return PurchaseResult.Bought;
    }

    /// <summary>The per cent more damage that <paramref name="kind"/>'s owned levels give (0 for the hull).</summary>
    public static int DamagePercentOf(UpgradeKind kind, UpgradesData? upgrades = null, HangarConfig? config = null)
    {
        if (kind == UpgradeKind.Health)
        {
            return 0;
        }

        config ??= Config();
        return LevelOf(kind, upgrades, config) * config.DamagePercent;
    }

    /// <summary>Hit points the hull upgrade adds to the ship.</summary>
    public static int BonusHp(UpgradesData? upgrades = null, HangarConfig? config = null)
    {
        config ??= Config();
        return LevelOf(UpgradeKind.Health, upgrades, config) * config.HealthPerLevel;
    }

    /// <summary>The damage upgrade that strengthens a shot of this kind, or null (the freezing bomb's shot deals no damage).</summary>
    public static UpgradeKind? DamageUpgradeFor(Bullet? shot) => shot switch
    {
        BulletRay => UpgradeKind.MeleeDamage,
        BulletStraight or BulletAim => UpgradeKind.RangeDamage,
        _ => null,
    };

    /// <summary>The factor on the damage of a shot of this kind: 1 plus the owned per cents.</summary>
    public static float DamageFactorFor(Bullet? shot) =>
        DamageUpgradeFor(shot) is { } kind ? 1f + (DamagePercentOf(kind) / 100f) : 1f;
}
