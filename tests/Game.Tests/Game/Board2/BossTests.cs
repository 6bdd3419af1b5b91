/*
 * Checks how a boss goes through its attack stages: their order, its movement, its aim and its
 * reaction to low health. Spawn starts a wave with one boss in a battle fixture and hands back the
 * fixture, the enemy and its EnemyBoss component, whose StageHistory records the stages begun so
 * far. Tests then advance frames and read that history, the boss's position or the live shots
 * found by FindShots. PlaceShip pins the ship to a column, since the boss picks its place and aim
 * by it.
 */
using System.Numerics;
using Content.Enemies;
using Game.Board2;
using Game.Levels;
using Starhive.Testing;

namespace Game.Tests.Game.Board2;

public sealed class BossTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it, hence the using block in each
    /// test. The complexity rate scales the boss's health, so 0.1 gives one that is already low
    /// when it appears.
    /// </summary>
    private static (BattleFixture Fixture, Enemy Boss, EnemyBoss Stages) Spawn(EnemyType type = EnemyType.Boss1Easy, float complexity = 1f)
    {
        var f = new BattleFixture();
        // Enough hit points that the ship outlives a long run of stages; its death would end the
        // fight under the test.
        f.Ship.PlayerHp = 1_000_000;
        var info = BattleFixture.Group(0f, types: (type, 1));
        info.ComplexityRate = complexity;
        // The second group, due after 1000 s, keeps the wave unfinished for the whole test. It
        // also leaves the boss as the only enemy after one step, so Enemies[0] is safe to take.
        f.StartWave(0f, info, BattleFixture.Group(1000f));
        f.Step();
        var boss = f.Battle.Enemies[0];
        return (f, boss, boss.GetComponent<EnemyBoss>()!);
    }

    [Fact]
    public void TheBossOpensWithVolleysThenAlternatesBeamsAndVolleys()
    {
        var (f, boss, stages) = Spawn();
        using (f)
        {
            Assert.Null(boss.Movement);
            f.RunUntil(() => stages.StageHistory.Count >= 4, 60f, "four stages");
            Assert.Equal(new[] { EnemyBoss.VolleyStage, EnemyBoss.BeamStage, EnemyBoss.VolleyStage, EnemyBoss.BeamStage }, stages.StageHistory.Take(4));
        }
    }

    /// <summary>
    /// Built from the catalogue, so a newly added boss kind is tested without touching this class.
    /// </summary>
    public static TheoryData<EnemyType> Bosses => [.. EnemyCatalog.Kinds.Where(k => k.IsBoss).Select(k => k.Type)];

    [Theory]
    [MemberData(nameof(Bosses))]
    public void TheBossArrivesInItsTemplatesPlaceAndOnlyItsStagesMoveItSideways(EnemyType type)
    {
        var (f, boss, _) = Spawn(type);
        using (f)
        {
            var placed = f.Battle.EnemyTemplates[(int)type].Transform.LocalPosition;
            Assert.Equal(placed, boss.Transform.LocalPosition);
            float smallest = 1f;
            bool firedAway = false;
            // 240 frames are 4 s. Y is compared exactly on each of them, while X is checked only
            // before the loop because the stages move the boss sideways.
            for (int frame = 0; frame < 240; frame++)
            {
                f.Step();
                Assert.Equal(placed.Y, boss.Transform.LocalPosition.Y);
                // Starting from 1, the minimum drops only if the art was really drawn smaller at
                // some frame, which separates growing in from appearing at full size.
                smallest = MathF.Min(smallest, boss.Visual!.LocalScale.X);
                firedAway |= FindShots(f).Any(s => s.Source == boss && s.Transform.Position.Y > boss.Transform.Position.Y);
            }

            Assert.False(firedAway, "no shot starts above the boss");
            Assert.True(smallest < 0.5f, "the art grows in from small");
            Assert.Equal(Vector3.One, boss.Visual!.LocalScale);
        }
    }

    [Fact]
    public void ABossSpawnedBelowItsLowHealthThresholdStartsWithTheLowHealthStage()
    {
        var (f, boss, stages) = Spawn(complexity: 0.1f);
        using (f)
        {
            // Checks the premise: were the threshold or the template's health changed so that 0.1
            // no longer lies below it, the test fails here and not with a puzzling stage.
            Assert.True(boss.Health < stages.LowHpStageThreshold);
            f.RunUntil(() => stages.StageHistory.Count >= 1, 2f, "the first stage");
            Assert.Equal(EnemyBoss.LowHpStage, stages.StageHistory[0]);
        }
    }

    [Fact]
    public void ABossThatDropsLowDuringItsVolleysFinishesThemFirst()
    {
        var (f, boss, stages) = Spawn();
        using (f)
        {
            f.RunUntil(() => stages.StageHistory.Count == 1, 2f, "the volley stage");
            // Leaves exactly 5 hit points, low but alive. The running stage must not be cut short:
            // one second later the history still has one entry and the pool has created more
            // shots. Only then does the low-health stage follow, in place of the usual beams.
            boss.DamageEnemy(boss.Health - 5);
            int shotsBefore = f.Battle.Pool.Created;
            f.Seconds(1f);
            Assert.Single(stages.StageHistory);
            Assert.True(f.Battle.Pool.Created > shotsBefore, "the volleys went on");
            f.RunUntil(() => stages.StageHistory.Count == 2, 20f, "the next stage");
            Assert.Equal(EnemyBoss.LowHpStage, stages.StageHistory[1]);
        }
    }

    /// <summary>
    /// A ship at column 0 or to the right sends the boss to -5, and one to the left sends it to 5.
    /// Column 0 is the boundary case and counts as right.
    /// </summary>
    [Theory]
    [InlineData(0f, -5f)]
    [InlineData(2f, -5f)]
    [InlineData(-0.5f, 5f)]
    public void TheLowHealthStageDashesToTheSideAwayFromTheShip(float shipX, float bossX)
    {
        var (f, boss, stages) = Spawn(complexity: 0.1f);
        using (f)
        {
            PlaceShip(f, shipX);
            // The wait runs 1.1 s past the dash duration read from the boss, so retuning that
            // duration doesn't break the test.
            f.Seconds(0.3f + 0.4f + stages.Stage2MoveDuration + 0.4f);
            Assert.Equal(bossX, boss.Transform.Position.X, 2);
        }
    }

    [Fact]
    public void LowHealthBurstsAreAimedAtTheShip()
    {
        var (f, boss, stages) = Spawn(complexity: 0.1f);
        using (f)
        {
            PlaceShip(f, 0f);
            f.Seconds(0.3f + 0.4f + stages.Stage2MoveDuration + 1.2f);
            var shots = f.Battle.Pool.Created;
            Assert.True(shots > 0);
            var live = FindShots(f).Where(s => s.Source == boss).ToList();
            // Assert.All passes on an empty list, so the aim check below needs this one to mean
            // anything.
            Assert.NotEmpty(live);
            var toShip = Vector2.Normalize(new Vector2(0f - boss.Transform.Position.X, SpaceshipControl.PosY - boss.Transform.Position.Y));
            // A dot product of unit vectors above 0.98 allows about 11 degrees of error. The
            // margin is needed because the direction is measured from the boss's centre and not
            // from where each shot started.
            Assert.All(live, s => Assert.True(Vector2.Dot(Vector2.Normalize(s.Velocity), toShip) > 0.98f, $"shot velocity {s.Velocity}"));
        }
    }

    [Fact]
    public void AVolleySeriesIsFiveVolleysFromEveryMuzzleUnderTheShipsColumn()
    {
        var (f, boss, stages) = Spawn();
        using (f)
        {
            PlaceShip(f, 2f);
            f.RunUntil(() => FindShots(f).Any(), 3f, "the first volley");
            Assert.Equal(2f, boss.Transform.Position.X, 2);
            // The first volley is already out, and the other four follow at 1, 2, 3 and 4
            // cooldowns. Stopping at 4.5 lands midway between the fifth and any further one, so
            // both a missing and an extra volley change the count.
            f.Seconds(stages.Stage1Cooldown * 4.5f);
            Assert.Equal(5 * stages.NormalSources.Length, FindShots(f).Count(s => s.Source == boss));
            Assert.All(FindShots(f), s => Assert.Equal(stages.BulletDamage, s.Damage));
        }
    }

    [Theory]
    [InlineData(EnemyType.Boss1Easy, true)]
    [InlineData(EnemyType.Boss1Hard, false)]
    public void TheEasyBossAimsItsVolleysAtTheShipWhileTheHardOnesFallStraight(EnemyType type, bool aimed)
    {
        var (f, boss, _) = Spawn(type);
        using (f)
        {
            // The ship stands off centre so that aimed and straight shots differ. An aimed shot
            // must point at the ship within about 2.6 degrees (0.999), and a straight one must
            // have no sideways speed at all.
            PlaceShip(f, 2f);
            f.RunUntil(() => FindShots(f).Count(s => s.Source == boss) >= 2, 3f, "the first volley");
            f.Seconds(0.2f);
            var ship = new Vector2(2f, SpaceshipControl.PosY);
            var live = FindShots(f).Where(s => s.Source == boss).ToList();
            Assert.All(live, s =>
            {
                var at = new Vector2(s.Transform.Position.X, s.Transform.Position.Y);
                if (aimed)
                {
                    // each muzzle sits beside the ship's column, so only a shot turned towards the ship is on its line
                    Assert.True(MathF.Abs(at.X - 2f) > 0.3f, $"shot at {at}");
                    Assert.True(Vector2.Dot(Vector2.Normalize(s.Velocity), Vector2.Normalize(ship - at)) > 0.999f, $"shot at {at} flies {s.Velocity}");
                }
                else
                {
                    Assert.Equal(0f, s.Velocity.X);
                }
            });
        }
    }

    /// <summary>Parks the ship at a column (its steering off, so that it stays there).</summary>
    private static void PlaceShip(BattleFixture f, float x)
    {
        f.Ship.Enabled = false;
        f.Ship.GetComponent<Engine.Physics.Rigidbody2D>()!.Position = new Vector2(x, SpaceshipControl.PosY);
    }

    /// <summary>
    /// Inactive objects are left out, so shots resting in the pool aren't counted. The query is
    /// lazy and looks again at each enumeration; callers that make several checks on one moment
    /// take a list first.
    /// </summary>
    private static IEnumerable<EnemyBulletStraight> FindShots(BattleFixture f) =>
        Engine.EngineContext.Current.Objects.Objects
            .Select(o => o.GetComponent<EnemyBulletStraight>())
            .Where(s => s is not null && s.GameObject.ActiveInHierarchy)!;
}
