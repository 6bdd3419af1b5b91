using System.Numerics;

namespace Game.Tests.Game;

/// <summary>The caption pops up only after the screen has been left alone for a while, and hides at a touch.</summary>
public sealed class TutorCaptionTests
{
    // far left of the screen, level with the ship: nothing there reacts to a press
    private static readonly Vector2 EmptySpot = new(8f, 560f);

    [Fact]
    public void TheCaptionShowsAfterTwoSecondsWithoutTouchAndHidesWhileTheFingerIsDown()
    {
        using var h = TutorScene.Start(1, "gun1,coin1,gun1");
        Assert.True(h.Tutor().MessageActive);
        Assert.Equal(UniversalTutor.DragCaption, h.Game.GetUiManager()!.GetTutorMessagePanel()!.Text!.Text);

        // untouched since the level started: it is up
        h.Seconds(2.5f);
        Assert.Equal(1f, h.CaptionScale());
        Assert.True(h.Game.GetUiManager()!.GetTutorMessagePanel()!.IsShown);

        // a held finger shrinks it away and keeps it away
        h.PointerAt(EmptySpot, held: true, frames: 30);
        Assert.Equal(0f, h.CaptionScale());
        h.PointerAt(EmptySpot, held: true, frames: 150);
        Assert.Equal(0f, h.CaptionScale());

        // released: still hidden just before two seconds, fully up once it has grown back
        h.PointerAt(EmptySpot, held: false);
        h.Seconds(1.9f);
        Assert.Equal(0f, h.CaptionScale());
        h.Seconds(0.5f);
        Assert.Equal(1f, h.CaptionScale());

        // a short tap starts the wait again
        h.Tap(EmptySpot);
        h.Seconds(0.4f);
        Assert.Equal(0f, h.CaptionScale());
        h.Seconds(2.2f);
        Assert.Equal(1f, h.CaptionScale());
    }

    [Fact]
    public void TheCaptionCountsRealTimeAndStaysDownWithoutAHint()
    {
        using var h = TutorScene.Start(1, "gun1,coin1,shield1");
        h.Tap(EmptySpot);

        // with the game slowed to a standstill the caption still comes
        global::Engine.Timing.Time.TimeScale = 0f;
        h.Seconds(2.5f);
        Assert.Equal(1f, h.CaptionScale());
        global::Engine.Timing.Time.TimeScale = 1f;

        // once the weapon is on the ship there is no hint, and no caption however long one waits
        h.FollowTheHand();
        h.Seconds(3f);
        Assert.False(h.Tutor().MessageActive);
        Assert.False(h.Game.GetUiManager()!.GetTutorMessagePanel()!.IsShown);
    }
}
