/*
 * Checks that the back key acts on the topmost panel of a running scene, and that restart and win
 * flows leave the right panels and time scale behind. OpenPanel brings up a panel by name and
 * returns the component to watch, Back presses the key and lets the scene settle, and Open tells
 * whether the component is visible. The order in which panels were shown decides what closes, so
 * the order of Show calls in a test matters.
 */
using Data;
using Engine.Objects;
using Game.Board2;
using Game.UI;
using Starhive.Testing;

namespace Game.Tests.Game.UI;

/// <summary>The back key on every panel of the game scene: it closes what is on top, in the order the panels opened.</summary>
public sealed class PanelBackKeyTests
{
    private static UiManager Ui(GameHarness h) => h.Game.GetUiManager()!;

    private static CellsManager Board(GameHarness h) => h.Game.GetCellsManager()!;

    /// <summary>
    /// One frame takes the key press, and the further 0.3 s give a closing panel time to disappear
    /// before a test looks at it.
    /// </summary>
    private static void Back(GameHarness h)
    {
        h.Engine.Input.PressBack();
        h.Step();
        h.Seconds(0.3f);
    }

    /// <summary>
    /// Uses the state in the hierarchy, so a panel under a hidden parent also counts as closed.
    /// </summary>
    private static bool Open(Component panel) => panel.GameObject.ActiveInHierarchy;

    /// <summary>Opens one panel (or a stack) and names what the back key must close first.</summary>
    private static Component OpenPanel(GameHarness h, string panel, Action onSkip)
    {
        var ui = Ui(h);
        switch (panel)
        {
            case "settings":
                h.Tap(ui.GetGamePanel()!.BtnSettings!);
                return ui.SettingsPanel!;
            case "item card":
                ui.ItemInfoPanel!.Show(Board(h).DanglingItems[0].Battling!, false);
                return ui.ItemInfoPanel;
            case "message box":
                MessageBoxPanel.Instance!.Show("Title", "A message");
                return MessageBoxPanel.Instance;
            case "restart question":
                h.Tap(ui.GetGamePanel()!.BtnReset!);
                return MessageBoxPanel.Instance!;
            case "ship down":
                // The ship can only go down in a fight, so the fight is started and run for a
                // second before it is failed.
                h.PressFight();
                h.Seconds(1f);
                h.Game.FailGame();
                h.Seconds(0.5f);
                return ui.GetFailPanel()!;
            case "level error":
                // The one case that uses onSkip. It returns the skip button instead of the panel,
                // and the test then judges by the callback.
                ui.ShowLevelError(new global::Game.Levels.LevelParseException("a broken line", "level_x.txt", 3), onSkip);
                return ui.LevelErrorPanel!.BtnSkip!;
            default:
                // A name added to the theory without a case here fails at once instead of testing
                // nothing.
                throw new ArgumentOutOfRangeException(nameof(panel), panel, "not a panel of the table");
        }
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("item card")]
    [InlineData("message box")]
    [InlineData("restart question")]
    [InlineData("ship down")]
    [InlineData("level error")]
    public void TheBackKeyClosesThePanelOnTop(string panel)
    {
        using var h = FeelScene.Start();
        h.WaitForUpgradePanel();
        var game = h.Game;
        bool skipped = false;
        var shown = OpenPanel(h, panel, () => skipped = true);
        h.Seconds(0.3f);
        // Without this check, a panel that never opened would pass as closed by the back key.
        Assert.True(Open(shown), panel + " is open");

        Back(h);

        if (panel == "level error")
        {
            // the broken level's only way on: the back key skips it, like its button
            Assert.True(skipped);
            return;
        }

        Assert.False(Open(shown), panel + " is closed by the back key");
        if (panel == "restart question")
        {
            // the back key cancels: the same fight goes on, unpaused
            Assert.Same(game, GameManager.Instance);
            Assert.Equal(1f, h.Engine.Time.TimeScale);
        }
    }

    [Fact]
    public void PanelsCloseInTheReverseOrderOfOpeningAlsoWhenOneIsShownAgain()
    {
        using var h = FeelScene.Start();
        h.WaitForUpgradePanel();
        var ui = Ui(h);
        var item = Board(h).DanglingItems[0].Battling!;
        // The card is shown first and the settings second, so the first back press must take the
        // settings and leave the card.
        ui.ItemInfoPanel!.Show(item, false);
        ui.SettingsPanel!.Show();
        h.Seconds(0.3f);
        Back(h);
        Assert.Equal((true, false), (Open(ui.ItemInfoPanel), Open(ui.SettingsPanel)));

        // settings opened again, then the card shown again over them: the card is on top now
        ui.SettingsPanel.Show();
        // Showing a panel that is already open must move it to the top of the order. If it kept
        // its old place, the next back press would close the settings instead.
        ui.ItemInfoPanel.Show(item, false);
        h.Seconds(0.3f);
        Back(h);
        Assert.Equal((false, true), (Open(ui.ItemInfoPanel), Open(ui.SettingsPanel)));
        Back(h);
        Assert.False(Open(ui.SettingsPanel));
    }

    /// <summary>
    /// Goes through both answers: cancel keeps the same GameManager, while OK replaces it. The
    /// question holds the time scale at 0, and either answer must bring it back to 1.
    /// </summary>
    [Fact]
    public void TheRestartButtonAsksFirstAndRestartsOnlyWhenConfirmed()
    {
        using var h = FeelScene.Start();
        h.WaitForUpgradePanel();
        h.PressFight();
        h.Seconds(1f);
        var game = h.Game;
        var box = MessageBoxPanel.Instance!;

        h.Tap(Ui(h).GetGamePanel()!.BtnReset!);
        h.Seconds(0.3f);
        Assert.True(box.IsShown);
        Assert.Equal(0f, h.Engine.Time.TimeScale);

        // pressed again while asking (by code: the box covers the button), it asks nothing more
        Ui(h).GetGamePanel()!.OnRestartClick();
        Assert.True(box.BtnCancel!.GameObject.ActiveInHierarchy);
        // A single cancel has to be enough. Had the second restart click asked or paused again,
        // the time scale would not be back at 1 after this tap.
        h.Tap(box.BtnCancel);
        Assert.Same(game, GameManager.Instance);
        Assert.Equal(1f, h.Engine.Time.TimeScale);

        h.Tap(Ui(h).GetGamePanel()!.BtnReset!);
        h.Seconds(0.3f);
        h.Tap(box.BtnOk!);
        // The restart swaps the GameManager, and the pattern also copes with a moment when there
        // is no instance. Only a different, living one ends the wait.
        h.RunUntil(() => GameManager.Instance is { } g && g != game, 5f, "the restarted level");
        Assert.Equal(1f, h.Engine.Time.TimeScale);
    }

    [Fact]
    public void OnTheWinPanelTheBackKeyClosesTheUnlockCardAndThenDoesNothing()
    {
        // completing the first level unlocks the next item: its card opens over the win panel
        using var h = new GameHarness(level: 1);
        h.WaitForUpgradePanel();
        h.Game.LevelCompleted();
        var ui = Ui(h);
        var win = ui.GetWinPanelNormalMode()!;
        // Waits for both panels, since the first back press only means something while the card
        // lies over the win panel.
        h.RunUntil(() => Open(win) && Open(ui.ItemInfoPanel!), 5f, "the win panel with the unlock card");
        Assert.True(ui.ItemInfoPanel!.NewItemLabel!.ActiveSelf);
        h.Seconds(0.5f);

        Back(h);
        Assert.Equal((false, true), (Open(ui.ItemInfoPanel), Open(win)));

        // With the card gone the win panel is on top, but it must ignore the key: it stays open
        // and its Next button still works.
        Back(h);
        Assert.True(Open(win));
        Assert.True(win.BtnNext!.Interactable);
    }

    [Fact]
    public void TheDebugWinInTheUpgradePhaseLeavesNoShopRowOrUpgradeButtonsOverTheWinPanel()
    {
        using var h = new GameHarness(level: 2);
        h.WaitForUpgradePanel();
        // Makes sure there is a shop row to clear, otherwise the empty check after the win would
        // prove nothing.
        Assert.NotEmpty(Board(h).DanglingItems);

        // Ends the level straight from the upgrade phase, with no fight in between, so the win
        // itself has to clear the row, hide the upgrade panel and stop dragging.
        h.Game.LevelCompleted();
        h.RunUntil(() => Open(Ui(h).GetWinPanelNormalMode()!), 5f, "the win panel");

        Assert.Empty(Board(h).DanglingItems);
        Assert.False(Open(Ui(h).GetUpgradePanel()!));
        Assert.False(DraggableItem.AllowDragging);
        Assert.Equal(2, GameData.Inst().GetCurrentLevelIndex());
    }
}
