/*
 * Parses the packaged level files and checks them against limits that keep them playable: board
 * size, wave contents, spawn timing, boss placement, growing difficulty and forced shop items. The
 * catalogue is loaded once and shared, and the theories run once per level number found in it.
 * Level numbers start at 1 and Parse turns them into array indices. Bosses are recognised through
 * the enemy catalogue, and wave size is measured by the helpers at the end.
 */
using Content.Enemies;
using Engine.Platform;
using Game.Levels;

namespace Game.Tests.Content.Levels;

/// <summary>Checks of the level files the game ships with.</summary>
public class ShippedLevelsTests
{
    private static readonly HashSet<string> ShopItemIds = ["gun", "twin", "shield", "coin", "rocket", "freeze", "laser"];

    // the level at which each shop item unlocks; the game offers it first on that level
    private static readonly Dictionary<int, string> Unlocks = new()
    {
        [2] = "twin",
        [3] = "shield",
        [4] = "coin",
        [6] = "rocket",
        [8] = "freeze",
        [11] = "laser",
    };

    private static readonly HashSet<string> Weapons = ["gun", "twin", "rocket", "laser"];

    private static readonly HashSet<string> BasicWeapons = ["gun", "twin"];

    /// <summary>
    /// Loaded on first use, which may already be when the theory data is listed, and then shared by
    /// the tests; they read the assets and parse a new level each time.
    /// </summary>
    private static readonly Lazy<TextAsset[]> Catalogue = new(LevelCatalogue.LoadLevels);

    public static TheoryData<int> LevelNumbers()
    {
        var data = new TheoryData<int>();
        for (int number = 1; number <= Catalogue.Value.Length; number++)
        {
            data.Add(number);
        }

        return data;
    }

    [Fact]
    public void CatalogueListsEveryPackagedLevelInPlayOrder()
    {
        var names = Catalogue.Value.Select(l => l.Name).ToList();
        Assert.True(names.Count >= 25, $"only {names.Count} levels");
        // Requires Level01, Level02 and so on without a gap, in that order, so a level's place in
        // the catalogue matches the number in its name.
        Assert.Equal(Enumerable.Range(1, names.Count).Select(n => $"Level{n:00}"), names);

        // Compares the catalogue with the resources embedded in the assembly, so a level file that
        // was packaged but not listed fails. Separators are unified because resource names may
        // hold backslashes, the catalogue's own file is left out, and both sides are sorted so
        // that only membership counts.
        var packaged = typeof(LevelCatalogue).Assembly.GetManifestResourceNames()
            .Select(n => n.Replace('\\', '/'))
            .Where(n => n.StartsWith("Levels/", StringComparison.Ordinal) && n != LevelCatalogue.CataloguePath)
            .Order(StringComparer.Ordinal);
        Assert.Equal(Catalogue.Value.Select(l => l.Path).Order(StringComparer.Ordinal), packaged);
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void LevelIsPlayable(int number)
    {
        var level = Parse(number);

        var stones = Assert.IsType<bool[,]>(level.Stones);
        Assert.InRange(stones.GetLength(0), 3, 7);
        Assert.InRange(stones.GetLength(1), 4, 6);
        // At least one cell must be false in the stones grid; a board filled with stones fails.
        Assert.Contains(stones.Cast<bool>(), stone => !stone);

        Assert.InRange(level.Waves.Count, 3, 8);
        Assert.All(level.ForcedItems, item =>
        {
            Assert.Contains(item.Id, ShopItemIds);
            Assert.InRange(item.Level, 1, 3);
        });

        // Lets the first wave start at any delay, since any number is above negative infinity.
        float previousWaveEnd = float.NegativeInfinity;
        foreach (var wave in level.Waves)
        {
            // no laser allowance would silence every enemy of the wave, bullets included
            Assert.True(wave.LasersMax >= 1, $"wave LasersMax {wave.LasersMax}");
            Assert.True(wave.BulletsHardLimit >= 5, $"wave BulletsMax {wave.BulletsHardLimit}");
            Assert.Contains(wave.Enemies, e => !e.Optional);
            foreach (var entry in wave.Enemies)
            {
                Assert.NotEmpty(entry.Types);
                Assert.True(entry.Size.X >= 1 && entry.Size.Y >= 1, $"size {entry.Size}");
                Assert.InRange(entry.Size.X * entry.Size.Y, 1, 8);
                Assert.InRange(entry.ComplexityRate, 1f, 2f);
                if (!IsBoss(entry))
                {
                    // drifting enemies always end a wave, by death or at the fail line
                    Assert.InRange(entry.DownSpeed, 0.05f, 0.3f);
                    Assert.InRange(entry.MovementSpeed, 0.5f, 2f);
                }
            }

            // the spawn clock runs on across waves: a wave whose delays were behind it would
            // release all its groups at once
            float start = wave.Enemies.Min(e => e.SpawnDelay);
            // Measured from the last spawn delay of the previous wave to the earliest of this one:
            // if the previous wave's last group has a delay of 1000, this wave may not begin
            // before 1300.
            Assert.True(start >= previousWaveEnd + 300f, $"wave starts at {start}, the previous one ends at {previousWaveEnd}");
            previousWaveEnd = wave.Enemies.Max(e => e.SpawnDelay);
        }

        // Boss waves are left out because a boss entry covers few cells and would make the last
        // wave look small. Only the first and last remaining waves are compared, so a dip between
        // them is allowed.
        var fights = level.Waves.Where(w => !w.Enemies.Any(IsBoss)).ToList();
        Assert.True(EnemyCount(fights[^1]) >= EnemyCount(fights[0]), "the waves of a level should grow");
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void EveryFifthLevelEndsWithABoss(int number)
    {
        var level = Parse(number);
        var bossWaves = level.Waves.Select((w, i) => (Wave: w, Index: i)).Where(x => x.Wave.Enemies.Any(IsBoss)).ToList();
        if (number % 5 != 0)
        {
            Assert.Empty(bossWaves);
            return;
        }

        var boss = Assert.Single(bossWaves);
        Assert.Equal(level.Waves.Count - 1, boss.Index);
        // Levels 5 and 10 must bring the easy boss, level 15 and later multiples of five the hard
        // one, with a count of exactly 1.
        var bossType = number <= 10 ? EnemyType.Boss1Easy : EnemyType.Boss1Hard;
        Assert.Contains(boss.Wave.Enemies, e => e.Types.GetValueOrDefault(bossType) == 1);
    }

    [Fact]
    public void LevelsGrowHarderAcrossTheCatalogue()
    {
        double[] perWave = Enumerable.Range(1, Catalogue.Value.Length)
            .Select(n => Parse(n).Waves.Where(w => !w.Enemies.Any(IsBoss)).Average(EnemyCount))
            .ToArray();
        // Each level is compared with the one five places earlier, level 6 with level 1 and so on,
        // so neighbouring levels may go up and down while the trend must rise.
        for (int i = 5; i < perWave.Length; i++)
        {
            Assert.True(perWave[i] > perWave[i - 5], $"Level{i + 1:00} is not harder than Level{i - 4:00}");
        }
    }

    [Fact]
    public void FirstLevelTeachesMerging()
    {
        Assert.Equal([("gun", 1), ("gun", 1)], Parse(1).ForcedItems);
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void ForcedItemsAreNeverThrownAway(int number)
    {
        // the first shop of a level is rolled again unless it holds two weapons, one of them basic,
        // and a rejected roll uses up the forced items it drew: the forced part must pass on its own
        var first = Parse(number).ForcedItems.Select(i => i.Id).ToList();
        if (Unlocks.TryGetValue(number, out string? unlocked))
        {
            // The newly unlocked item goes first because it is offered ahead of the forced ones
            // and takes up one of the three places checked below.
            first.Insert(0, unlocked);
        }

        first = first.Take(3).ToList();
        if (first.Count > 0)
        {
            // On level 4, coin, gun, twin passes, while coin, shield, gun fails with a single
            // weapon. A level with neither an unlock nor forced items is not checked.
            Assert.True(first.Count(Weapons.Contains) >= 2 && first.Any(BasicWeapons.Contains), string.Join(", ", first));
        }
    }

    private static LevelInfo Parse(int number) => LevelInfoParser.ParseLevelInfo(Catalogue.Value[number - 1], 1f);

    /// <summary>
    /// Goes by the listed types alone, whatever their counts.
    /// </summary>
    private static bool IsBoss(EnemyInfo entry) => entry.Types.Keys.Any(EnemyCatalog.IsBoss);

    /// <summary>
    /// Counts the cells of each entry's formation, not the numbers given per type: a 3x2 entry adds
    /// 6.
    /// </summary>
    private static int EnemyCount(WaveInfo wave) => wave.Enemies.Sum(e => e.Size.X * e.Size.Y);
}
