/*
 * Follows whole levels through the GameHarness: clearing waves, losing, retrying, restarting and
 * moving on. The session holds the level and wave being played, while GameData and the store hold
 * the saved progress, so after a win the two level indexes differ until the next level is loaded.
 * A reload replaces the game manager, and h.Game then gives the new one; tests keep the old
 * reference to tell whether a reload happened. ClearWave is the common way to end a wave.
 */
using Data;
using Engine.Storage;
using Starhive.Testing;

namespace Game.Tests.Game;

public sealed class GameLoopTests
{
    /// <summary>Fights the current wave and ends it; returns the coins held right after the fight started.</summary>
    private static int ClearWave(GameHarness h)
    {
        h.WaitForUpgradePanel();
        h.PressFight();
        Assert.Equal(GameState.Fighting, h.State);
        // Read after the press, because starting the fight sells what is left in the shop row and
        // so changes the balance.
        int coinsAtFightStart = h.Session.CoinsCount;
        h.Game.GetBattleManager()!.FinishWaveDebug();
        h.RunUntil(() => h.State != GameState.Fighting, 5f, "the wave to end");
        return coinsAtFightStart;
    }

    /// <summary>
    /// The only wave is also the last, so the coins stay the same even after two seconds. The saved
    /// index moves to 1 while the session stays at 0, and the panel names the level just won,
    /// "Level 1".
    /// </summary>
    [Fact]
    public void ASingleWaveLevelCompletesWithoutWaveCoinsAndAdvancesTheLevel()
    {
        using var h = new GameHarness(levels: TestLevels.Catalogue(TestLevels.Waves(1)));
        int coins = ClearWave(h);

        Assert.Equal(GameState.LevelCompleted, h.State);
        Assert.Equal(0, h.Session.LevelIndex);
        h.Seconds(2f);
        Assert.Equal(coins, h.Session.CoinsCount);
        Assert.Equal(1, GameData.Inst().GetCurrentLevelIndex());
        Assert.Equal(50, GameData.Inst().GetGems());
        Assert.True(h.Game.GetUiManager()!.GetWinPanelNormalMode()!.GameObject.ActiveInHierarchy);
        Assert.Equal("Level 1", h.Game.GetUiManager()!.GetWinPanelNormalMode()!.LabelLevel!.Text);
    }

    [Fact]
    public void AClearedWavePaysItsCoinsAfterTheDelayAndReturnsToTheUpgradePhase()
    {
        using var h = new GameHarness(levels: TestLevels.Catalogue(TestLevels.Waves(3)));
        int coins = ClearWave(h);
        int changes = 0;
        // Subscribed after the wave has ended, so the sale at the fight start is not counted and
        // the one change seen is the wave's reward.
        h.Session.CoinsChanged += _ => changes++;

        Assert.Equal(GameState.Upgrading, h.State);
        Assert.Equal(1, h.Session.WaveIndex);
        // The reward falls between 0.8 and 1 second after the wave: no coins at the first check,
        // 20 more at the second, in a single change.
        h.Seconds(0.8f);
        Assert.Equal(coins, h.Session.CoinsCount);
        h.Seconds(0.2f);
        Assert.Equal(coins + 20, h.Session.CoinsCount);
        Assert.Equal(1, changes);
        Assert.Equal("wave 2 / 3", h.Game.GetUiManager()!.GetGamePanel()!.ProgressBar!.WaveText!.Text);
        Assert.Equal(0, GameData.Inst().GetCurrentLevelIndex());
    }

    [Fact]
    public void TheShopRowLoggedLastAfterAWaveIsWhereItRestsOnceTheCameraHasStopped()
    {
        using var h = new GameHarness(levels: TestLevels.Catalogue(TestLevels.Waves(3)));
        var rows = new List<string>();
        // Collects each logged row description without its prefix. Several may arrive while the
        // row is on its way, and only the last has to match where the row rests.
        Engine.Platform.EngineLog.For(h.Engine).MessageReceived += (message, _, _) =>
        {
            if (message.StartsWith("Shop row: ", StringComparison.Ordinal))
            {
                rows.Add(message["Shop row: ".Length..]);
            }
        };
        ClearWave(h);
        // Marks how many rows were logged up to the end of the wave. Without it, a row from the
        // first shop could pass for the new one.
        int before = rows.Count;
        h.WaitForUpgradePanel();

        // the camera glides and zooms back to the board after the fight; the row is filled on the way
        h.Seconds(3f);
        Assert.True(rows.Count > before, "no shop row was logged after the wave");
        Assert.Equal(h.Game.CellsManager!.DescribeRow(), rows[^1]);
    }

    [Fact]
    public void FailThenRetryCountsALossAndRestartsTheSameLevel()
    {
        // The harness counts levels from one, so level 2 is index 1 in the session and the store.
        using var h = new GameHarness(level: 2, levels: TestLevels.Catalogue(TestLevels.Waves(2), TestLevels.Waves(2)));
        h.WaitForUpgradePanel();
        h.PressFight();
        h.Game.FailGame();
        Assert.Equal(GameState.Failed, h.State);
        var fail = h.Game.GetUiManager()!.GetFailPanel()!;
        h.Step();
        Assert.True(fail.GameObject.ActiveInHierarchy);

        var before = h.Game;
        h.Tap(fail.BtnTryAgain!);
        // The loss is saved at the tap, before the fade and the reload. The same check at the end
        // shows that the reload does not count it twice.
        Assert.Equal(1, GameData.Inst().GetConsecutiveLossesAmount());
        h.Seconds(1f); // the 0.7 s fade, then the reload
        Assert.NotSame(before, h.Game);
        Assert.Equal(1, h.Session.LevelIndex);
        Assert.Equal(GameState.Upgrading, h.State);
        Assert.Equal(1, GameData.Inst().GetConsecutiveLossesAmount());
    }

    /// <summary>
    /// The two halves differ by state: during the upgrade phase the restart replaces the manager
    /// within a frame, after completion it is ignored. Three frames are given there for a late
    /// reload to show, and the saved level must stay at 1.
    /// </summary>
    [Fact]
    public void HudRestartReloadsAtOnceWithoutALossButDoesNothingAfterCompletion()
    {
        using var h = new GameHarness(levels: TestLevels.Catalogue(TestLevels.Waves(1)));
        h.WaitForUpgradePanel();
        var first = h.Game;
        h.Game.OnHudRestart(true);
        h.Step();
        Assert.NotSame(first, h.Game);
        Assert.Equal(0, GameData.Inst().GetConsecutiveLossesAmount());

        ClearWave(h);
        Assert.Equal(GameState.LevelCompleted, h.State);
        var completed = h.Game;
        completed.OnHudRestart(true);
        h.Step(3);
        Assert.Same(completed, h.Game);
        Assert.Equal(1, GameData.Inst().GetCurrentLevelIndex());
    }

    [Fact]
    public void NextOnTheWinPanelLoadsTheNextLevelOnceHoweverOftenItIsTapped()
    {
        using var h = new GameHarness(levels: TestLevels.Catalogue(TestLevels.Waves(1), TestLevels.Waves(2)));
        ClearWave(h);
        h.Seconds(1.5f);
        var win = h.Game.GetUiManager()!.GetWinPanelNormalMode()!;
        // Both calls come before any frame has run, so the second meets a panel whose reload has
        // not happened yet. Acting on both could skip a level.
        win.OnNextClick();
        win.OnNextClick();
        h.Seconds(1f);
        Assert.Equal(1, h.Session.LevelIndex);
        Assert.Equal("Level 2", h.Game.GetLevelName());
        Assert.Equal(1, GameData.Inst().GetCurrentLevelIndex());
    }

    [Fact]
    public void NextTappedTwiceThroughThePointerReloadsOnceAndClicksOnce()
    {
        using var h = UI.FeelScene.Start(TestLevels.Waves(1), TestLevels.Waves(1));
        ClearWave(h);
        h.Seconds(2f);
        var ui = h.Game.GetUiManager()!;
        if (ui.ItemInfoPanel is { } info && info.GameObject.ActiveInHierarchy)
        {
            // the unlock card opens over the win panel; it is closed like a player would
            h.Tap(info.CloseButton!);
            h.Seconds(0.5f);
        }

        var win = ui.GetWinPanelNormalMode()!;
        Assert.True(win.GameObject.ActiveInHierarchy);
        var completed = h.Game;
        // Clears the record of played sounds, so that the tap which closed the card cannot add to
        // the click count below.
        UI.FeelScene.Audio(h).Clear();
        h.Tap(win.BtnNext!);
        h.Step(2);
        h.Tap(win.BtnNext!);

        int reloads = 0;
        var seen = completed;
        for (int frame = 0; frame < 150; frame++)
        {
            h.Step();
            // While the scene reloads there may be no manager, so a null is passed over. Only a
            // manager other than the last one seen counts as a reload.
            if (!ReferenceEquals(GameManager.Instance, seen) && GameManager.Instance is { } now)
            {
                reloads++;
                seen = now;
            }
        }

        Assert.Equal(1, reloads);
        Assert.Equal(1, UI.FeelScene.Plays(h, "click"));
        Assert.Equal(1, h.Session.LevelIndex);
        Assert.Equal(1, h.Store.GetInt("LevelIndex"));
    }

    /// <summary>
    /// Unlike the fail panel's retry, which adds a loss and fades for 0.7 seconds, this way back
    /// reloads within a frame, leaves the loss count at 0 and stays on the same level.
    /// </summary>
    [Fact]
    public void HudRestartAfterAFailureReloadsAtOnceAndCountsNoLoss()
    {
        using var h = new GameHarness(level: 2, levels: TestLevels.Catalogue(TestLevels.Waves(2), TestLevels.Waves(2)));
        h.WaitForUpgradePanel();
        h.PressFight();
        h.Game.FailGame();
        h.Step();
        Assert.Equal(GameState.Failed, h.State);
        var failed = h.Game;

        failed.OnHudRestart(true);
        h.Step();
        Assert.NotSame(failed, h.Game); // at once: no fade
        h.WaitForUpgradePanel();
        Assert.Equal(1, h.Session.LevelIndex);
        Assert.Equal(GameState.Upgrading, h.State);
        Assert.Equal(0, h.Store.GetInt("ConsecutiveLosses"));
        Assert.Equal(1, h.Store.GetInt("LevelIndex"));
    }

    /// <summary>
    /// The name comes from the level index plus one, not from the catalogue: the second case gives
    /// "Level 10" although the catalogue holds a single level.
    /// </summary>
    [Theory]
    [InlineData(1, "Level 1")]
    [InlineData(10, "Level 10")]
    public void TheLevelNameIsOneBased(int level, string name)
    {
        using var h = new GameHarness(level: level, levels: TestLevels.Catalogue(TestLevels.Waves(1)));
        h.Step();
        Assert.Equal(level - 1, h.Session.LevelIndex);
        Assert.Equal(name, h.Game.GetLevelName());
    }

    [Fact]
    public void ProgressSurvivesARestartOverTheSameDataDirectory()
    {
        // A fresh directory name for each run keeps saves of earlier or parallel runs out of the
        // result.
        string dir = Path.Combine(Path.GetTempPath(), "starhive-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            var levels = TestLevels.Catalogue(TestLevels.Waves(1), TestLevels.Waves(1));
            // The inner scope disposes the first harness before the second opens the same
            // directory, so the two do not use it at the same time.
            using (var h = new GameHarness(levels: levels, store: new JsonPreferenceStore(dir)))
            {
                ClearWave(h);
                Assert.Equal(1, GameData.Inst().GetCurrentLevelIndex());
            }

            // a new store object and a new record read only what reached the disk
            using (var again = new GameHarness(levels: levels, store: new JsonPreferenceStore(dir)))
            {
                again.Step();
                Assert.Equal(1, again.Session.LevelIndex);
                Assert.Equal(50, GameData.Inst().GetGems());
            }
        }
        finally
        {
            // Runs after a failed check too, so no test directory is left behind. The check avoids
            // an exception if the store never created it.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    /// <summary>
    /// The last step of the price list is 5, so an index past its end goes on by 5 each: 55 at
    /// index 10, 60 at 11 and 65 at 12.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(10, 55)]
    [InlineData(11, 60)]
    [InlineData(12, 65)]
    public void RerollPricesContinueByTheLastStep(int index, int price) =>
        Assert.Equal(price, GameLogicUtils.GetSequenceContinued(new GameSettings().RerollPrices, index));

    [Fact]
    public void SessionChangesRaiseOnlyOnEffectiveChange()
    {
        var session = new SessionData();
        int coins = 0;
        int states = 0;
        session.CoinsChanged += _ => coins++;
        session.GameStateChanged += (_, _) => states++;
        // Neither call changes anything: zero coins are added, and a new session is already in the
        // upgrade phase. Listeners must stay silent then.
        session.ChangeCoins(0);
        session.SetGameState(GameState.Upgrading);
        Assert.Equal((0, 0), (coins, states));
        session.ChangeCoins(-5);
        session.SetGameState(GameState.Fighting);
        Assert.Equal((1, 1), (coins, states));
        // ChangeCoins does not stop at zero, so keeping the balance from going negative is up to
        // its callers.
        Assert.Equal(-5, session.CoinsCount);
    }
}
