/*
 * Checks the shop row through BoardHarness, which opens a board at a level index and random seed,
 * optionally with forced items written one per line as id and level, such as gun1. Opening already
 * fills the row, so a test that rewrites the weights on h.Board.ShopItems has to call RespawnItems
 * before they can show. Results are read from h.Row, the session's coins and reroll count, and the
 * engine objects behind the items. The last tests leave the row aside and call GetItemToGive, Pick
 * and BuildWeightTable directly.
 */
using Engine;
using Engine.Objects;
using Game.Levels;
using Game.Shop;
using Starhive.Testing;

namespace Game.Tests.Game.Board2;

/// <summary>The shop row: what it offers, rerolls, and selling what is left at the fight start.</summary>
public sealed class ShopTests
{
    /// <summary>
    /// Each seed fixes one sequence of draws, so a failing case repeats exactly. The wave index
    /// stays where the harness opened it, which keeps the first-wave rule in force for all twenty
    /// rolls.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void TheFirstWaveOffersAStraightShooterAndAtLeastTwoWeaponsAndOneUpgradeAtMost(int seed)
    {
        // weights that favour shields and coins, with level-2 offers allowed: most raw rolls fail the rule
        using var h = new BoardHarness(levelIndex: 3, seed: seed).Open();
        foreach (var template in h.Board.ShopItems)
        {
            // A shield or coin weighs 1 at level one against 0.5 for a gun or twin, and each
            // template adds 0.4 for level two. One entry per array is enough, because the wave
            // index is clamped to the array's end.
            bool weapon = template.ItemId is "gun" or "twin";
            template.WavesWeightsLvl1 = [weapon ? 0.5f : 1f];
            template.WavesWeightsLvl2 = [0.4f];
        }

        for (int i = 0; i < 20; i++)
        {
            h.Board.RespawnItems();
            var row = h.Row;
            // The row as text, for example "gun1, twin2, coin1", serves as the failure message, so
            // a broken rule shows the roll that broke it.
            string offer = string.Join(", ", row.Select(item => item.ItemId + item.Level));
            Assert.Equal(ItemShop.ItemsPerRoll, row.Count);
            Assert.True(row.Any(item => item.Battling!.IsBasicWeapon()), offer);
            Assert.True(row.Count(item => item.Battling!.IsWeapon()) >= 2, offer);
            Assert.True(row.Count(item => item.Level > 1) <= 1, offer);
        }
    }

    [Fact]
    public void TheFirstLevelOffersOnlyLevelOneItems()
    {
        using var h = new BoardHarness(seed: 4).Open();
        foreach (var template in h.Board.ShopItems)
        {
            // At weight 5 a level-two entry would win many of the thirty draws if the table let it
            // in, so ten rows of level-one items show that the level keeps it out.
            template.WavesWeightsLvl2 = [5f];
        }

        for (int i = 0; i < 10; i++)
        {
            h.Board.RespawnItems();
            Assert.All(h.Row, item => Assert.Equal(1, item.Level));
        }
    }

    [Theory]
    [InlineData(1, 7)]
    [InlineData(2, 7)]
    [InlineData(3, 7)]
    public void LaterWavesOfferAWeapon(int seed, int levelIndex)
    {
        using var h = new BoardHarness(levelIndex: levelIndex, seed: seed).Open();
        // Moves the session past the first wave before any checked roll. The row filled by Open
        // was rolled earlier and is not looked at.
        h.Session.WaveIndex = 1;
        for (int i = 0; i < 10; i++)
        {
            h.Board.RespawnItems();
            Assert.Contains(h.Row, item => item.Battling!.IsWeapon());
            Assert.True(h.Row.Count(item => item.Level > 1) <= 1);
        }
    }

    /// <summary>
    /// Each case pairs the forced text with the row it must give. Two coins leave one slot, so such
    /// a row holds at most one weapon and cannot meet the first-wave demand for two.
    /// </summary>
    public static TheoryData<string, string[]> Forced => new()
    {
        { "twin2\ngun1\ncoin1", ["twin2", "gun1", "coin1"] },

        // a roll that fails the first-wave rule gives its forced items back to the next roll:
        // the coins are still offered when the last roll stands
        { "coin1\ncoin1", ["coin1", "coin1", "gun1"] },
    };

    [Theory]
    [MemberData(nameof(Forced))]
    public void ForcedItemsComeFirstAndInOrder(string forced, string[] expected)
    {
        using var h = new BoardHarness(forced).Open();
        Assert.Equal(expected, h.Row.Select(i => i.ItemId + i.Level));
        // The row must use up the forced list. An entry left behind, or given back by a failed
        // roll and not taken again, would turn up in a later shop.
        Assert.Empty(h.Game.GetCurrentLevelInfo()!.ForcedItems);
    }

    /// <summary>
    /// Three forced coins fill all three slots, so no draw could bring in a weapon and another roll
    /// would give the same row. The fourth entry finds no slot and must stay in the list as ("gun",
    /// 1), neither lost nor offered.
    /// </summary>
    [Fact]
    public void ForcedItemsThatCanNeverPassTheRuleStandAfterOneRoll()
    {
        using var h = new BoardHarness("coin1\ncoin1\ncoin1\ngun1").Open();
        Assert.Equal(["coin", "coin", "coin"], h.Row.Select(i => i.ItemId));
        Assert.Equal([("gun", 1)], h.Game.GetCurrentLevelInfo()!.ForcedItems);
    }

    /// <summary>
    /// Each case names a level index and the item whose unlock it brings. Shield and coin run under
    /// two seeds, so the first slot is shown not to hang on one lucky draw; the other slots are
    /// left unchecked.
    /// </summary>
    [Theory]
    [InlineData(1, "twin", 1)]
    [InlineData(2, "shield", 1)]
    [InlineData(2, "shield", 2)]
    [InlineData(3, "coin", 1)]
    [InlineData(3, "coin", 3)]
    [InlineData(5, "rocket", 1)]
    [InlineData(7, "freeze", 1)]
    [InlineData(10, "laser", 1)]
    public void FromTheSecondLevelOnTheFirstShopStartsWithTheItemThisLevelUnlocks(int levelIndex, string id, int seed)
    {
        using var h = new BoardHarness(levelIndex: levelIndex, seed: seed).Open();
        Assert.Equal(id, h.Row[0].ItemId);
        Assert.Equal(1, h.Row[0].Level);
    }

    /// <summary>
    /// A reroll is paid when the coins reach the price: 15 coins at price 15 pass and leave 0,
    /// while 12 at 15 and 9 at 10 are refused. The count of earlier rerolls picks the price, so 2
    /// gives 15 and 11 gives 60.
    /// </summary>
    public static TheoryData<int, int, int, bool> Rerolls => new()
    {
        // coins, rerolls made, expected price, paid
        { 0, 0, 0, true },
        { 12, 2, 15, false },
        { 15, 2, 15, true },
        { 9, 1, 10, false },
        { 60, 11, 60, true },
    };

    [Theory]
    [MemberData(nameof(Rerolls))]
    public void ARerollPaysItsPriceOrChangesNothing(int coins, int rerolls, int price, bool paid)
    {
        // the second level: more than one row can come out, so the reroll is on
        using var h = new BoardHarness("gun1\ngun1\ngun1", levelIndex: 1).Open();
        // ChangeCoins adds to the balance, so the coin check further down also relies on the
        // session starting with none.
        h.Session.ChangeCoins(coins);
        h.Session.RerollsCount = rerolls;
        // Copied before the click, so the old items can still be examined after the row has been
        // replaced.
        var before = h.Row.ToList();

        h.Ui.UpgradePanel.ButtonReroll!.Click();
        // One frame runs before IsAlive is asked about the old objects. The sale test below runs
        // none at that point and asks for IsDestroyRequested instead.
        h.Step();

        // For 15 coins and 2 rerolls this expects 0 coins and 3 rerolls; for 12 coins and 2
        // rerolls both numbers stay as they were.
        Assert.Equal(paid ? coins - price : coins, h.Session.CoinsCount);
        Assert.Equal(paid ? rerolls + 1 : rerolls, h.Session.RerollsCount);
        if (paid)
        {
            Assert.All(before, old => Assert.False(EngineObject.IsAlive(old.GameObject)));
            Assert.Equal(ItemShop.ItemsPerRoll, h.Row.Count);
            Assert.DoesNotContain(h.Row, before.Contains);
        }
        else
        {
            Assert.Equal(before, h.Row);
            Assert.All(before, old => Assert.True(EngineObject.IsAlive(old.GameObject)));
        }
    }

    /// <summary>
    /// No coins are added here. The first click costs nothing but raises the count to 1, which
    /// moves the price to 10, so the second click cannot be paid and must leave count and row
    /// alone.
    /// </summary>
    [Fact]
    public void TheFreeFirstRerollStillCountsSoTheSecondCostsTen()
    {
        using var h = new BoardHarness("gun1\ngun1\ngun1", levelIndex: 1).Open();
        var panel = h.Ui.UpgradePanel;
        Assert.Equal("FREE", panel.RerollPriceText!.Text);

        panel.ButtonReroll!.Click();
        Assert.Equal(1, h.Session.RerollsCount);
        Assert.Equal("10", panel.RerollPriceText.Text);

        var row = h.Row.ToList();
        panel.ButtonReroll.Click();
        Assert.Equal(1, h.Session.RerollsCount);
        Assert.Equal(row, h.Row);
    }

    /// <summary>
    /// Three guns of level one sell for 4 coins each, which makes the 12 added to the balance and
    /// the "+4" on each pop-up.
    /// </summary>
    [Fact]
    public void ItemsLeftInTheRowAtTheFightStartAreSoldWithAPopUpEach()
    {
        using var h = new BoardHarness("gun1\ngun1\ngun1").Open();
        var sold = h.Row.ToList();
        int before = h.Session.CoinsCount;

        h.Ui.UpgradePanel.ButtonClose!.Click();

        Assert.Equal(GameState.Fighting, h.Session.State);
        Assert.Equal(before + 12, h.Session.CoinsCount);
        Assert.Empty(h.Row);
        // The sale has happened inside the click and no frame has run since, so the objects are
        // marked for destruction but need not be gone yet.
        Assert.All(sold, i => Assert.True(i.GameObject.IsDestroyRequested));
        // Pop-ups are found by the start of their object name. The filter drops inactive objects
        // and those already marked for destruction, so the count covers only what is on show.
        var popups = h.Engine.Objects.Objects
            .Where(o => o.Name.StartsWith("Coins Added", StringComparison.Ordinal) && o.ActiveInHierarchy && !o.IsDestroyRequested)
            .ToList();
        Assert.Equal(3, popups.Count);
        Assert.All(popups, p => Assert.Equal("+4", p.GetComponentInChildren<Engine.Rendering.TextRenderer>()!.Text));

        // each rises two units and is gone
        float startY = popups[0].Transform.Position.Y;
        // Halfway through its life a pop-up must have climbed more than one of its two units;
        // after 0.6 seconds in total it must be gone.
        h.Seconds(0.3f);
        Assert.True(popups[0].Transform.Position.Y > startY + 1f);
        h.Seconds(0.3f);
        Assert.All(popups, p => Assert.False(EngineObject.IsAlive(p)));
    }

    /// <summary>
    /// With no weight to draw by, the pick falls back to template order. Gun stands first; once its
    /// unlock level is raised to 99 it is out of reach at level index 3 and twin is next. The item
    /// comes at level one although second levels are allowed.
    /// </summary>
    [Theory]
    [InlineData(0, false, "gun")]
    [InlineData(3, false, "gun")]
    [InlineData(3, true, "twin")]
    public void WithAllWeightsZeroTheFirstUnlockedTemplateIsAlwaysOffered(int levelIndex, bool lockGun, string expected)
    {
        using var h = new BoardHarness("gun1\ngun1\ngun1", levelIndex: levelIndex).Open();
        foreach (var template in h.Board.ShopItems)
        {
            template.WavesWeightsLvl1 = [0f];
            template.WavesWeightsLvl2 = [0f, 0f];
        }

        if (lockGun)
        {
            h.Board.ShopItems[0].UnlockLevel = 99;
        }

        var level = new LevelInfo();
        for (int i = 0; i < 50; i++)
        {
            h.Board.GetItemToGive(level, allowSecondLevels: true, out string id, out int lvl);
            Assert.Equal(expected, id);
            Assert.Equal(1, lvl);
        }
    }

    /// <summary>
    /// The weights 1, 0 and 3 add up to 4, so 4000 draws should give about 1000 for a, none for b
    /// and 3000 for c. The margin of 150 is more than five standard deviations, and the fixed seed
    /// makes the counts repeatable.
    /// </summary>
    [Fact]
    public void AWeightedPickTakesTheEntryItsDrawFallsIn()
    {
        var table = new List<(string Id, int Level, float Weight)> { ("a", 1, 1f), ("b", 1, 0f), ("c", 2, 3f) };
        var counts = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0, ["c"] = 0 };
        var random = new EngineRandom(7);
        for (int i = 0; i < 4000; i++)
        {
            counts[ItemShop.Pick(table, random).Id]++;
        }

        Assert.Equal(0, counts["b"]);
        Assert.InRange(counts["a"], 850, 1150);
        Assert.InRange(counts["c"], 2850, 3150);
    }

    [Fact]
    public void TheWeightTableClampsTheWaveIndexAndIgnoresNegativeWeights()
    {
        using var h = new BoardHarness("gun1\ngun1\ngun1").Open();
        var templates = h.Board.ShopItems;
        // The two arrays differ in length on purpose, since each is clamped to its own end. Wave 9
        // reads the second entry here, where -1 becomes 0, and the third entry of the level-two
        // array, 0.75.
        templates[0].WavesWeightsLvl1 = [0.2f, -1f];
        templates[0].WavesWeightsLvl2 = [0f, 0.25f, 0.75f];

        var wave0 = ItemShop.BuildWeightTable(templates, levelIndex: 0, waveIndex: 0, allowSecondLevels: true);
        var wave9 = ItemShop.BuildWeightTable(templates, levelIndex: 0, waveIndex: 9, allowSecondLevels: true);
        var noSecond = ItemShop.BuildWeightTable(templates, levelIndex: 0, waveIndex: 9, allowSecondLevels: false);

        Assert.Equal([("gun", 1, 0.2f), ("gun", 2, 0f)], wave0);
        Assert.Equal([("gun", 1, 0f), ("gun", 2, 0.75f)], wave9);
        // Without second levels the level-two row is missing from the table, whereas a weight of
        // zero keeps its row, as the level-one entry shows.
        Assert.Equal([("gun", 1, 0f)], noSecond);
    }
}
