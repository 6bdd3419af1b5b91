/*
 * Drives the battle manager through a BattleFixture, which supplies a ship, a session and a clock
 * moved by whole frames or by seconds. Wave tests start a wave, run past its countdown, then kill
 * enemies or let time pass and read the live enemies, the waiting groups, the wave clock and the
 * game state. Grid tests put the fixture in the fight state and call SpawnEnemy directly, so no
 * clock or queue takes part. The remaining tests cover the fail line, missile targeting, message
 * popups and the debug finish. Each test disposes its own fixture.
 */
using System.Numerics;
using Game.Board2;
using Game.Effects;
using Game.Levels;
using Starhive.Testing;

namespace Game.Tests.Game.Board2;

public sealed class BattleManagerTests
{
    [Fact]
    public void AWaveWithoutGroupsFinishesOnTheFirstFrameAfterTheCountdown()
    {
        using var f = new BattleFixture();
        f.StartWave(0.6f);

        // 0.6 s of countdown: still fighting; the clock's first frame finds nothing and ends the wave
        f.Seconds(0.6f);
        Assert.Equal(GameState.Fighting, f.State);
        Assert.Equal(0, f.Session.WaveIndex);
        f.Step(2);
        Assert.NotEqual(GameState.Fighting, f.State);
        Assert.Equal(1, f.Session.WaveIndex);
    }

    [Fact]
    public void NothingRunsOutsideTheFightState()
    {
        using var f = new BattleFixture();
        // The wave goes straight to the manager, and the fight state is not entered. The group's
        // delay is 0 and 3 s is five times the countdown, so the group would be out by now if the
        // clock ran.
        f.Battle.StartWave(new WaveInfo { Enemies = { BattleFixture.Group(0f) } }, 0.6f);
        f.Seconds(3f);
        Assert.Empty(f.Battle.Enemies);
        Assert.Equal(0f, f.Battle.TimeSinceStart);
        Assert.Equal(0f, f.Battle.EnemyLine!.Color.A);
    }

    /// <summary>
    /// Columns are the type counts, grid columns, grid rows and expected types. A count of 0 puts a
    /// type in the pool. In the first row the grid has 3 x 2 = 6 places, Blue takes 2 and the other
    /// 4 come from the pool. A pool here holds one type at most, so the random draw still has one
    /// possible result.
    /// </summary>
    public static TheoryData<(EnemyType, int)[], int, int, EnemyType[]> Fillers => new()
    {
        // explicit counts, the rest drawn from the pool of zero-count types
        { [(EnemyType.Blue, 2), (EnemyType.Violet, 0)], 3, 2, [EnemyType.Blue, EnemyType.Blue, EnemyType.Violet, EnemyType.Violet, EnemyType.Violet, EnemyType.Violet] },

        // no pool: topped up with Red
        { [(EnemyType.Violet, 1)], 3, 1, [EnemyType.Violet, EnemyType.Red, EnemyType.Red] },
        { [], 2, 1, [EnemyType.Red, EnemyType.Red] },

        // a pool only
        { [(EnemyType.Blue, 0)], 2, 2, [EnemyType.Blue, EnemyType.Blue, EnemyType.Blue, EnemyType.Blue] },
    };

    [Theory]
    [MemberData(nameof(Fillers))]
    public void AGroupGetsItsCountsAndIsFilledFromThePool((EnemyType, int)[] types, int columns, int rows, EnemyType[] expected)
    {
        using var f = new BattleFixture();
        f.EnterFightState();
        f.Battle.SpawnEnemy(BattleFixture.Group(0f, columns, rows, types: types));
        // Both sides are sorted, so the test fixes how many of each type appear and leaves their
        // places in the grid open.
        var got = f.Battle.Enemies.Select(e => e.Type).Order().ToArray();
        Assert.Equal(expected.Order().ToArray(), got);
    }

    /// <summary>
    /// Six enemies are asked for and the grid has two places. Which two are drawn depends on the
    /// seed, so the checks are limited to what must hold for any draw: exactly two enemies, of the
    /// requested types.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void CountsBeyondTheGridGiveARandomSubsetOfExactlyTheGrid(int seed)
    {
        using var f = new BattleFixture(seed: seed);
        f.EnterFightState();
        f.Battle.SpawnEnemy(BattleFixture.Group(0f, 2, 1, types: [(EnemyType.Blue, 3), (EnemyType.Violet, 3)]));
        Assert.Equal(2, f.Battle.Enemies.Count);
        Assert.All(f.Battle.Enemies, e => Assert.Contains(e.Type, new[] { EnemyType.Blue, EnemyType.Violet }));
    }

    /// <summary>
    /// Worked from the expected points: the columns of a 3-wide grid stand at -1.5, 0 and +1.5
    /// around the spawn point, and the first row is OffsetY = 2 below it. The second row is 1.3
    /// lower, at 3.3.
    /// </summary>
    [Fact]
    public void AGroupIsAGridUnderTheSpawnPointColumnsCentredRowsGoingDown()
    {
        using var f = new BattleFixture();
        f.EnterFightState();
        var info = BattleFixture.Group(0f, 3, 2);
        info.OffsetX = 1.5f;
        info.OffsetY = 2f;
        f.Battle.SpawnEnemy(info);
        var s = f.Battle.EnemySpawn!.Position;

        // column by column, and within a column row by row
        var expected = new[]
        {
            new Vector3(s.X - 1.5f, s.Y - 2f, s.Z), new Vector3(s.X - 1.5f, s.Y - 3.3f, s.Z),
            new Vector3(s.X, s.Y - 2f, s.Z), new Vector3(s.X, s.Y - 3.3f, s.Z),
            new Vector3(s.X + 1.5f, s.Y - 2f, s.Z), new Vector3(s.X + 1.5f, s.Y - 3.3f, s.Z),
        };
        // StartPosition is compared by index, so this also pins the order in which enemies enter
        // the list.
        var got = f.Battle.Enemies.Select(e => e.Movement!.StartPosition).ToArray();
        Assert.Equal(expected.Length, got.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(Vector3.Distance(expected[i], got[i]) < 1e-4f, $"enemy {i}: {got[i]} instead of {expected[i]}");
        }
    }

    /// <summary>
    /// The clock stands near 1 s when the only enemy dies, and the next group is due at 5 s. One
    /// frame later that group is out and the clock reads exactly 5, so it is set to the group's
    /// delay instead of running on by a frame's time.
    /// </summary>
    [Fact]
    public void KillingTheLastEnemyReleasesTheNextGroupAtOnceAndMovesTheClockUpToIt()
    {
        using var f = new BattleFixture();
        f.StartWave(0f, BattleFixture.Group(0f), BattleFixture.Group(5f, 2, 1));
        f.Step(2);
        Assert.Single(f.Battle.Enemies);
        f.Seconds(1f);
        float clock = f.Battle.TimeSinceStart;
        Assert.InRange(clock, 0.9f, 1.2f);

        f.Battle.Enemies[0].DamageEnemy(1000);
        // No frame runs between the damage and this check: a killed enemy must leave the list
        // within the DamageEnemy call.
        Assert.Empty(f.Battle.Enemies);
        f.Step();
        Assert.Equal(2, f.Battle.Enemies.Count);
        Assert.Equal(5f, f.Battle.TimeSinceStart);
        Assert.Equal(GameState.Fighting, f.State);
    }

    /// <summary>
    /// The first group has two enemies so that one survives the kill. The field is then not empty,
    /// and the early release of the next group cannot be confused with the dropping of optional
    /// ones.
    /// </summary>
    [Fact]
    public void TheFirstKillDropsWaitingOptionalGroups()
    {
        using var f = new BattleFixture();
        f.StartWave(0f, BattleFixture.Group(0f, 2, 1), BattleFixture.Group(5f, optional: true));
        f.Step(2);
        f.Seconds(2f);
        Assert.Single(f.Battle.EnemiesToSpawn);

        f.Battle.Enemies[0].DamageEnemy(1000);
        Assert.Empty(f.Battle.EnemiesToSpawn);
        Assert.Equal(1, f.Battle.GetEnemiesLeftCount());
        // This takes the clock to about 7 s, past the dropped group's time of 5 s. The single
        // survivor shows that the group does not come back.
        f.Seconds(5f);
        Assert.Single(f.Battle.Enemies);
    }

    /// <summary>
    /// The clock is checked on both sides of the 5 s delay. Near 4.8 s there is the first enemy
    /// alone, and near 5.2 s the optional pair has joined it, making 3.
    /// </summary>
    [Fact]
    public void AnOptionalGroupComesWhenNothingWasKilledBeforeItsTime()
    {
        using var f = new BattleFixture();
        f.StartWave(0f, BattleFixture.Group(0f), BattleFixture.Group(5f, 2, 1, optional: true));
        f.Step(2);
        f.Seconds(4.8f);
        Assert.Single(f.Battle.Enemies);
        f.Seconds(0.4f);
        Assert.Equal(3, f.Battle.Enemies.Count);
    }

    /// <summary>
    /// The queue after the first spawn is required at 5 s, then optional at 9 s. A kill leaves
    /// both, so a required group at the head shields the optional ones behind it.
    /// </summary>
    [Fact]
    public void AnOptionalGroupWaitingBehindARequiredOneIsKept()
    {
        using var f = new BattleFixture();
        f.StartWave(0f, BattleFixture.Group(0f, 2, 1), BattleFixture.Group(5f), BattleFixture.Group(9f, optional: true));
        f.Step(2);
        f.Battle.Enemies[0].DamageEnemy(1000);
        Assert.Equal(2, f.Battle.EnemiesToSpawn.Count);
    }

    /// <summary>
    /// The clock is not reset between waves. It stands near 6 s when the second wave starts, so the
    /// groups due at 2 s and 3 s are already overdue and come out on consecutive frames, while the
    /// one due at 100 s keeps waiting.
    /// </summary>
    [Fact]
    public void TheSecondWaveGoesOnFromTheFirstWavesClockReleasingOverdueGroupsOnePerFrame()
    {
        using var f = new BattleFixture();
        f.StartWave(0f, BattleFixture.Group(0f));
        f.Step(2);
        f.Seconds(6f);
        f.Battle.Enemies[0].DamageEnemy(1000);
        f.RunUntil(() => f.State != GameState.Fighting, 1f, "the first wave to end");
        float clock = f.Battle.TimeSinceStart;
        Assert.InRange(clock, 5.9f, 6.2f);

        f.Seconds(1f);
        f.StartWave(0.6f, BattleFixture.Group(2f), BattleFixture.Group(3f), BattleFixture.Group(100f));
        f.Seconds(0.6f);
        // Exact equality after a pause of 1 s and a countdown of 0.6 s: the clock stands still
        // during both.
        Assert.Equal(clock, f.Battle.TimeSinceStart);
        f.RunUntil(() => f.Battle.Enemies.Count > 0, 0.1f, "the first overdue group");
        Assert.Single(f.Battle.Enemies);
        Assert.True(f.Battle.TimeSinceStart > clock);
        f.Step();
        Assert.Equal(2, f.Battle.Enemies.Count);
        // A third frame adds nothing, which separates one overdue group per frame from simply one
        // group per frame.
        f.Step();
        Assert.Equal(2, f.Battle.Enemies.Count);
    }

    /// <summary>
    /// The groups are passed as 8, 1, 0 and must wait as 0, 1, 8. The test steps no frame after the
    /// start, so even the group with delay 0 is still in the queue.
    /// </summary>
    [Fact]
    public void GroupsAreReleasedInOrderOfTheirDelays()
    {
        using var f = new BattleFixture();
        var late = BattleFixture.Group(8f, 3, 1);
        var early = BattleFixture.Group(1f, 2, 1);
        var first = BattleFixture.Group(0f);
        f.StartWave(0f, late, early, first);
        Assert.Equal(new[] { first, early, late }, f.Battle.EnemiesToSpawn);
    }

    /// <summary>
    /// The alphas fit a straight fall of 0.4 per unit from 1 at height 0.5, held at 0.2 from height
    /// 2.5 up. For example, height 1.5 gives 1 - 0.4 x 1 = 0.6.
    /// </summary>
    public static TheoryData<float, bool, float> LineCases => new()
    {
        // height above the line, fails, line alpha
        { 0.49f, true, 1f },
        { 0.5f, false, 1f },
        { 1.5f, false, 0.6f },
        { 2.5f, false, 0.2f },
        { 6f, false, 0.2f },
    };

    [Theory]
    [MemberData(nameof(LineCases))]
    public void AnEnemyLessThanHalfAUnitAboveTheLineFailsTheLevelAndTheLineGlowsAsItNears(float above, bool fails, float alpha)
    {
        using var f = new BattleFixture();
        f.StartWave(0f, BattleFixture.Group(0f), BattleFixture.Group(1000f));
        f.Step(40);
        var enemy = Assert.Single(f.Battle.Enemies);
        float lineY = f.Battle.EnemyLine!.Transform.Position.Y;
        // The enemy is placed by hand just before a single frame, so the check sees the height
        // given. At 0.49 the level fails and at exactly 0.5 it does not, so the bound is strict.
        enemy.Transform.Position = new Vector3(0f, lineY + above, 0f);
        f.Step();
        Assert.Equal(fails ? GameState.Failed : GameState.Fighting, f.State);
        Assert.Equal(alpha, f.Battle.EnemyLine.Color.A, 3);
    }

    /// <summary>
    /// Distance is measured sideways from the missile's line of flight, not from the missile
    /// itself. With no locks, a and c are both 1 from the line x = 0 and b is 2, and a wins the tie
    /// because it comes first in the list.
    /// </summary>
    [Fact]
    public void AMissilePrefersTheLeastLockedEnemyThenTheNearestToItsLineThenTheEarliest()
    {
        using var f = new BattleFixture();
        f.EnterFightState();
        f.Battle.SpawnEnemy(BattleFixture.Group(0f, 3, 1));
        var (a, b, c) = (f.Battle.Enemies[0], f.Battle.Enemies[1], f.Battle.Enemies[2]);
        var missile = new Engine.Objects.GameObject("Missile").Transform;
        missile.Position = new Vector3(0f, -5f, 0f);

        // a and c at the same distance from the line x = 0 (c is behind the missile), b further
        a.Transform.Position = new Vector3(-1f, 5f, 0f);
        b.Transform.Position = new Vector3(2f, 0f, 0f);
        c.Transform.Position = new Vector3(1f, -9f, 0f);
        Assert.Same(a, f.Battle.GetClosestTargetEnemy(missile));

        a.TargetedByRockets = 1;
        Assert.Same(c, f.Battle.GetClosestTargetEnemy(missile));

        // Now a and c have one lock each and b has none, so b is chosen although it is furthest
        // from the line. The lock count outranks distance.
        c.TargetedByRockets = 1;
        Assert.Same(b, f.Battle.GetClosestTargetEnemy(missile));

        // turned to the right: the line is now y = -5
        missile.Rotation = -90f;
        // With one lock on each enemy, distance decides again. From the line y = -5, a is 10 away,
        // b is 5 and c is 4, so c wins.
        b.TargetedByRockets = 1;
        Assert.Same(c, f.Battle.GetClosestTargetEnemy(missile));
    }

    /// <summary>
    /// Callers must expect null when the field is empty.
    /// </summary>
    [Fact]
    public void NoTargetWithoutEnemies()
    {
        using var f = new BattleFixture();
        var missile = new Engine.Objects.GameObject("Missile").Transform;
        Assert.Null(f.Battle.GetClosestTargetEnemy(missile));
    }

    [Fact]
    public void APopupRisesAlongItsClockwiseTiltAndIsGoneAfterItsLifetime()
    {
        using var f = new BattleFixture();
        f.Battle.ShowMessage(new Vector3(1f, 2f, 0f), "-3", SpaceshipControl.DamageTextColor);
        // Only a running popup counts, so idle ones under the battle object do not disturb Single.
        var popup = f.Battle.GetComponentsInChildrenOf<FloatingText>().Single(p => p.IsRunning);
        Assert.Equal("-3", popup.Label!.Text);
        float tilt = popup.Transform.Rotation;
        // A negative rotation is clockwise. The tilt is a whole number of degrees from 15 to 19,
        // and the bounds have a small margin for float error.
        Assert.InRange(tilt, -19.001f, -14.999f);
        Assert.Equal(MathF.Round(tilt), tilt, 3);
        f.Seconds(0.7f);
        var p = popup.Transform.Position;
        Assert.True(p.X > 1.1f && p.Y > 2.6f, $"popup at {p}");
        // The popup travels 0.8 units along its tilt. At 15 degrees that is about 0.21 to the
        // right and 0.77 up, which satisfies the looser check above.
        Assert.Equal(0.8f, Vector3.Distance(p, new Vector3(1f, 2f, 0f)), 2);
        f.Seconds(0.25f);
        Assert.False(popup.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The debug call empties the field at once and brings the count of enemies left to 0 although
    /// a 2 x 2 group was still waiting. The state change is left to the next frame's ordinary
    /// end-of-wave check, so a frame must run before the state is read.
    /// </summary>
    [Fact]
    public void FinishWaveDebugClearsTheWaveAndTheNextFrameEndsIt()
    {
        using var f = new BattleFixture();
        f.StartWave(0f, BattleFixture.Group(0f, 3, 1), BattleFixture.Group(20f, 2, 2));
        f.Step(2);
        f.Battle.FinishWaveDebug();
        Assert.Empty(f.Battle.Enemies);
        Assert.Equal(0, f.Battle.GetEnemiesLeftCount());
        f.Step();
        Assert.NotEqual(GameState.Fighting, f.State);
    }
}
