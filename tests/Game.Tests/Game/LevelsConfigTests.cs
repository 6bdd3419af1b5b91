/*
 * Pins down how a level index is turned into a catalogue entry, and when the difficulty step logs
 * a pass number. Indices inside the catalogue read it in order; later ones walk the entries after
 * the first DontLoopFirstLevels in passes, each pass in its own repeatable order. Most tests build
 * a small catalogue in memory and compare entries by reference, while the last one loads the
 * packaged catalogue.
 */
using Engine.Platform;
using Game.Levels;
using Starhive.Testing;

namespace Game.Tests.Game;

public class LevelsConfigTests
{
    /// <summary>
    /// The entries share one text and differ only in name and path, so a test tells them apart by
    /// reference or by name.
    /// </summary>
    private static LevelsConfig Catalogue(int count, int dontLoop = 3) => new()
    {
        Levels = Enumerable.Range(0, count).Select(i => new TextAsset("L" + i, "#Board\na", "Levels/L" + i + ".txt")).ToArray(),
        DontLoopFirstLevels = dontLoop,
    };

    /// <summary>
    /// Index 17 traced: 10 levels less 3 leave a pool of 7, and 17 - 10 = 7 is position 0 of pass
    /// 2. Seed 2 puts pool position 5 there, and 5 + 3 gives entry 8.
    /// </summary>
    public static TheoryData<int, int> WorkedExample => new()
    {
        { 0, 0 }, { 2, 2 }, { 3, 3 }, { 9, 9 },

        // pass 1: seed 1 orders the pool positions 1, 0, 4, 6, 5, 2, 3
        { 10, 4 }, { 11, 3 }, { 12, 7 }, { 13, 9 }, { 14, 8 }, { 15, 5 }, { 16, 6 },

        // pass 2: seed 2 orders them 5, 3, 2, 6, 4, 0, 1
        { 17, 8 }, { 18, 6 }, { 19, 5 }, { 20, 9 }, { 21, 7 }, { 22, 3 }, { 23, 4 },
    };

    [Theory]
    [MemberData(nameof(WorkedExample))]
    public void PlaysTheCatalogueOnceThenLoopsItsLaterPartInShuffledPasses(int index, int entry)
    {
        var config = Catalogue(10);
        Assert.Same(config.Levels[entry], config.GetLevel(index));
    }

    [Fact]
    public void EveryPassPlaysEachLoopedLevelOnceAndRepeatsOnTheNextCall()
    {
        var config = Catalogue(10);
        for (int pass = 1; pass <= 5; pass++)
        {
            int start = 10 + ((pass - 1) * 7);
            var played = Enumerable.Range(start, 7).Select(config.GetLevel).ToList();
            // Sorting both sides by name ignores the shuffle and checks membership only; the next
            // assertion compares order.
            Assert.Equal(config.Levels[3..].OrderBy(l => l.Name), played.OrderBy(l => l.Name));
            Assert.Equal(played, Enumerable.Range(start, 7).Select(config.GetLevel));
        }
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(2, 3)]
    [InlineData(0, 3)]
    [InlineData(0, 0)]
    public void CatalogueWithNothingToLoopFailsPastItsEnd(int count, int dontLoop)
    {
        var config = Catalogue(count, dontLoop);
        if (count > 0)
        {
            // The last real index must still work even when dontLoop exceeds the count, as with 2
            // levels and 3.
            Assert.Same(config.Levels[^1], config.GetLevel(count - 1));
            config.ModifyLevelDifficulty(count - 1, new LevelInfo());
        }

        var error = Assert.Throws<InvalidOperationException>(() => config.GetLevel(count));
        Assert.Contains("none to loop", error.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => config.ModifyLevelDifficulty(count, new LevelInfo()));
    }

    [Fact]
    public void NegativeIndexIsRejected()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Catalogue(10).GetLevel(-1));
    }

    [Fact]
    public void ModifyLevelDifficultyLogsThePassOfLoopedLevelsOnly()
    {
        var config = Catalogue(10);
        var level = new LevelInfo();
        level.Waves.Add(new WaveInfo());

        var messages = CaptureLog(() =>
        {
            config.ModifyLevelDifficulty(9, level);
            config.ModifyLevelDifficulty(10, level);
            // (24 - 10) / 7 is 2, so this index falls in pass 3; index 9 is still in the first run
            // and logs nothing.
            config.ModifyLevelDifficulty(24, level);
        });

        Assert.Equal(["Difficulty multiplier number 1", "Difficulty multiplier number 3"], messages);
        Assert.Single(level.Waves);
        Assert.Equal(WaveInfo.DefaultBulletsHardLimit, level.Waves[0].BulletsHardLimit);
    }

    [Fact]
    public void DefaultCatalogueHoldsThePackagedLevels()
    {
        var config = LevelsConfig.LoadDefault();
        Assert.Equal(3, config.DontLoopFirstLevels);
        Assert.True(config.Levels.Length > config.DontLoopFirstLevels);
        Assert.Equal("Level01", config.GetLevel(0).Name);
    }

    private static List<string> CaptureLog(Action action)
    {
        using var engine = new TestEngine();
        using var log = new LogCapture(engine.Engine, message => message.StartsWith("Difficulty", StringComparison.Ordinal));
        action();
        // Copies the lines out before the capture and its engine are disposed.
        return [.. log.Lines];
    }
}
