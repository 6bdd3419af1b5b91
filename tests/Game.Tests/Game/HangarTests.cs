/*
 * Checks the hangar's upgrades from end to end: prices and limits read from JSON, buying with
 * gems, the effect of levels on damage and ship health, and storage on disk. The configuration
 * tests need no engine; the others first build a TestEngine, a GameHarness or a BattleFixture.
 * They then mostly work on the shared record that GameData.Inst() returns. Where a test relies on
 * certain percentages in a fight, it hands a HangarConfig to Hangar.SetConfig after that set-up,
 * because the shot code takes no config argument. Gun and HealthLostInAFight supply the weapon and
 * the timed fight for the damage tests.
 */
using System.Numerics;
using Data;
using Engine.Objects;
using Engine.Storage;
using Game.Battle;
using Game.Board2;
using Game.Levels;
using Services.Utils;
using Starhive.Testing;

namespace Game.Tests.Game;

public sealed class HangarTests
{
    /// <summary>
    /// The price after n owned levels is basePrice + n * priceStep, so 40 and 100 give 40, 140,
    /// 240, 340. The last row lists three prices because its maxLevel is 3.
    /// </summary>
    public static TheoryData<string, int[]> ConfiguredPrices => new()
    {
        { """{"hangar":{"basePrice":10,"priceStep":5}}""", [10, 15, 20, 25] },
        { """{"hangar":{"basePrice":40,"priceStep":100}}""", [40, 140, 240, 340] },
        { """{"hangar":{"basePrice":1,"priceStep":1,"maxLevel":3}}""", [1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(ConfiguredPrices))]
    public void PricesComeFromTheConfigurationAndRiseWithEveryLevel(string json, int[] prices)
    {
        var warnings = new List<string>();
        // FromJsonChecked adds a warning to the list for what it repairs and does not throw, so
        // the empty list below shows that the values were taken as sent.
        var config = QuillonUtils.FromJsonChecked<QuillonGameConfig>(json, "game_config", warnings).Hangar;

        Assert.Empty(warnings);
        // PriceOf takes the number of levels already owned, so the range starts at 0, the first
        // purchase.
        Assert.Equal(prices, Enumerable.Range(0, prices.Length).Select(config.PriceOf));
    }

    [Fact]
    public void WithNothingConfiguredEveryPriceIsAboveTheOneBefore()
    {
        var config = QuillonUtils.FromJsonChecked<QuillonGameConfig>("{}", "game_config", new List<string>()).Hangar;
        // The last price that can be paid is the one at MaxLevel - 1, so the loop stops there.
        for (int level = 1; level < config.MaxLevel; level++)
        {
            Assert.True(config.PriceOf(level) > config.PriceOf(level - 1), $"level {level} costs no more than the one before");
        }
    }

    /// <summary>
    /// Numbers out of range move to the nearest bound: 500 to MaxLevelLimit, 0 and -30 to 1, 1000
    /// to 100. 2.7 keeps its whole part. Text and null hold no number, so the member reads as its
    /// default, taken from a new HangarConfig so that these rows follow a change of the defaults.
    /// </summary>
    public static TheoryData<string, string, int> BadMembers => new()
    {
        // the member as sent, and what it reads as
        { "basePrice", "0", 1 },
        { "priceStep", "0", 1 },
        { "priceStep", "-30", 1 },
        { "maxLevel", "500", HangarConfig.MaxLevelLimit },
        { "maxLevel", "0", 1 },
        { "damagePercent", "\"lots\"", new HangarConfig().DamagePercent },
        { "damagePercent", "1000", 100 },
        { "healthPerLevel", "2.7", 2 },
        { "healthPerLevel", "null", new HangarConfig().HealthPerLevel },
    };

    [Theory]
    [MemberData(nameof(BadMembers))]
    public void ABadMemberIsRepairedWithAWarningAndTheOthersStay(string member, string sent, int reads)
    {
        var warnings = new List<string>();
        // The sent text goes into the JSON raw, so a row brings its own quotes when it means a
        // string. interstitialsFromLevel stands outside the hangar object, and its 7 shows that a
        // repair leaves the rest of the configuration alone.
        var config = QuillonUtils.FromJsonChecked<QuillonGameConfig>("{\"interstitialsFromLevel\":7,\"hangar\":{\"" + member + "\":" + sent + "}}", "game_config", warnings);

        var warning = Assert.Single(warnings);
        Assert.StartsWith("game_config: hangar." + member + " is ", warning, StringComparison.Ordinal);
        Assert.Equal(7, config.InterstitialsFromLevel);
        var expected = new HangarConfig();
        // The expected result is the defaults with the tested member replaced. The property is
        // found by raising the first letter of the JSON name, basePrice to BasePrice; a property
        // named otherwise would end in a null reference here.
        typeof(HangarConfig).GetProperty(char.ToUpperInvariant(member[0]) + member[1..])!.SetValue(expected, reads);
        var h = config.Hangar;
        // Compares member by member, so a new HangarConfig member is covered only once it is added
        // to both tuples.
        Assert.Equal((expected.BasePrice, expected.PriceStep, expected.MaxLevel, expected.DamagePercent, expected.HealthPerLevel), (h.BasePrice, h.PriceStep, h.MaxLevel, h.DamagePercent, h.HealthPerLevel));
    }

    /// <summary>
    /// A hangar value of the wrong JSON type gives a single warning for the whole object, not one
    /// for each member.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("\"cheap\"")]
    public void AHangarMemberThatIsNoObjectReadsAsTheDefaults(string hangar)
    {
        var warnings = new List<string>();
        var config = QuillonUtils.FromJsonChecked<QuillonGameConfig>("""{"hangar":""" + hangar + "}", "game_config", warnings).Hangar;

        Assert.Single(warnings);
        // PriceOf(3) is made of the base price and the step, so one comparison covers both
        // defaults.
        Assert.Equal(new HangarConfig().PriceOf(3), config.PriceOf(3));
    }

    /// <summary>
    /// A step of 1,000,000 times int.MaxValue does not fit an int, and PriceOf must answer
    /// int.MaxValue, not a wrapped and perhaps negative price. At 49 levels the sum is 1,000,000 +
    /// 49 * 1,000,000 = 50,000,000, which still fits.
    /// </summary>
    [Fact]
    public void APriceFarPastTheCapReadsAsTheLargestNumberAndCannotBeBought()
    {
        var config = new HangarConfig { BasePrice = 1_000_000, PriceStep = 1_000_000, MaxLevel = HangarConfig.MaxLevelLimit };
        Assert.Equal(int.MaxValue, config.PriceOf(int.MaxValue));
        Assert.Equal(50_000_000, config.PriceOf(49));
    }

    [Fact]
    public void BuyingTakesThePriceAddsALevelAndStopsAtTheMaximum()
    {
        using var engine = new TestEngine();
        var data = GameData.Inst();
        // Of the 30 gems the two levels take 10 and 15, which leaves 5. A third level would cost
        // 20, yet the answer is AtMax and not NotEnoughGems, so the maximum has to be tested
        // before the balance.
        var config = new HangarConfig { BasePrice = 10, PriceStep = 5, MaxLevel = 2 };
        data.ChangeGems(30, "test");

        Assert.Equal(PurchaseResult.Bought, Hangar.TryBuy(UpgradeKind.RangeDamage, data, config));
        Assert.Equal(PurchaseResult.Bought, Hangar.TryBuy(UpgradeKind.RangeDamage, data, config));
        Assert.Equal(PurchaseResult.AtMax, Hangar.TryBuy(UpgradeKind.RangeDamage, data, config));
        Assert.Equal((2, 5), (data.GetUpgradesData().RangeDamageLevel, data.GetGems()));

        // 5 gems do not reach a first level at 10: nothing is taken, nothing added
        Assert.Equal(PurchaseResult.NotEnoughGems, Hangar.TryBuy(UpgradeKind.Health, data, config));
        Assert.Equal((0, 5), (data.GetUpgradesData().HealthLevel, data.GetGems()));
    }

    [Fact]
    public void SpendsAndRewardsReachTheCurrencyEventWithTheirOwnSources()
    {
        using var h = new GameHarness(levels: TestLevels.Catalogue(TestLevels.Waves(1), TestLevels.Waves(1)));
        h.WaitForUpgradePanel();
        var changes = new List<(int Change, int Before, string Source)>();
        // Attached before the level is completed, since a handler hears only of changes made after
        // it was added.
        GameData.Inst().GetCoinsData().Changed += (change, before, source) => changes.Add((change, before, source));

        h.Game.LevelCompleted();
        // No record is passed, so TryBuy uses its default, which must be the one watched above for
        // the spend to show up in the list.
        Assert.Equal(PurchaseResult.Bought, Hangar.TryBuy(UpgradeKind.Health, config: new HangarConfig { BasePrice = 30 }));
        Assert.Equal(PurchaseResult.NotEnoughGems, Hangar.TryBuy(UpgradeKind.Health, config: new HangarConfig { BasePrice = 30 }));

        // Each entry carries the balance before the change: the reward goes from 0 to 50, the
        // purchase from 50 to 20. The second purchase is refused with 20 gems left, and a refusal
        // must raise no event.
        Assert.Equal([(50, 0, "level_completion_reward"), (-30, 50, Hangar.SpendSource)], changes);
    }

    /// <summary>
    /// Builds a gun as a child of the ship, one unit above it, with a straight shot. Context,
    /// effect and template are set by hand here, and a test that needs another kind of shot
    /// replaces BulletTemplate afterwards.
    /// </summary>
    private static BattlingItem Gun(BattleFixture f, int damage)
    {
        var go = new GameObject("Gun", f.Ship.Transform);
        go.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var item = go.AddComponent<BattlingItem>();
        item.Context = f.Objects.Context;
        item.EffectsLevels = [new ItemEffect { Cooldowns = "0.25", Damage = damage }];
        item.BulletTemplate = f.Objects.Shots.Template(ShotKind.Straight);
        return item;
    }

    /// <summary>
    /// Fights three seconds in a fixture of its own and returns the health the target lost. The
    /// levels go straight into the upgrades record, without gems, and only once the fixture exists.
    /// </summary>
    private static int HealthLostInAFight(int upgradeLevels)
    {
        using var f = new BattleFixture();
        Hangar.SetConfig(new HangarConfig { DamagePercent = 10, MaxLevel = 10 });
        for (int i = 0; i < upgradeLevels; i++)
        {
            GameData.Inst().GetUpgradesData().IncreaseRangeDamage();
        }

        f.HoldFight();
        var gun = Gun(f, 4);
        // The target hangs four units straight above the gun. It has to outlive both runs that are
        // compared, because the health lost stops growing when it dies.
        var target = f.SpawnAt(EnemyType.Red, gun.Transform.Position + new Vector3(0f, 4f, 0f), complexity: 500f);
        // Without a template the target has no bullet to fire, which keeps return fire out of the
        // measurement.
        target.BulletTemplate = null;
        // Both runs start from the same cooldown, so the number of shots does not differ between
        // them.
        gun.ResetCooldown(0f);
        f.Seconds(3f);
        return target.MaxHealth - target.Health;
    }

    [Fact]
    public void TheGunUpgradeRaisesTheDamageAnEnemyTakesInAFight()
    {
        int plain = HealthLostInAFight(0);
        int upgraded = HealthLostInAFight(5);

        // Asks for at least five hits of 4. Without this a gun that never hit would pass the
        // comparison below, since 0 * 6 / 4 is 0 too. With hits of 4 the division is exact: 20
        // becomes 30.
        Assert.True(plain >= 20, $"the gun took only {plain} hit points");

        // five levels of 10% on a gun of 4: every shot deals 6
        Assert.Equal(plain * 6 / 4, upgraded);
    }

    /// <summary>
    /// 10% on 2 gives 2.2, which a single shot cannot deal in whole points. The gun keeps the
    /// remainder between calls, so about one shot in five deals 3 and a hundred shots add up to
    /// 220, give or take one point for rounding.
    /// </summary>
    [Fact]
    public void AFractionalBonusIsCarriedSoTheDamageAveragesOutAndNeverFallsBelowTheBase()
    {
        using var f = new BattleFixture();
        Hangar.SetConfig(new HangarConfig { DamagePercent = 10, MaxLevel = 10 });
        GameData.Inst().GetUpgradesData().IncreaseRangeDamage();
        var gun = Gun(f, 2);

        // ToList makes the calls once. A lazy query would run again for each assertion and move
        // the carried remainder on.
        var shots = Enumerable.Range(0, 100).Select(_ => gun.UpgradedDamage(2)).ToList();

        Assert.All(shots, d => Assert.InRange(d, 2, 3));
        Assert.InRange(shots.Sum(), 219, 221);
    }

    [Fact]
    public void TheUpgradePanelsDamageTotalCountsTheBonusOfEachKindOfShot()
    {
        using var f = new BattleFixture();
        Hangar.SetConfig(new HangarConfig { DamagePercent = 25, MaxLevel = 10 });
        var gun = Gun(f, 4);
        var bomb = Gun(f, 4);
        bomb.BulletTemplate = f.Objects.Shots.Template(ShotKind.Freezing);
        // Taken before any level is added. The same gun and effect are read again later, so the
        // bonus must be worked out at each call.
        float plain = CellsManager.StatsDamage(gun, gun.CurrentEffect);

        GameData.Inst().GetUpgradesData().IncreaseRangeDamage();
        GameData.Inst().GetUpgradesData().IncreaseRangeDamage();

        // two levels of 25%: the panel shows what the fight deals
        Assert.Equal(plain * 1.5f, CellsManager.StatsDamage(gun, gun.CurrentEffect), 3);
        // The bomb has the same Damage of 4 as the gun and still counts 0, because of its freezing
        // shot.
        Assert.Equal(0f, CellsManager.StatsDamage(bomb, bomb.CurrentEffect));
    }

    /// <summary>
    /// For a freezing shot the Damage number is a time, so 3 must stay 3 even with one level of 50%
    /// in both damage upgrades.
    /// </summary>
    [Fact]
    public void TheFreezingBombsTimeIsNoDamageAndStaysAsItIs()
    {
        using var f = new BattleFixture();
        Hangar.SetConfig(new HangarConfig { DamagePercent = 50, MaxLevel = 10 });
        var upgrades = GameData.Inst().GetUpgradesData();
        upgrades.IncreaseRangeDamage();
        upgrades.IncreaseMeleeDamage();
        var bomb = Gun(f, 3);
        bomb.BulletTemplate = f.Objects.Shots.Template(ShotKind.Freezing);

        Assert.Equal(3, bomb.UpgradedDamage(3));
        // The upgrade is chosen by the template's kind of shot: a ray counts as melee, an aimed
        // shot as range.
        Assert.Equal(UpgradeKind.MeleeDamage, Hangar.DamageUpgradeFor(f.Objects.Shots.Template(ShotKind.Ray)));
        Assert.Equal(UpgradeKind.RangeDamage, Hangar.DamageUpgradeFor(f.Objects.Shots.Template(ShotKind.Aim)));
    }

    [Fact]
    public void TheHullUpgradeLetsTheShipSurviveAHitThatWouldShootItDown()
    {
        using var f = new BattleFixture();
        f.Step();
        f.HoldFight();
        int max = f.Game.Settings.PlayerMaxHp;
        Assert.Equal(max, f.Ship.MaxHp);

        GameData.Inst().GetUpgradesData().IncreaseHealth();
        GameData.Inst().GetUpgradesData().IncreaseHealth();
        // Brings the ship in line with the two new levels. Present health rises together with the
        // maximum, one point a level, so the ship does not look damaged after an upgrade.
        f.Ship.ApplyHullUpgrade();
        Assert.Equal((max + 2, max + 2), (f.Ship.MaxHp, f.Ship.PlayerHp));

        // One point more than a ship without upgrades has: from max + 2 it leaves 1, and the fight
        // goes on.
        f.Ship.DamagePlayer(max + 1);
        Assert.Equal(1, f.Ship.PlayerHp);
        Assert.Equal(GameState.Fighting, f.State);

        // a new level's ship starts with the bonus
        f.Ship.Init();
        Assert.Equal((max + 2, max + 2), (f.Ship.MaxHp, f.Ship.PlayerHp));
        // The bar holds a maximum of its own, which has to follow the ship's.
        Assert.Equal(max + 2, f.Ship.Bar!.MaxHp);
    }

    [Fact]
    public void UpgradesAndGemsSurviveARestartFromTheFile()
    {
        string dir = Path.Combine(Path.GetTempPath(), "starhive-hangar-" + Guid.NewGuid().ToString("N"));
        try
        {
            var levels = TestLevels.Catalogue(TestLevels.Waves(1));
            int max;
            // Each kind is priced by its own level: the first health and the first range level
            // cost 100 each, the second range level 200. That takes 400 of the 450 gems.
            var prices = new HangarConfig { BasePrice = 100, PriceStep = 100 };
            // The block disposes the first harness before the second one opens the same folder.
            using (var h = new GameHarness(levels: levels, store: new JsonPreferenceStore(dir)))
            {
                Hangar.SetConfig(prices);
                h.WaitForUpgradePanel();
                max = h.Game.Settings.PlayerMaxHp;
                GameData.Inst().ChangeGems(450, "test");
                var hangar = h.Game.GetUiManager()!.HangarPanel!;
                hangar.Show();
                Assert.Equal(PurchaseResult.Bought, hangar.Buy(UpgradeKind.Health));
                Assert.Equal(PurchaseResult.Bought, hangar.Buy(UpgradeKind.RangeDamage));
                Assert.Equal(PurchaseResult.Bought, hangar.Buy(UpgradeKind.RangeDamage));
            }

            // a new store object and a new record read only what reached the disk
            using (var again = new GameHarness(levels: levels, store: new JsonPreferenceStore(dir)))
            {
                Hangar.SetConfig(prices);
                again.WaitForUpgradePanel();
                var upgrades = GameData.Inst().GetUpgradesData();
                Assert.Equal((1, 2, 0), (upgrades.HealthLevel, upgrades.RangeDamageLevel, upgrades.MeleeDamageLevel));
                Assert.Equal(450 - 100 - 100 - 200, GameData.Inst().GetGems());
                // max was read before the purchases, so the extra point is the one stored health
                // level at work on the new ship.
                Assert.Equal(max + 1, again.Game.Player!.MaxHp);
            }
        }
        finally
        {
            // The folder may not exist if the test failed early. Deleting it then would throw and
            // hide the first error.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [Fact]
    public void AStoredCountPastTheLimitReadsAsTheLimitAndTheConfiguredMaximumCaps()
    {
        using var engine = new TestEngine();
        // Both counts must be in the store before the UpgradesData below is created, which is to
        // read them: 1,000,000 as MaxLevelLimit and -4 as 0.
        engine.Store.SetInt(UpgradesData.KeyMeleeDamage, 1_000_000);
        engine.Store.SetInt(UpgradesData.KeyHealth, -4);
        var upgrades = new UpgradesData();

        Assert.Equal((HangarConfig.MaxLevelLimit, 0), (upgrades.MeleeDamageLevel, upgrades.HealthLevel));
        Assert.False(upgrades.Increase(UpgradeKind.MeleeDamage));
        var config = new HangarConfig { MaxLevel = 4, DamagePercent = 10 };
        // The record still holds MaxLevelLimit, but LevelOf stops at the configured 4 and the
        // bonus follows, 4 * 10 = 40. Lowering MaxLevel therefore also weakens upgrades already
        // bought.
        Assert.Equal(4, Hangar.LevelOf(UpgradeKind.MeleeDamage, upgrades, config));
        Assert.Equal(40, Hangar.DamagePercentOf(UpgradeKind.MeleeDamage, upgrades, config));
        Assert.True(Hangar.IsMax(UpgradeKind.MeleeDamage, upgrades, config));
    }
}
