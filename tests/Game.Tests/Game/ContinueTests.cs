/*
 * Loses a fight in a full GameHarness and calls ContinueAfterFail to see what it restores: enemy
 * distance, ship health, a short protection and the board's place on the hull. StartFight brings a
 * test to a running fight with enemies in it; the loss then comes from enemies past the line or
 * from a deadly hit. The last two tests cover the refusals, where CanContinue is false and the
 * call returns false without leaving the failed state.
 */
using System.Numerics;
using Game.Board2;
using Starhive.Testing;

namespace Game.Tests.Game;

/// <summary>The game loop's continue after a lost fight: where the fight goes on from, and when there is none.</summary>
public sealed class ContinueTests
{
    /// <summary>
    /// The order matters: the fight button needs the upgrade panel, and the enemies appear only
    /// some time after the press. The wait fails the test after ten seconds.
    /// </summary>
    private static void StartFight(GameHarness h)
    {
        h.WaitForUpgradePanel();
        h.PressFight();
        h.RunUntil(() => h.Game.GetBattleManager()!.Enemies.Count > 0, 10f, "the first enemies");
        h.Seconds(0.5f);
    }

    [Fact]
    public void AfterTheEnemiesCrossedTheLineTheContinuePushesThemBackAndTheFightGoesOn()
    {
        using var h = new GameHarness(levels: TestLevels.Catalogue(TestLevels.Waves(2)));
        StartFight(h);
        var battle = h.Game.GetBattleManager()!;
        float line = battle.EnemyLine!.Transform.Position.Y;
        foreach (var enemy in battle.Enemies)
        {
            // Only the height changes, to one unit past the line. The loss itself is left to the
            // game's own check, which is why the test then runs on until the state turns.
            enemy.Transform.Position = enemy.Transform.Position with { Y = line - 1f };
        }

        h.RunUntil(() => h.State == GameState.Failed, 5f, "the loss at the line");
        int wave = h.Session.WaveIndex;

        Assert.True(h.Game.ContinueAfterFail());

        Assert.Equal(GameState.Fighting, h.State);
        // The push back has to clear the height at which a fight is lost, plus a clearance.
        // Otherwise the fight would be lost again at once, which the further second of play would
        // reveal. The 1e-3 allows for rounding.
        Assert.All(battle.Enemies, e => Assert.True(e.Transform.Position.Y >= line + BattleManager.FailMargin + GameManager.ContinueClearance - 1e-3f));
        h.Seconds(1f);
        Assert.Equal(GameState.Fighting, h.State);
        Assert.Equal(wave, h.Session.WaveIndex);
        Assert.Equal(h.Game.Settings.PlayerMaxHp, h.Game.Player!.PlayerHp);
        Assert.Equal(Vector3.One, h.Game.GetCellsManager()!.Transform.LocalScale);
    }

    [Fact]
    public void AShipBackFromAContinueIgnoresHitsForAMomentAndThenTakesThemAgain()
    {
        using var h = new GameHarness(levels: TestLevels.Catalogue(TestLevels.Waves(2)));
        StartFight(h);
        var ship = h.Game.Player!;
        // The shield takes damage before the hull does, so a deadly hit has to cover both.
        ship.DamagePlayer(ship.PlayerHp + ship.Shield);
        h.Seconds(0.5f);
        Assert.True(h.Game.ContinueAfterFail());
        int full = ship.PlayerHp;

        ship.DamagePlayer(1);
        Assert.Equal(full, ship.PlayerHp);
        h.Seconds(GameManager.ContinueGraceSeconds + 0.1f);
        // The shield's share is added so that exactly one point reaches the hull: with a shield of
        // 2 the hit is 3 and health drops by 1.
        ship.DamagePlayer(1 + ship.Shield);
        Assert.Equal(full - 1, ship.PlayerHp);
    }

    [Fact]
    public void TheBoardComesBackToItsPlaceOnTheHullWhileTheShipMovesOn()
    {
        using var h = new GameHarness(levels: TestLevels.Catalogue(TestLevels.Waves(2)));
        StartFight(h);
        var board = h.Game.GetCellsManager()!.Transform;
        var ship = h.Game.Player!;
        // The place is kept in the ship's local space. A return to a remembered world position
        // would miss it, because the ship moves almost two units meanwhile.
        var onHull = board.LocalPosition;
        ship.DamagePlayer(ship.PlayerHp + ship.Shield);
        h.Seconds(0.5f);

        Assert.True(h.Game.ContinueAfterFail());

        // the finger is elsewhere: the ship flies off while the board settles back
        float from = ship.Transform.Position.X;
        for (int i = 0; i < TestEngine.FramesIn(1f); i++)
        {
            // The position is set anew before each frame. The last step falls just short of two
            // units, hence the limit of 1.5 in the check below.
            ship.Transform.Position = ship.Transform.Position with { X = from - (2f * i / TestEngine.FramesIn(1f)) };
            h.Step();
        }

        Assert.True(MathF.Abs(ship.Transform.Position.X - from) > 1.5f);
        Assert.True(Vector3.Distance(onHull, board.LocalPosition) < 1e-3f, $"the board sits at {board.LocalPosition} on the hull, not at {onHull}");
        Assert.Equal(Vector3.One, board.LocalScale);
    }

    [Fact]
    public void AContinueFillsAPlatedHullToItsOwnMaximum()
    {
        var store = new Engine.Storage.MemoryPreferenceStore();
        // The health upgrade must be in the store before the harness is built. Three levels of it
        // add 3 to the settings' maximum, and the continue must fill up to that sum, not to the
        // plain setting.
        store.SetInt(global::Data.UpgradesData.KeyHealth, 3);
        using var h = new GameHarness(levels: TestLevels.Catalogue(TestLevels.Waves(2)), store: store);
        StartFight(h);
        var ship = h.Game.Player!;
        Assert.Equal(h.Game.Settings.PlayerMaxHp + 3, ship.MaxHp);
        ship.DamagePlayer(ship.PlayerHp + ship.Shield);

        Assert.True(h.Game.ContinueAfterFail());

        Assert.Equal(ship.MaxHp, ship.PlayerHp);
        Assert.False(ship.IsLowHp);
    }

    [Fact]
    public void ALossOutsideAFightHasNoContinue()
    {
        using var h = new GameHarness(levels: TestLevels.Catalogue(TestLevels.Waves(2)));
        h.WaitForUpgradePanel();

        // the debug panel's loss during the upgrade phase: nothing to continue
        h.Game.FailGame();
        Assert.False(h.Game.CanContinue);
        Assert.False(h.Game.ContinueAfterFail());
        Assert.Equal(GameState.Failed, h.State);
    }

    [Fact]
    public void ASecondLossInTheSameLevelHasNoContinue()
    {
        using var h = new GameHarness(levels: TestLevels.Catalogue(TestLevels.Waves(2)));
        StartFight(h);
        var ship = h.Game.Player!;
        ship.DamagePlayer(ship.PlayerHp + ship.Shield);
        Assert.True(h.Game.ContinueAfterFail());
        // The second hit has to wait until the grace time is over; within it the hit would be
        // ignored and no second loss would come.
        h.Seconds(GameManager.ContinueGraceSeconds + 0.1f);

        ship.DamagePlayer(ship.PlayerHp + ship.Shield);
        Assert.Equal(GameState.Failed, h.State);
        Assert.False(h.Game.CanContinue);
        Assert.False(h.Game.ContinueAfterFail());
    }
}
