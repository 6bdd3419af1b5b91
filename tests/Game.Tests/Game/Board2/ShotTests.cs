/*
 * Fires single shots of each kind in a BattleFixture and checks whom they hit, when they leave and
 * what state they free. A test first puts the battle into its fight state, places enemies with
 * Still, lets some frames pass, and then spawns a shot with Fire from the battle's pool. From
 * there only the fixture's stepping moves things on. A finished shot goes back to the pool instead
 * of being destroyed, so the tests read ActiveSelf to see that it has ended.
 */
using System.Numerics;
using Game.Battle;
using Game.Board2;
using Game.Levels;
using Starhive.Testing;

namespace Game.Tests.Game.Board2;

public sealed class ShotTests
{
    /// <summary>
    /// Spawns a pooled copy of the kind's template under the battle's transform and sets its damage
    /// before the shot has lived a frame. The type argument must match the kind, or the cast
    /// throws.
    /// </summary>
    private static T Fire<T>(BattleFixture f, ShotKind kind, Vector3 at, int damage)
        where T : Bullet
    {
        var shot = f.Battle.Pool.Spawn(f.Objects.Shots.Template(kind)!, at, f.Battle.Transform);
        shot.Damage = damage;
        return (T)shot;
    }

    private static Enemy Still(BattleFixture f, EnemyType type, Vector3 at)
    {
        var enemy = f.SpawnAt(type, at);
        // Without a bullet template the enemy has nothing to fire, so no shot but the test's own
        // can change the outcome.
        enemy.BulletTemplate = null;
        return enemy;
    }

    [Fact]
    public void AStraightBulletHitsOnlyTheFirstEnemyItTouches()
    {
        using var f = new BattleFixture();
        f.HoldFight();
        var a = Still(f, EnemyType.Blue, new Vector3(0f, 2f, 0f));
        var b = Still(f, EnemyType.Blue, new Vector3(0f, 2.3f, 0f));
        f.Step(30);
        var bullet = Fire<BulletStraight>(f, ShotKind.Straight, new Vector3(0f, -3f, 0f), 3);
        f.Seconds(1f);
        // The two enemies stand 0.3 apart and either may be touched first, so the test adds up
        // their health. A total loss of exactly 3 means one hit; a bullet that went through both
        // would cost 6.
        Assert.Equal(a.MaxHealth + b.MaxHealth - 3, a.Health + b.Health);
        Assert.False(bullet.GameObject.ActiveSelf);
    }

    [Fact]
    public void AReusedBulletStartsAfreshFromItsNewMuzzle()
    {
        using var f = new BattleFixture();
        f.HoldFight();
        var enemy = Still(f, EnemyType.Blue, new Vector3(-3f, 2f, 0f));
        f.Step(30);
        var first = Fire<BulletStraight>(f, ShotKind.Straight, new Vector3(-3f, -3f, 0f), 2);
        f.Seconds(1f);
        Assert.False(first.GameObject.ActiveSelf);

        var second = Fire<BulletStraight>(f, ShotKind.Straight, new Vector3(-3f, -3f, 0f), 5);
        // The pool must hand back the very same object, otherwise the rest of the test would say
        // nothing about state left over from the first flight.
        Assert.Same(first, second);
        f.Step();
        // After one frame the bullet must still be on its new muzzle's column, to three decimals.
        // A position kept from the first flight would show up here or as a missed hit below.
        Assert.Equal(-3f, second.Transform.Position.X, 3);
        f.Seconds(1f);
        // The hits of 2 and 5 add up to 7, so the second flight used its own damage and could hit
        // an enemy the first had already hit.
        Assert.Equal(enemy.MaxHealth - 2 - 5, enemy.Health);
    }

    [Fact]
    public void AStraightBulletFlyingOffTheFieldIsRemoved()
    {
        using var f = new BattleFixture();
        f.HoldFight();
        var bullet = Fire<BulletStraight>(f, ShotKind.Straight, new Vector3(-6f, 0f, 0f), 1);
        f.Seconds(6f);
        Assert.False(bullet.GameObject.ActiveSelf);
    }

    [Fact]
    public void MissilesSpreadOverTheEnemiesAndReleaseTheirLocks()
    {
        using var f = new BattleFixture();
        var anchor = f.HoldFight();
        var near = Still(f, EnemyType.Violet, new Vector3(0.5f, 3f, 0f));
        f.Step(30);
        // SpawnEnemy puts its enemy into the battle's list, so the last entry is the new one.
        // Still goes through SpawnAt, which leaves its enemy out of that list and so out of the
        // missiles' choice.
        f.Battle.SpawnEnemy(BattleFixture.Group(1000f));
        var far = f.Battle.Enemies[^1];
        far.BulletTemplate = null;
        f.Step(30);
        // Puts the far enemy straight above the launch point at x -3, which makes it the first
        // missile's pick. Its lock then sends the second missile to the anchor, though both start
        // from the same spot.
        far.Transform.Position = new Vector3(-3f, 3f, 0f);

        // the near one is not in the battle's list: the two candidates are the anchor and the far one
        var m1 = Fire<BulletAim>(f, ShotKind.Aim, new Vector3(-3f, -6f, 0f), 4);
        var m2 = Fire<BulletAim>(f, ShotKind.Aim, new Vector3(-3f, -6f, 0f), 4);
        f.Step();
        Assert.Same(far, m1.Target);
        Assert.Same(anchor, m2.Target);
        Assert.Equal(1, far.TargetedByRockets);
        Assert.Equal(1, anchor.TargetedByRockets);
        f.Seconds(1.5f);
        Assert.False(m1.GameObject.ActiveSelf);
        // The lock count has to fall back to 0 when the missile ends, or later missiles would go
        // on treating this enemy as taken.
        Assert.Equal(0, far.TargetedByRockets);
        Assert.True(far.Health < far.MaxHealth);
    }

    [Fact]
    public void AMissileWithNothingLeftToChaseIsRemoved()
    {
        using var f = new BattleFixture();
        // EnterFightState is used in place of HoldFight, which would bring in an anchor enemy for
        // the missile to chase.
        f.EnterFightState();
        var missile = Fire<BulletAim>(f, ShotKind.Aim, Vector3.Zero, 1);
        f.Step();
        Assert.False(missile.GameObject.ActiveSelf);
    }

    [Fact]
    public void ABeamChargesWithTheShipThenStrikesEveryEnemyInItsLine()
    {
        using var f = new BattleFixture();
        f.HoldFight();
        // The three enemies stand within 0.2 of x 1, at heights from 0 to 9, and the one aside
        // stands at x 3. The beam starts over the ship, so it can only line up with them by
        // following the ship to x 1.
        var inLine = new[] { Still(f, EnemyType.Red, new Vector3(1f, 0f, 0f)), Still(f, EnemyType.Blue, new Vector3(1.2f, 4f, 0f)), Still(f, EnemyType.Violet, new Vector3(0.8f, 9f, 0f)) };
        var aside = Still(f, EnemyType.Red, new Vector3(3f, 4f, 0f));
        f.Step(30);
        var beam = Fire<BulletRay>(f, ShotKind.Ray, f.Ship.Transform.Position + new Vector3(0f, 2f, 0f), 5);
        f.Step();

        // the ship moves sideways while the beam charges: the beam goes with it
        f.Ship.GetComponent<Engine.Physics.Rigidbody2D>()!.Position = new Vector2(1f, SpaceshipControl.PosY);
        // With its component disabled, the ship's own update cannot steer it away from the place
        // just set.
        f.Ship.Enabled = false;
        f.Step();
        Assert.Equal(1f, beam.Transform.Position.X, 3);
        // During the charge the beam already lies over the enemies but must not hurt them yet. The
        // full 5 damage is due once, after the charge, as the check 0.6 seconds later shows.
        Assert.All(inLine, e => Assert.Equal(e.MaxHealth, e.Health));
        f.Seconds(0.6f);
        Assert.False(beam.IsPreparing);
        Assert.All(inLine, e => Assert.Equal(e.MaxHealth - 5, e.Health));
        Assert.Equal(aside.MaxHealth, aside.Health);
        f.Seconds(0.3f);
        Assert.False(beam.GameObject.ActiveSelf);
    }

    [Fact]
    public void AFreezingBombBurstsOnItsFirstEnemyAndFreezesEveryEnemyItsCircleReachesOnce()
    {
        using var f = new BattleFixture();
        f.HoldFight();
        var first = Still(f, EnemyType.Blue, new Vector3(0f, 2f, 0f));
        // Both bystanders wait high up at the side, so the bomb meets the first enemy alone. They
        // are moved beside it only once the burst has begun.
        var near = Still(f, EnemyType.Blue, new Vector3(-5f, 12f, 0f));
        var far = Still(f, EnemyType.Blue, new Vector3(-5f, 12f, 0f));
        f.Step(30);
        var bomb = Fire<BulletFreezing>(f, ShotKind.Freezing, new Vector3(0f, 1.3f, 0f), 3);
        f.RunUntil(() => bomb.IsExploding, 2f, "the burst");

        // the circle grows from a quarter unit to 1.25: the near one (its edge 0.75 from the centre) is reached midway
        var centre = bomb.Transform.Position;
        near.Transform.Position = centre + new Vector3(-1.3f, 0f, 0f);
        // At 3.5 units from the centre this enemy's edge stays well beyond the circle's final
        // radius of 1.25.
        far.Transform.Position = centre + new Vector3(-3.5f, 0f, 0f);
        f.Step(2);
        Assert.True(first.IsFrozen);
        Assert.False(near.IsFrozen);
        f.Seconds(0.7f);
        Assert.False(bomb.GameObject.ActiveSelf);
        Assert.True(near.IsFrozen);
        Assert.False(far.IsFrozen);
        // The freeze time runs down, so this range leaves room for the frames between the circle
        // reaching the enemy and the check.
        Assert.InRange(near.FrozenTime, 2.2f, 2.9f);
        // The bomb was fired with damage 3, yet health is untouched: this shot freezes and does
        // not hurt.
        Assert.Equal(first.MaxHealth, first.Health);

        // each enemy was frozen once: the first one's freeze has been running since the burst
        Assert.True(first.FrozenTime < near.FrozenTime);
    }

    [Fact]
    public void AFreezingBombThatHitsNothingLeavesTheField()
    {
        using var f = new BattleFixture();
        f.HoldFight();
        var bomb = Fire<BulletFreezing>(f, ShotKind.Freezing, new Vector3(-5f, -6f, 0f), 3);
        f.Seconds(9f);
        Assert.False(bomb.GameObject.ActiveSelf);
    }

    [Fact]
    public void ShotsEndWithTheFight()
    {
        using var f = new BattleFixture();
        f.HoldFight();
        var shots = new Bullet[]
        {
            Fire<BulletStraight>(f, ShotKind.Straight, new Vector3(-6f, -6f, 0f), 1),
            Fire<BulletRay>(f, ShotKind.Ray, new Vector3(-6f, -6f, 0f), 1),
            Fire<BulletAim>(f, ShotKind.Aim, new Vector3(-6f, -6f, 0f), 1),
        };
        // The shots live one frame in the fight before the state changes, and one frame in the new
        // state is enough for them to end.
        f.Step();
        f.Session.SetGameState(GameState.Upgrading);
        f.Step();
        Assert.All(shots, s => Assert.False(s.GameObject.ActiveSelf));
    }

    [Fact]
    public void EveryShotKindHasATemplateWithItsDescription()
    {
        using var f = new BattleFixture();
        var lib = f.Objects.Shots;
        Assert.Null(lib.Template(ShotKind.None));
        Assert.Equal("Deals damage to the first enemy it hits", lib.Template(ShotKind.Straight)!.GetInfoDescription());
        Assert.Equal("Fires homing rockets that lock on to an enemy and chase it", lib.Template(ShotKind.Aim)!.GetInfoDescription());
        Assert.Equal("Deals damage to all enemies in a line", lib.Template(ShotKind.Ray)!.GetInfoDescription());
        Assert.Equal("Freezes the enemies around the one it hits", lib.Template(ShotKind.Freezing)!.GetInfoDescription());
        // Template and KindOf must undo each other for each of the four kinds. The templates
        // themselves stay inactive, so they do not act as shots; Fire spawns its working copies
        // from them.
        foreach (var kind in new[] { ShotKind.Straight, ShotKind.Aim, ShotKind.Ray, ShotKind.Freezing })
        {
            var t = lib.Template(kind)!;
            Assert.False(t.GameObject.ActiveSelf);
            Assert.Equal(kind, ShotLibrary.KindOf(t));
            Assert.Equal(Engine.Physics.Layers.Shots, t.GameObject.Layer);
        }

    }
}
