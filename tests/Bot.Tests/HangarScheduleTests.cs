/*
 * Checks the plan of hangar upgrades a bot owns at the start of a level, given the prices and a
 * fixed number of gems per win. HangarSchedule.At is held against a worked table and then balanced
 * like an account over 400 levels. What Store writes is read back through the game's data, and
 * last, whole simulated runs are compared with and without the hangar.
 */
using Data;
using Game;

namespace Bot.Tests;

public sealed class HangarScheduleTests
{
    private static readonly HangarConfig Prices = new() { BasePrice = 100, PriceStep = 100, MaxLevel = 10 };

    /// <summary>
    /// A level is entered after level − 1 wins: by level 11 that is 500 gems, spent as 100 + 200 on
    /// guns and 100 each on lasers and hull.
    /// </summary>
    public static TheoryData<int, HangarHoldings> Worked => new()
    {
        // level, then gems left and guns, lasers, hull owned when it starts (50 gems a win)
        { 1, new HangarHoldings(0, 0, 0, 0) },
        { 2, new HangarHoldings(50, 0, 0, 0) },
        { 3, new HangarHoldings(0, 1, 0, 0) },
        { 5, new HangarHoldings(0, 1, 1, 0) },
        { 7, new HangarHoldings(0, 1, 1, 1) },

        // every second level now costs 200: two wins are not enough for it
        { 9, new HangarHoldings(100, 1, 1, 1) },
        { 11, new HangarHoldings(0, 2, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Worked))]
    public void TheCheapestUpgradeIsBoughtAfterEveryWinTiesInTheHangarsOrder(int level, HangarHoldings expected) =>
        Assert.Equal(expected, HangarSchedule.At(level, Prices, 50));

    [Fact]
    public void TheScheduleIsTheSameEveryTimeGrowsWithTheLevelAndSpendsOnlyWhatWasWon()
    {
        HangarHoldings? before = null;
        for (int level = 1; level <= 400; level++)
        {
            var holdings = HangarSchedule.At(level, Prices, 50);
            // A second config with equal values must give equal holdings, so the result may not
            // hang on the instance.
            Assert.Equal(holdings, HangarSchedule.At(level, new HangarConfig { BasePrice = 100, PriceStep = 100, MaxLevel = 10 }, 50));
            // PriceOf takes the level already owned, so the prices of 0 to owned − 1 add up to
            // what was paid.
            long spent = Hangar.Kinds.Sum(kind => Enumerable.Range(0, holdings.LevelOf(kind)).Sum(Prices.PriceOf));
            Assert.Equal(50L * (level - 1), spent + holdings.Gems);
            if (before is not null)
            {
                Assert.All(Hangar.Kinds, kind => Assert.True(holdings.LevelOf(kind) >= before.LevelOf(kind)));
            }

            before = holdings;
        }

        // far on, every upgrade is at its maximum and the gems pile up
        Assert.Equal(new HangarHoldings((50 * 399) - (3 * Enumerable.Range(0, 10).Sum(Prices.PriceOf)), 10, 10, 10), before);
    }

    [Fact]
    public void TheHoldingsGoIntoTheGameUnderTheKeysItReads()
    {
        // Four different numbers, so that a value stored under another's key shows in the
        // comparison.
        var holdings = new HangarHoldings(70, 3, 1, 2);
        using var game = new HeadlessGame(1, null, 1, null, prepare: (_, store) => HangarSchedule.Store(holdings, store));
        var upgrades = GameData.Inst().GetUpgradesData();

        Assert.Equal((3, 1, 2, 70), (upgrades.RangeDamageLevel, upgrades.MeleeDamageLevel, upgrades.HealthLevel, GameData.Inst().GetGems()));
    }

    [Fact]
    public void ARunWithTheHangarPlaysTheSameTwiceAndNotLikeARunWithout()
    {
        var options = new SimulationOptions { Levels = [16], Runs = 1, Seed = 3, Skill = BotSkill.Default with { Hangar = true } };
        // Without guns and hull bought by level 16, the inequality at the end would have little to
        // show.
        Assert.True(HangarSchedule.At(16, options.Hangar, 50) is { RangeDamage: > 0, Health: > 0 });

        var first = LevelRunner.Play(16, 0, options);
        var second = LevelRunner.Play(16, 0, options);
        var without = LevelRunner.Play(16, 0, options with { Skill = BotSkill.Default });

        Assert.Equal(first, second);
        Assert.NotEqual(without, first);
    }
}
