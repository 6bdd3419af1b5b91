/*
 * Covers the ordinary enemies of a battle: when they may fire, how a group's complexity scales
 * them, how they are hurt, frozen and killed, how each movement type brings them in, and what
 * their shots and beams do. The two tables feed pure number checks, while the other tests set up a
 * BattleFixture, spawn through a wave or directly, and advance it by frames or seconds. Live shots
 * and beams are counted in static counters on EnemyBullet and EnemyBulletRay, so the tests read
 * those as well as the objects. A far-off group at 1000 s is added where the wave must not finish
 * during the test.
 */
using System.Numerics;
using Content.Enemies;
using Game.Board2;
using Game.Levels;
using Starhive.Testing;

namespace Game.Tests.Game.Board2;

public sealed class EnemyTests
{
    /// <summary>
    /// The chance climbs over the last five shots before the hard limit. With a limit of 12 it
    /// starts from 7: 8 live shots give (8 - 7) / 5 = 0.2, 11 give 0.8, and 12 or more give 1.
    /// Beams are judged separately: reaching the allowed number gives 1 however few shots are live,
    /// as 3 of 3 does with a limit of 25.
    /// </summary>
    public static TheoryData<int, int, int, int, float> FireLimits => new()
    {
        // live shots, live beams, hard limit, beams allowed, chance to hold fire
        { 0, 0, 12, 1, 0f },
        { 7, 0, 12, 1, 0f },
        { 8, 0, 12, 1, 0.2f },
        { 9, 0, 12, 1, 0.4f },
        { 11, 0, 12, 1, 0.8f },
        { 12, 0, 12, 1, 1f },
        { 30, 0, 12, 1, 1f },
        { 1, 1, 12, 1, 1f },
        { 3, 2, 25, 3, 0f },
        { 3, 3, 25, 3, 1f },

        // a hard limit of 6 or less: one live shot still lets an attack through
        { 1, 0, 6, 3, 0f },
        { 2, 0, 6, 3, 0.2f },
        { 1, 0, 0, 3, 0f },
        { 2, 0, 0, 3, 1f },
        { 1, 0, 1, 3, 0f },
    };

    /// <summary>
    /// Compared to four decimals, because fifths such as 0.2 and 0.4 have no exact float value.
    /// </summary>
    [Theory]
    [MemberData(nameof(FireLimits))]
    public void EnemiesHoldFireMoreAndMoreAsTheLiveShotsNearTheHardLimit(int bullets, int rays, int hardLimit, int lasersMax, float chance) =>
        Assert.Equal(chance, Enemy.SkipChance(bullets, rays, hardLimit, lasersMax), 4);

    /// <summary>
    /// At the beam limit the chance to hold fire is 1, so the silence of both enemies is certain
    /// and the test doesn't hang on a random draw.
    /// </summary>
    [Fact]
    public void WithTheOnlyAllowedBeamAliveNoEnemyFiresAnything()
    {
        using var f = new BattleFixture();
        var wave = f.StartWave(0f, BattleFixture.Group(0f, types: (EnemyType.Red, 1)), BattleFixture.Group(0f, types: (EnemyType.Violet, 1)));
        wave.LasersMax = 1;
        f.Step(3);
        var red = f.Battle.Enemies.Single(e => e.Type == EnemyType.Red);
        var violet = f.Battle.Enemies.Single(e => e.Type == EnemyType.Violet);

        violet.PerformAttack();
        Assert.Equal(1, EnemyBulletRay.BulletRaysCount);
        // A beam counts as a bullet too: the violet's attack raises both counters.
        Assert.Equal(1, EnemyBullet.BulletsCount);
        red.PerformAttack();
        violet.PerformAttack();
        Assert.Equal(1, EnemyBullet.BulletsCount);

        // With room for one more beam the red may fire again, which shows that the limit alone
        // held it back. Its shot takes the bullets from 1 to 2 and leaves the beams at 1.
        wave.LasersMax = 2;
        red.PerformAttack();
        Assert.Equal(2, EnemyBullet.BulletsCount);
        Assert.Equal(1, EnemyBulletRay.BulletRaysCount);
    }

    /// <summary>
    /// Products are cut, not rounded: 30 * 1.43 = 42.9 gives 42, and 10 * 1.55 = 15.5 gives 15.
    /// Results under 1 are lifted to 1, as with damage 2 * 0.1 = 0.2, so a weak group still has
    /// enemies that can be hit and can hurt.
    /// </summary>
    public static TheoryData<float, int, int, int, int> Complexity => new()
    {
        // rate, template health, template damage, health, damage
        { 0.1f, 10, 2, 1, 1 },
        { 1.55f, 10, 2, 15, 3 },
        { 1f, 8, 1, 8, 1 },
        { 1.4f, 8, 1, 11, 1 },
        { 1.43f, 30, 2, 42, 2 },
        { 0.01f, 480, 2, 4, 1 },
    };

    [Theory]
    [MemberData(nameof(Complexity))]
    public void TheGroupsComplexityScalesHealthAndDamageTruncatingToAtLeastOne(float rate, int health, int damage, int expectedHealth, int expectedDamage)
    {
        using var f = new BattleFixture();
        var template = f.Battle.EnemyTemplates[(int)EnemyType.Red];
        // The template is changed before spawning because the enemy takes its base numbers from
        // it. The health bar's maximum is checked as well, since it has to follow the scaled value
        // and not the template's.
        template.MaxHealth = health;
        template.AttackDamage = damage;
        var enemy = f.SpawnAt(EnemyType.Red, Vector3.Zero, rate);
        Assert.Equal(expectedHealth, enemy.MaxHealth);
        Assert.Equal(expectedHealth, enemy.Health);
        Assert.Equal(expectedDamage, enemy.AttackDamage);
        Assert.Equal(expectedHealth, enemy.Bar!.MaxHp);
    }

    [Fact]
    public void TwoQuickHitsGiveOnePunchButTwoFlashes()
    {
        using var f = new BattleFixture();
        var enemy = f.HoldFight();
        var visual = enemy.Visual!;
        // Half a second lets the arrival finish, so that any later change of scale comes from the
        // hit.
        f.Step(30);
        Assert.Equal(Vector3.One, enemy.Transform.LocalScale);
        enemy.DamageEnemy(1);
        Assert.Equal(1f, enemy.Flash!.Amount);
        f.Step(3);
        Assert.NotEqual(Vector3.One, visual.LocalScale);
        Assert.True(enemy.Flash.Amount < 1f);
        enemy.DamageEnemy(1);
        Assert.Equal(1f, enemy.Flash.Amount);

        // the first punch ends 0.3 s after the first hit: a second punch would still run then
        f.Step(16);
        Assert.Equal(Vector3.One, visual.LocalScale);

        // the punch shakes the sprites, never the collider
        Assert.Equal(Vector3.One, enemy.Transform.LocalScale);
    }

    /// <summary>
    /// Death happens in two steps: the enemy leaves the battle's list at once, but its object lives
    /// on for the shrinking and is destroyed within 8 frames.
    /// </summary>
    [Fact]
    public void ADeadEnemyReportsItsDeathShrinksAndIsGone()
    {
        using var f = new BattleFixture();
        f.StartWave(0f, BattleFixture.Group(0f, 2, 1), BattleFixture.Group(1000f));
        f.Step(30);
        var enemy = f.Battle.Enemies[0];
        var go = enemy.GameObject;
        enemy.DamageEnemy(enemy.Health);
        Assert.True(enemy.IsDead);
        Assert.Single(f.Battle.Enemies);
        // One enemy of the first group is still alive and one waits in the late group, so enemies
        // not yet spawned count as left.
        Assert.Equal(1 + 1, f.Battle.GetEnemiesLeftCount());

        // a dead enemy takes no more hits
        enemy.DamageEnemy(5);
        Assert.Equal(0, enemy.Health);
        f.Step(8);
        Assert.True(go.IsDestroyed);
    }

    /// <summary>
    /// The freeze lasts 1 s, so the checks sit on both sides of it, at 0.9 s and 1.1 s. Position
    /// and attack timer are compared exactly, because a frozen enemy must not advance either by
    /// even one frame.
    /// </summary>
    [Fact]
    public void AFrozenEnemyNeitherMovesNorAttacksUntilTheFreezeWearsOff()
    {
        using var f = new BattleFixture();
        var info = BattleFixture.Group(0f);
        info.DownSpeed = 1f;
        f.StartWave(0f, info, BattleFixture.Group(1000f));
        f.Step(40);
        var enemy = f.Battle.Enemies[0];
        enemy.Freeze(1f);
        Assert.True(enemy.FrozenSprite!.GameObject.ActiveSelf);
        float y = enemy.Transform.Position.Y;
        float attack = enemy.TimeToAttack;
        f.Seconds(0.9f);
        Assert.Equal(y, enemy.Transform.Position.Y);
        Assert.Equal(attack, enemy.TimeToAttack);
        f.Seconds(0.2f);
        Assert.False(enemy.IsFrozen);
        Assert.False(enemy.FrozenSprite.GameObject.ActiveSelf);
        f.Seconds(0.5f);
        // At a down speed of 1 the enemy has had about 0.6 s to move since thawing, so 0.3 units
        // is a comfortable lower bound.
        Assert.True(enemy.Transform.Position.Y < y - 0.3f);
        Assert.True(enemy.TimeToAttack < attack);
    }

    [Fact]
    public void AFlyEnemyFrozenOnItsCircleStopsThereAndGoesOnWhereItStopped()
    {
        using var f = new BattleFixture();
        var info = BattleFixture.Group(0f);
        info.MovementType = EnemyMovementType.Fly;
        info.MovementSpeed = 1f;
        f.StartWave(0f, info, BattleFixture.Group(1000f));
        f.Step(2);
        var enemy = f.Battle.Enemies[0];
        var end = enemy.Movement!.StartPosition;
        // The circle has a radius of 3 and its centre lies 3 below the enemy's final place, so the
        // flight ends at its top.
        var centre = new Vector3(0f, end.Y - 3f, 0f);

        // the wait (0.8 s) and the run to the bottom of the circle (1 s) put it on the circle
        f.Seconds(2.2f);
        Assert.True(enemy.IsEntering);
        Assert.Equal(3f, Vector3.Distance(enemy.Transform.Position, centre), 2);
        enemy.Freeze(1f);
        var stopped = enemy.Transform.Position;
        f.Seconds(0.8f);
        Assert.Equal(stopped, enemy.Transform.Position);
        f.Seconds(0.4f);
        Assert.NotEqual(stopped, enemy.Transform.Position);
        // Still 3 from the centre after the thaw: the flight resumes along the circle. An entry
        // that had gone on counting time while frozen, or cut straight to its end, would break
        // this check or the exact stop above.
        Assert.Equal(3f, Vector3.Distance(enemy.Transform.Position, centre), 2);
        f.RunUntil(() => !enemy.IsEntering, 10f, "the end of the entry flight");
        Assert.True(Vector3.Distance(enemy.Transform.Position, end) < 0.05f);
    }

    [Theory]
    [InlineData(1, 0f, 10f)]
    [InlineData(2, -0.7f, -10f)]
    [InlineData(2, 0.7f, 10f)]
    public void ASideEnemyEntersFromItsOwnSideTheCentreColumnFromTheRight(int columns, float x, float entryX)
    {
        using var f = new BattleFixture();
        var info = BattleFixture.Group(0f, columns, 1);
        info.MovementType = EnemyMovementType.Side;
        info.MovementSpeed = 1f;
        info.DownSpeed = 0.5f;
        f.EnterFightState();
        f.Battle.SpawnEnemy(info);
        // The enemy is found by its grid place, because its transform is still at the entry point,
        // 10 units to one side. The tolerance covers float error in the column spacing.
        var enemy = f.Battle.Enemies.Single(e => MathF.Abs(e.Movement!.StartPosition.X - x) < 1e-4f);
        // SpawnEnemy is called directly and no frame is stepped before this line, so the entry
        // position can be compared exactly.
        Assert.Equal(entryX, enemy.Transform.Position.X);
        Assert.True(enemy.IsEntering);

        // two seconds in, it stands below its grid place by the distance the group drifted meanwhile
        f.RunUntil(() => !enemy.IsEntering, 3f, "the end of the side entry");
        var p = enemy.Transform.Position;
        Assert.Equal(x, p.X, 3);
        // The drift is 2 s at a down speed of 0.5, which is 1 unit.
        Assert.Equal(enemy.Movement!.StartPosition.Y - 1f, p.Y, 1);
    }

    [Fact]
    public void ASinEnemySwingsTwoUnitsAroundItsColumn()
    {
        using var f = new BattleFixture();
        var info = BattleFixture.Group(0f);
        info.MovementType = EnemyMovementType.Sin;
        info.MovementSpeed = 0.5f;
        f.StartWave(0f, info, BattleFixture.Group(1000f));
        f.Step();
        var enemy = f.Battle.Enemies[0];
        // The extremes start reversed, so the first frame sets both. The 4 s of sampling must be
        // long enough to reach each side, and one decimal of tolerance allows for frames that miss
        // the exact turning point.
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 240; i++)
        {
            f.Step();
            min = MathF.Min(min, enemy.Transform.Position.X);
            max = MathF.Max(max, enemy.Transform.Position.X);
        }

        Assert.Equal(-2f, min, 1);
        Assert.Equal(2f, max, 1);
    }

    [Fact]
    public void ARedShootsStraightDownAndABlueAtTheShip()
    {
        using var f = new BattleFixture();
        f.StartWave(0f, BattleFixture.Group(0f, types: (EnemyType.Red, 1)), BattleFixture.Group(0f, types: (EnemyType.Blue, 1)), BattleFixture.Group(1000f));
        f.Step(30);
        var red = f.Battle.Enemies.Single(e => e.Type == EnemyType.Red);
        var blue = f.Battle.Enemies.Single(e => e.Type == EnemyType.Blue);
        // The two are set 3 units to either side and high up, so that a shot at the ship and one
        // straight down have clearly different directions.
        red.Transform.Position = new Vector3(-3f, 8f, 0f);
        blue.Transform.Position = new Vector3(3f, 8f, 0f);
        red.PerformAttack();
        blue.PerformAttack();
        f.Step();
        // The helper also returns inactive objects, so the filter is needed to keep only shots in
        // flight.
        var shots = f.Battle.GetComponentsInChildrenOf<EnemyBulletStraight>().Where(s => s.GameObject.ActiveSelf).ToList();
        Assert.Equal(2, shots.Count);
        var redShot = shots.Single(s => s.Source == red);
        var blueShot = shots.Single(s => s.Source == blue);
        Assert.Equal(0f, redShot.Velocity.X);
        Assert.True(redShot.Velocity.Y < 0f);
        Assert.Equal(red.AttackDamage, redShot.Damage);
        var toShip = Vector2.Normalize(new Vector2(f.Ship.Transform.Position.X - 3f, f.Ship.Transform.Position.Y - 8f));
        Assert.True(Vector2.Dot(Vector2.Normalize(blueShot.Velocity), toShip) > 0.999f);
    }

    [Fact]
    public void AnEnemyShotThatHitsTheShipIsGoneAndOneLeavingTheFieldToo()
    {
        using var f = new BattleFixture();
        f.HoldFight();
        // Counts are compared with this starting value, not with zero, so the result doesn't
        // depend on what the held fight already has in the air.
        int shots = EnemyBullet.BulletsCount;
        var red = f.SpawnAt(EnemyType.Red, new Vector3(0f, 0f, 0f));
        f.Step(30);
        red.Transform.Position = new Vector3(0f, -3f, 0f);
        red.PerformAttack();
        Assert.Equal(shots + 1, EnemyBullet.BulletsCount);
        f.Seconds(1f);
        Assert.Equal(10 - red.AttackDamage, f.Ship.PlayerHp);
        Assert.Equal(shots, EnemyBullet.BulletsCount);

        // Far to the side the shot misses. The ship keeps the hit points it had after the first
        // hit, and the counter falls back because the shot left the field.
        red.Transform.Position = new Vector3(7.5f, -3f, 0f);
        red.PerformAttack();
        f.Seconds(3f);
        Assert.Equal(10 - red.AttackDamage, f.Ship.PlayerHp);
        Assert.Equal(shots, EnemyBullet.BulletsCount);
    }

    [Fact]
    public void AVioletBeamChargesOnItsSourceThenHitsTheShipOnce()
    {
        using var f = new BattleFixture();
        f.HoldFight();
        var violet = f.SpawnAt(EnemyType.Violet, new Vector3(0f, 4f, 0f));
        f.Step(30);
        violet.PerformAttack();
        var beam = f.Battle.GetComponentsInChildrenOf<EnemyBulletRay>().Single(b => b.GameObject.ActiveSelf);
        f.Step(5);
        // Moving the violet during the charge shows that the beam follows its source and isn't
        // fixed to the spot where it was fired.
        violet.Transform.Position = new Vector3(1f, 4f, 0f);
        f.Step();
        Assert.Equal(violet.Transform.Position, beam.Transform.Position);
        Assert.True(beam.IsPreparing);
        Assert.InRange(beam.Visuals!.Color.A, 0.01f, 0.5f);
        Assert.Equal(10, f.Ship.PlayerHp);
        f.Seconds(1f);
        // Exactly one portion of damage is gone; a beam that hurt on each frame of contact would
        // have taken more.
        Assert.Equal(10 - violet.AttackDamage, f.Ship.PlayerHp);
        f.Seconds(0.3f);
        Assert.False(beam.GameObject.ActiveSelf);
        Assert.Equal(0, EnemyBulletRay.BulletRaysCount);
    }

    [Fact]
    public void ABeamWhoseSourceDiesBeforeItFiresVanishesWithoutDamage()
    {
        using var f = new BattleFixture();
        f.HoldFight();
        var violet = f.SpawnAt(EnemyType.Violet, new Vector3(0f, 4f, 0f));
        f.Step(30);
        violet.PerformAttack();
        f.Step(10);
        violet.DamageEnemy(1000);
        f.Step(2);
        Assert.Equal(0, EnemyBulletRay.BulletRaysCount);
        // The wait outlasts the charge, which in the test above is over within about 1.1 s, so a
        // beam that had survived its source would have hit by now.
        f.Seconds(1.5f);
        Assert.Equal(10, f.Ship.PlayerHp);
    }

    /// <summary>
    /// Other code picks a template with (int)type, so the array must hold one entry per enum value
    /// in enum order. Inserting a type without its template at the same index would hand out the
    /// wrong enemy.
    /// </summary>
    [Fact]
    public void EveryEnemyTemplateIsOnTheCharactersLayerWithAColliderAndTheRightType()
    {
        using var f = new BattleFixture();
        var templates = f.Battle.EnemyTemplates;
        Assert.Equal(Enum.GetValues<EnemyType>().Length, templates.Length);
        for (int i = 0; i < templates.Length; i++)
        {
            Assert.Equal((EnemyType)i, templates[i].Type);
            Assert.Equal(EnemyCatalog.IsBoss((EnemyType)i), templates[i].GetComponent<EnemyBoss>() is not null);
            Assert.Equal(Engine.Physics.Layers.Characters, templates[i].GameObject.Layer);
            Assert.NotNull(templates[i].GetComponent<Engine.Physics.Collider2D>());
            Assert.False(templates[i].GameObject.ActiveSelf);
        }

        Assert.NotNull(templates[(int)EnemyType.Boss1Easy].GetComponent<EnemyBoss>());
        Assert.NotNull(templates[(int)EnemyType.Boss1Hard].GetComponent<EnemyBoss>());
        Assert.IsType<EnemyBulletRay>(templates[(int)EnemyType.Violet].BulletTemplate);
        Assert.True(((EnemyBulletStraight)templates[(int)EnemyType.Blue].BulletTemplate!).AlignToPlayer);
        Assert.False(((EnemyBulletStraight)templates[(int)EnemyType.Red].BulletTemplate!).AlignToPlayer);
        // Health must rise within the first three types and again within the next two; the two
        // runs aren't compared with each other.
        Assert.True(templates[0].MaxHealth < templates[1].MaxHealth && templates[1].MaxHealth < templates[2].MaxHealth);
        Assert.True(templates[3].MaxHealth < templates[4].MaxHealth);
    }
}
