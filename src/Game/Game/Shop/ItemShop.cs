using Engine;
using Engine.Platform;
using Game.Board2;
using Game.Levels;

namespace Game.Shop;

/// <summary>
/// The rules of the shop row: which item kinds and levels a roll may give, with their weights per
/// wave, and whether a roll gives the player enough firepower to keep.
/// </summary>
public static class ItemShop
{
    /// <summary>Items offered by every roll.</summary>
    public const int ItemsPerRoll = 3;

    /// <summary>Rolls tried before the last one is kept whatever it holds.</summary>
    public const int MaxRolls = 101;

    /// <summary>
    /// The weighted choices for one pick, in template order: for every template unlocked at this
    /// level its level-1 entry and, when <paramref name="allowSecondLevels"/>, its level-2 entry,
    /// each weighted by its wave weights at <paramref name="waveIndex"/> (the last weight holds for
    /// later waves; negative weights count as 0).
    /// </summary>
    /// <exception cref="InvalidOperationException">Two templates share an item id.</exception>
    public static List<(string Id, int Level, float Weight)> BuildWeightTable(
        IReadOnlyList<DraggableItem> templates, int levelIndex, int waveIndex, bool allowSecondLevels)
    {
        ArgumentNullException.ThrowIfNull(templates);
        var table = new List<(string Id, int Level, float Weight)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var template in templates)
        {
            if (!seen.Add(template.ItemId))
            {
                throw new InvalidOperationException($"Two shop templates have the item id \"{template.ItemId}\"; item ids must be unique.");
            }

            if (template.UnlockLevel > levelIndex + 1)
            {
                continue;
            }

            table.Add((template.ItemId, 1, WeightAt(template.WavesWeightsLvl1, waveIndex)));
            if (allowSecondLevels)
            {
                table.Add((template.ItemId, 2, WeightAt(template.WavesWeightsLvl2, waveIndex)));
            }
        }

        return table;
    }

    /// <summary>
    /// A weighted pick: r is drawn in [0, total] (both ends included) and the entries are walked in
    /// order, each taken when r is below its weight, otherwise r loses that weight. When nothing is
    /// taken (all weights 0, or r equal to the total) the first entry is the result.
    /// </summary>
    public static (string Id, int Level) Pick(IReadOnlyList<(string Id, int Level, float Weight)> table, EngineRandom random)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(random);
        if (table.Count == 0)
        {
            throw new InvalidOperationException("No shop item is unlocked at this level.");
        }

        float total = 0f;
        foreach (var entry in table)
        {
            total += entry.Weight;
        }

        float r = random.Range(0f, total);
        foreach (var entry in table)
        {
            if (r < entry.Weight)
            {
                return (entry.Id, entry.Level);
            }

            r -= entry.Weight;
        }

        return (table[0].Id, table[0].Level);
    }

    /// <summary>
    /// What the shop gives next: the level's first forced item (taken off the list), else a weighted
    /// pick among the unlocked templates. A forced id with no template is reported and skipped.
    /// </summary>
    /// <summary>
    /// Whether a new roll can differ from any other: false when the shop can offer only one kind at
    /// one level (the first level, with the basic gun only), where a paid reroll would buy the same row.
    /// </summary>
    public static bool RerollCanChange(IReadOnlyList<DraggableItem> templates, int levelIndex, int waveIndex, bool allowSecondLevels) =>
        BuildWeightTable(templates, levelIndex, waveIndex, allowSecondLevels).Count(e => e.Weight > 0f) > 1;

    public static (string Id, int Level) GetItemToGive(
        IReadOnlyList<DraggableItem> templates, LevelInfo levelInfo, int levelIndex, int waveIndex, bool allowSecondLevels, EngineRandom random)
    {
        ArgumentNullException.ThrowIfNull(templates);
        ArgumentNullException.ThrowIfNull(levelInfo);
        while (levelInfo.ForcedItems.Count > 0)
        {
            var forced = levelInfo.ForcedItems[0];
            levelInfo.ForcedItems.RemoveAt(0);
            if (FindTemplate(templates, forced.Id) is not null)
            {
                return (forced.Id, Math.Clamp(forced.Level, 1, DraggableItem.MaxItemLevel));
            }

            Log.Error($"The shop has no item \"{forced.Id}\" (a forced item of the level); it is skipped.");
        }

        if (templates.Count == 0)
        {
            throw new InvalidOperationException("The shop has no item templates.");
        }

        var table = BuildWeightTable(templates, levelIndex, waveIndex, allowSecondLevels);
        if (table.Count == 0)
        {
            // nothing unlocked yet: the earliest item is the only sensible offer
            var first = templates[0];
            foreach (var t in templates)
            {
                if (t.UnlockLevel < first.UnlockLevel)
                {
                    first = t;
                }
            }

            return (first.ItemId, 1);
        }

        return Pick(table, random);
    }

    /// <summary>
    /// Whether a roll may stand. After the first wave it needs a weapon; for the first wave a weapon
    /// with straight shots and at least two weapons.
    /// </summary>
    public static bool IsAllowed(IReadOnlyList<DraggableItem> row, int waveIndex)
    {
        ArgumentNullException.ThrowIfNull(row);
        int weapons = 0;
        bool basic = false;
        foreach (var item in row)
        {
            var battling = item.Battling;
            if (battling is null)
            {
                continue;
            }

            if (battling.IsWeapon())
            {
                weapons++;
            }

            basic |= battling.IsBasicWeapon();
        }

        return waveIndex != 0 ? weapons > 0 : basic && weapons >= 2;
    }

    public static DraggableItem? FindTemplate(IReadOnlyList<DraggableItem> templates, string id)
    {
        foreach (var template in templates)
        {
            if (string.Equals(template.ItemId, id, StringComparison.Ordinal))
            {
                return template;
            }
        }

        return null;
    }

    /// <summary>The price of the next reroll ("FREE" on the panel when 0).</summary>
    public static int RerollPrice(GameSettings settings, int rerollsCount)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return GameLogicUtils.GetSequenceContinued(settings.RerollPrices, rerollsCount);
    }

    private static float WeightAt(float[] weights, int waveIndex)
    {
        if (weights.Length == 0)
        {
            return 0f;
        }

        float w = weights[Math.Clamp(waveIndex, 0, weights.Length - 1)];
        return w > 0f ? w : 0f;
    }
}
