using Data;
using Game;

namespace Bot;

/// <summary>What a player owns from the hangar when a level starts: the gems left and the levels of each upgrade.</summary>
public sealed record HangarHoldings(int Gems, int RangeDamage, int MeleeDamage, int Health)
{
    public int LevelOf(UpgradeKind kind) => kind switch
    {
        UpgradeKind.RangeDamage => RangeDamage,
        UpgradeKind.MeleeDamage => MeleeDamage,
        _ => Health,
    };
}

/// <summary>
/// The hangar as a typical player uses it, for runs that start at a level of their own: before
/// level i the player has won each of the levels 1 … i − 1 once, earning the gems of a win every
/// time, and after every win has bought the cheapest upgrade the gems reach, again and again until
/// none is reached (a tie goes to the one the hangar lists first: guns, lasers, hull). The same
/// level, gems per win and prices give the same holdings on every machine.
/// </summary>
public static class HangarSchedule
{
    public static HangarHoldings At(int level, HangarConfig config, int gemsPerWin)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, 1);
        ArgumentNullException.ThrowIfNull(config);
        ArgumentOutOfRangeException.ThrowIfNegative(gemsPerWin);
        long gems = 0;
        int[] owned = new int[Hangar.Kinds.Length];
        for (int win = 1; win < level; win++)
        {
            gems += gemsPerWin;
            while (Cheapest(owned, config) is { } pick && config.PriceOf(owned[pick]) <= gems)
            {
                gems -= config.PriceOf(owned[pick]);
                owned[pick]++;
            }
        }

        return new HangarHoldings(
            (int)Math.Min(gems, int.MaxValue),
            owned[Array.IndexOf(Hangar.Kinds, UpgradeKind.RangeDamage)],
            owned[Array.IndexOf(Hangar.Kinds, UpgradeKind.MeleeDamage)],
            owned[Array.IndexOf(Hangar.Kinds, UpgradeKind.Health)]);
    }

    /// <summary>Writes the holdings into a fresh game's store, under the keys the game reads them from.</summary>
    public static void Store(HangarHoldings holdings, Engine.Storage.IPreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(holdings);
        ArgumentNullException.ThrowIfNull(store);
        store.SetInt(GameData.KeyCoins, holdings.Gems);
        store.SetInt(UpgradesData.KeyRangeDamage, holdings.RangeDamage);
        store.SetInt(UpgradesData.KeyMeleeDamage, holdings.MeleeDamage);
        store.SetInt(UpgradesData.KeyHealth, holdings.Health);
    }

    // the index (in the hangar's order) of the cheapest upgrade not at its maximum, or null
    private static int? Cheapest(int[] owned, HangarConfig config)
    {
        int? best = null;
        for (int i = 0; i < owned.Length; i++)
        {
            if (owned[i] < config.MaxLevel && (best is not { } b || config.PriceOf(owned[i]) < config.PriceOf(owned[b])))
            {
                best = i;
            }
        }

        return best;
    }
}
