/*
 * Opens each of three popups over a running drag hint and checks that the hand stops being drawn
 * while its object stays active, then that closing the popup brings the drawing back.
 */
using Game.UI;

namespace Game.Tests.Game;

public sealed class TutorHandUnderPopupTests
{
    public static TheoryData<string> Popups => new() { "settings", "restart question", "hangar" };

    [Theory]
    [MemberData(nameof(Popups))]
    public void TheHandIsNotDrawnWhileAPopupCoversTheFieldAndComesBackAfter(string popup)
    {
        using var h = TutorScene.Start(1, "gun1,gun1,gun1");
        h.Seconds(0.5f);
        var arm = h.Tutor().TutorArm!;
        Assert.True(h.HandShown());
        Assert.True(arm.IsVisible);

        var ui = h.Game.GetUiManager()!;
        Action close;
        switch (popup)
        {
            case "settings":
                ui.SettingsPanel!.Show();
                close = () => ui.SettingsPanel.OnCloseClick();
                break;
            case "restart question":
                ui.GetGamePanel()!.OnRestartClick();
                close = () => MessageBoxPanel.Instance!.OnCancelClick();
                break;
            default:
                ui.HangarPanel!.Show();
                close = () => ui.HangarPanel.Close();
                break;
        }

        h.Step();
        Assert.True(ui.IsModalOpen);
        // HandShown reads the object's own active flag, so the hint itself is still on here; only
        // IsVisible drops, which is why both are checked.
        Assert.True(h.HandShown());
        Assert.False(arm.IsVisible);

        close();
        h.Seconds(0.6f);
        Assert.False(ui.IsModalOpen);
        Assert.True(arm.IsVisible);
    }
}
