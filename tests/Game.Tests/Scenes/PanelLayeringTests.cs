using Engine.Objects;
using Starhive.Testing;

namespace Game.Tests.Scenes;

/// <summary>Which panel lies on top where two overlap: what a press there reaches, and so what the player sees.</summary>
public sealed class PanelLayeringTests
{
    private static bool Reaches(GameHarness h, Component ui, Component panel)
    {
        for (var hit = h.Engine.Input.Pick(h.ScreenOf(ui), out _)?.Transform; hit is not null; hit = hit.Parent)
        {
            if (hit == panel.Transform)
            {
                return true;
            }
        }

        return false;
    }

    [Fact]
    public void TheUnlockCardLiesOverTheWinPanelWithItsTextOnTop()
    {
        // completing the first level unlocks the next item: its card opens over the win panel
        using var h = new GameHarness(level: 1);
        h.WaitForUpgradePanel();
        h.Game.LevelCompleted();
        var ui = h.Game.GetUiManager()!;
        var win = ui.GetWinPanelNormalMode()!;
        var card = ui.ItemInfoPanel!;
        h.RunUntil(() => win.GameObject.ActiveInHierarchy && card.GameObject.ActiveInHierarchy, 5f, "the win panel with the unlock card");
        h.Seconds(1f);

        // the card's description and numbers sit where the win panel's card is too
        Assert.True(Reaches(h, card.Desc!, card), "a press on the card's description reaches the win panel");
        Assert.True(Reaches(h, card.Power!, card), "a press on the card's damage reaches the win panel");
        Assert.True(Reaches(h, card.CloseButton!, card.CloseButton!));

        // closed, it leaves the win panel's buttons to the player
        h.Tap(card.CloseButton!);
        h.Seconds(0.3f);
        Assert.True(Reaches(h, win.BtnNext!, win.BtnNext!));
    }

    [Fact]
    public void TheSettingsAndTheHangarLieOverTheUpgradePanel()
    {
        using var h = new GameHarness(level: 2);
        h.WaitForUpgradePanel();
        h.Seconds(1f);
        var ui = h.Game.GetUiManager()!;
        var fight = ui.GetUpgradePanel()!.ButtonClose!;
        Assert.True(Reaches(h, fight, fight));

        h.Tap(ui.GetGamePanel()!.BtnSettings!);
        h.Seconds(0.5f);
        Assert.False(Reaches(h, fight, fight), "FIGHT takes presses through the settings");
        Assert.True(Reaches(h, fight, ui.SettingsPanel!));
        ui.SettingsPanel!.GameObject.SetActive(false);

        ui.HangarPanel!.Show();
        h.Seconds(0.5f);
        Assert.False(Reaches(h, fight, fight), "FIGHT takes presses through the hangar");
    }
}
