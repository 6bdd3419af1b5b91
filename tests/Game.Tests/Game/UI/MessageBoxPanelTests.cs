/*
 * Checks the message box's single shared instance and its dismissal. Init claims the static
 * Instance if it is free and logs an error if another box holds it; destroying the holder frees
 * it. A shown box closes by its OK button or the back key and then runs the callback it was given.
 */
using Engine.Objects;
using Game.UI;
using Scenes;
using Starhive.Testing;

namespace Game.Tests.Game.UI;

public sealed class MessageBoxPanelTests
{
    [Fact]
    public void ASecondBoxIsRefusedWithAnErrorAndTheFirstClearsItsPlaceWhenDestroyed()
    {
        using var h = FeelScene.Start();
        // The capture must be listening before the second Init, and its filter keeps unrelated
        // messages out of the count.
        using var log = new LogCapture(h.Engine, message => message.Contains("Two MessageBoxPanel", StringComparison.Ordinal));
        var first = (MessageBoxPanel)h.Game.GetUiManager()!.MessageBoxPanel!;
        first.Init();
        Assert.Same(first, MessageBoxPanel.Instance);

        var second = MessageBoxPanelBuilder.Build(first.Transform.Parent!);
        second.Init();
        Assert.Same(first, MessageBoxPanel.Instance);
        Assert.Single(log.Lines);

        EngineObject.Destroy(first.GameObject);
        h.Step();
        Assert.Null(MessageBoxPanel.Instance);
        // A refused box is not spoiled: the same object can claim the place once it is free.
        second.Init();
        Assert.Same(second, MessageBoxPanel.Instance);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OkOrTheBackKeyDismissesTheMessageOnce(bool useBackKey)
    {
        using var h = FeelScene.Start();
        var box = (MessageBoxPanel)h.Game.GetUiManager()!.MessageBoxPanel!;
        box.Init();
        int dismissed = 0;
        box.Show("Paused", "The game waits for you.", () => dismissed++);
        h.Seconds(0.3f);
        Assert.Equal("Paused", box.TitleText!.Text);
        Assert.True(box.IsShown);

        if (useBackKey)
        {
            h.Engine.Input.PressBack();
            h.Step();
        }
        else
        {
            h.Tap(box.BtnOk!);
        }

        Assert.False(box.IsShown);
        Assert.Equal(1, dismissed);
        // With the box closed, a further back key must not reach the old callback, so the count
        // stays at 1.
        h.Engine.Input.PressBack();
        h.Step();
        Assert.Equal(1, dismissed);
    }
}
