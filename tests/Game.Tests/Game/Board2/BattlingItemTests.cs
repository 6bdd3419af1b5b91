/*
 * Checks the items that act on a cooldown during a fight: when they act, what they fire or add,
 * and how their average rates are worked out. Item builds one on the ship with a single effect
 * level, HoldFight keeps the fight going without a wave of its own, and ResetCooldown starts the
 * first wait. Tests then run time and read shots, shield, coins or the cooldown mask, or call
 * Shoot directly. The last tests need no scene and call ItemEffect alone.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Timing;
using Game.Battle;
using Game.Board2;
using Starhive.Testing;

namespace Game.Tests.Game.Board2;

public sealed class BattlingItemTests
{
    /// <summary>
    /// The item is a child of the ship at an offset, and its context, effect and bullet template
    /// are set by hand before any frame runs. EffectsLevels has one entry, so the item acts with
    /// the given effect.
    /// </summary>
    private static BattlingItem Item(BattleFixture f, ItemEffect effect, ShotKind shot = ShotKind.Straight, float angle = 0f)
    {
        var go = new GameObject("Item", f.Ship.Transform);
        go.Transform.LocalPosition = new Vector3(0.5f, 1f, 0f);
        var item = go.AddComponent<BattlingItem>();
        item.Context = f.Objects.Context;
        item.EffectsLevels = [effect];
        item.BulletTemplate = f.Objects.Shots.Template(shot);
        item.BulletAngle = angle;
        return item;
    }

    /// <summary>
    /// Shots are looked up under the battle object, which is where a fired shot is parented. The
    /// active filter leaves out those that are there but switched off.
    /// </summary>
    private static List<T> LiveShots<T>(BattleFixture f)
        where T : Bullet => f.Battle.GetComponentsInChildrenOf<T>().Where(b => b.GameObject.ActiveSelf).ToList();

    /// <summary>
    /// The argument of ResetCooldown is added to the first cooldown: 1 + 1 = 2 s. The pattern then
    /// goes on with 0.1, 1 and 0.1, giving actions at 2.0, 2.1, 3.1 and 3.2 s.
    /// </summary>
    [Fact]
    public void TheDefaultPatternActsTwoSecondsIntoAFightThenAfterATenthThenASecondAndSoOn()
    {
        using var f = new BattleFixture();
        f.HoldFight();
        var item = Item(f, new ItemEffect { Cooldowns = "1;0.1", Damage = 1 });
        var times = new List<float>();
        item.Acted += _ => times.Add(Time.Now);
        item.ResetCooldown(1f);
        float start = Time.Now;
        f.Seconds(3.5f);

        float[] expected = [2.0f, 2.1f, 3.1f, 3.2f];
        Assert.True(times.Count >= 4, $"{times.Count} actions");
        for (int k = 0; k < expected.Length; k++)
        {
            // every wait ends on the first frame past it, and the overshoot is dropped
            float t = times[k] - start;
            // Each wait can end up to one frame late and the next starts from there, so the delay
            // adds up. Action k may be as much as k + 1 frames late, but never early.
            Assert.InRange(t, expected[k] - 1e-4f, expected[k] + ((k + 1) * BattleFixture.Frame) + 1e-4f);
        }
    }

    /// <summary>
    /// One second is five times the cooldown, so shots would have appeared if the item were
    /// running. The mask's starting height of 0.8 is its full height, to which progress is scaled.
    /// </summary>
    [Fact]
    public void OutsideAFightTheItemIsIdleWithAFullMask()
    {
        using var f = new BattleFixture();
        var item = Item(f, new ItemEffect { Cooldowns = "0.2", Damage = 1 });
        var mask = new GameObject("Mask", item.Transform).Transform;
        mask.LocalScale = new Vector3(1f, 0.8f, 1f);
        item.Mask = mask;
        item.ResetCooldown(0f);
        f.Seconds(1f);
        Assert.Empty(LiveShots<BulletStraight>(f));
        Assert.Equal(0.8f, mask.LocalScale.Y, 4);

        f.HoldFight();
        // The wait starts afresh here, so 0.1 s is half of the 0.2 s cooldown and the mask should
        // stand near 0.8 / 2 = 0.4.
        item.ResetCooldown(0f);
        f.Seconds(0.1f);
        Assert.InRange(mask.LocalScale.Y, 0.3f, 0.5f);
        // Progress above 1 is clamped, otherwise the mask would grow to 1.6.
        item.SetMaskProgress(2f);
        Assert.Equal(0.8f, mask.LocalScale.Y, 4);
    }

    [Fact]
    public void ASingleShotLeavesTheMuzzleWithTheItemsDamage()
    {
        using var f = new BattleFixture();
        f.HoldFight();
        var item = Item(f, new ItemEffect { Cooldowns = "1", Damage = 4 });
        var muzzle = new GameObject("Muzzle", item.Transform).Transform;
        muzzle.LocalPosition = new Vector3(0f, 0.3f, 0f);
        item.BulletSource = muzzle;
        var at = muzzle.Position;
        var shot = Assert.IsType<BulletStraight>(item.Shoot(4, Vector3.Zero, 0f));
        Assert.Equal(4, shot.Damage);
        Assert.Equal(at, shot.Transform.Position);
        // The shot belongs to the battle and not to the item, so it does not move along with the
        // ship after it is fired.
        Assert.Same(f.Battle.Transform, shot.Transform.Parent);
    }

    /// <summary>
    /// The left shot turns by +angle and the right one by -angle, and a positive rotation leans
    /// left. At 12 degrees the sideways speed is sin 12 = 0.208 of the template's speed. At 0 the
    /// two fly parallel.
    /// </summary>
    [Theory]
    [InlineData(12f)]
    [InlineData(0f)]
    public void ADoubleShotFiresTwoShotsApartThatLeanAwayFromEachOther(float angle)
    {
        using var f = new BattleFixture();
        f.HoldFight();
        var item = Item(f, new ItemEffect { Cooldowns = "0.1", Damage = 2, DoubleShoot = true }, angle: angle);
        item.ResetCooldown(0f);
        // Stops on the first frame with a shot. Both must exist by then, so the pair is fired in
        // one action.
        f.RunUntil(() => LiveShots<BulletStraight>(f).Count > 0, 1f, "a shot");
        var shots = LiveShots<BulletStraight>(f).OrderBy(s => s.Transform.Position.X).ToList();
        Assert.Equal(2, shots.Count);
        var (left, right) = (shots[0], shots[1]);
        Assert.Equal(2 * BattlingItem.DoubleShootOffset, right.Transform.Position.X - left.Transform.Position.X, 4);
        Assert.Equal(angle, left.Transform.Rotation, 3);
        Assert.Equal(-angle, right.Transform.Rotation, 3);
        float speed = f.Objects.Shots.Template(ShotKind.Straight)!.GetComponent<BulletStraight>()!.Velocity.Length();
        float lean = MathF.Sin(angle * MathF.PI / 180f) * speed;
        Assert.Equal(-lean, left.Velocity.X, 3);
        Assert.Equal(lean, right.Velocity.X, 3);
        Assert.All(shots, s => Assert.Equal(2, s.Damage));
    }

    /// <summary>
    /// The refusal depends on the angle and not on the template alone: the same item fires normally
    /// at angle 0.
    /// </summary>
    [Fact]
    public void OnlyStraightShotsCanBeFiredAtAnAngle()
    {
        using var f = new BattleFixture();
        f.HoldFight();
        var item = Item(f, new ItemEffect { Damage = 2 }, ShotKind.Aim);
        Assert.Throws<InvalidOperationException>(() => item.Shoot(2, Vector3.Zero, 5f));
        Assert.NotNull(item.Shoot(2, Vector3.Zero, 0f));
    }

    /// <summary>
    /// The shield goes 2, 4, and then 5 instead of 6, since the maximum cuts the third addition.
    /// The first wait has 0.02 s to spare, so that a cooldown ending on the frame after 0.5 s is
    /// still counted.
    /// </summary>
    [Fact]
    public void AShieldItemAddsItsPointsEveryCooldownUpToTheShieldMaximum()
    {
        using var f = new BattleFixture();
        f.HoldFight();
        f.Game.Settings.PlayerMaxShield = 5;
        var item = Item(f, new ItemEffect { Cooldowns = "0.5", Shield = 2 }, ShotKind.None);
        item.ResetCooldown(0f);
        f.Seconds(0.52f);
        Assert.Equal(2, f.Ship.Shield);
        f.Seconds(0.5f);
        Assert.Equal(4, f.Ship.Shield);
        f.Seconds(0.5f);
        Assert.Equal(5, f.Ship.Shield);
        Assert.Empty(LiveShots<Bullet>(f));
    }

    /// <summary>
    /// Two cooldowns of 0.5 s fit into 1.02 s, and 2 x 3 coins make 6.
    /// </summary>
    [Fact]
    public void ACoinItemAddsToTheLevelsPurse()
    {
        using var f = new BattleFixture();
        f.HoldFight();
        var item = Item(f, new ItemEffect { Cooldowns = "0.5", Coins = 3 }, ShotKind.None);
        item.ResetCooldown(0f);
        f.Seconds(1.02f);
        Assert.Equal(6, f.Session.CoinsCount);
    }

    /// <summary>
    /// Columns are the shot, the damage, whether it is a weapon and whether it is a basic one.
    /// Damage without a shot still makes a weapon, while a straight shot with no damage does not.
    /// Among these cases only the straight shot that deals damage is basic.
    /// </summary>
    public static TheoryData<ShotKind, int, bool, bool> WeaponCases => new()
    {
        { ShotKind.Straight, 2, true, true },
        { ShotKind.Aim, 2, true, false },
        { ShotKind.Ray, 2, true, false },
        { ShotKind.Freezing, 2, false, false },
        { ShotKind.None, 3, true, false },
        { ShotKind.Straight, 0, false, false },
    };

    [Theory]
    [MemberData(nameof(WeaponCases))]
    public void WeaponsAreItemsThatDealDamageOtherThanByFreezing(ShotKind shot, int damage, bool weapon, bool basic)
    {
        using var f = new BattleFixture();
        var item = Item(f, new ItemEffect { Damage = damage }, shot);
        Assert.Equal(weapon, item.IsWeapon());
        Assert.Equal(basic, item.IsBasicWeapon());
    }

    /// <summary>
    /// The rate is the amount per action times the number of pattern entries, divided by their sum.
    /// The last row has 3 actions in 2 s: 4 x 3 / 2 = 6 damage and 3 x 3 / 2 = 4.5 shield.
    /// </summary>
    public static TheoryData<ItemEffect, float, float> Averages => new()
    {
        { new ItemEffect { Damage = 3, DoubleShoot = true, Cooldowns = "1;0.1" }, 2f * 3f * 2f / 1.1f, 0f },
        { new ItemEffect { Damage = 2, Cooldowns = "1" }, 2f, 0f },
        { new ItemEffect { Damage = 4, Shield = 3, Cooldowns = "0.5;0.5;1" }, 6f, 4.5f },
    };

    [Theory]
    [MemberData(nameof(Averages))]
    public void AveragesArePerSecondOverOnePassOfThePattern(ItemEffect effect, float damage, float shield)
    {
        Assert.Equal(damage, effect.GetAvgDamage(), 3);
        Assert.Equal(shield, effect.GetAvgShield(), 3);
    }

    /// <summary>
    /// Two shots of 3 damage in each of two actions make 12 per pass, and 12 / 1.1 s is 10.909. The
    /// result is written out as a number, so it does not lean on the formula used in the table.
    /// </summary>
    [Fact]
    public void TheDoubleGunOfThreeDamageMakesAboutElevenPerSecond() =>
        Assert.Equal(10.909f, new ItemEffect { Damage = 3, DoubleShoot = true, Cooldowns = "1;0.1" }.GetAvgDamage(), 2);

    /// <summary>
    /// The index wraps around the pattern length: 7 modulo 2 is 1, the second entry. Spaces around
    /// entries and exponent notation are accepted.
    /// </summary>
    [Theory]
    [InlineData("1;0.1", 0, 1f)]
    [InlineData("1;0.1", 1, 0.1f)]
    [InlineData("1;0.1", 7, 0.1f)]
    [InlineData("0.5; 2 ;1e-1", 2, 0.1f)]
    public void CooldownsCycleThroughThePattern(string pattern, int index, float expected) =>
        Assert.Equal(expected, new ItemEffect { Cooldowns = pattern }.GetCooldown(index), 5);

    /// <summary>
    /// Entry 0 of "1;x" is a valid number, yet asking for it throws. The whole pattern is parsed,
    /// so a bad entry shows up on the first use and not when its turn comes.
    /// </summary>
    [Theory]
    [InlineData("1;")]
    [InlineData("1;x")]
    [InlineData("")]
    public void APatternWithAnEntryThatIsNotANumberIsRejectedWithItsText(string pattern)
    {
        var ex = Assert.Throws<FormatException>(() => new ItemEffect { Cooldowns = pattern }.GetCooldown(0));
        Assert.Contains(pattern, ex.Message);
    }
}
