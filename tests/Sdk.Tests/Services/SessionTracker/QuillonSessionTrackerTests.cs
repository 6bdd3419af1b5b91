/*
 * Checks the time the session tracker notes in PausedOnTime when the app loses focus or pauses,
 * where 0 means that nothing is noted. One test calls the tracker's handlers directly, the other
 * drives the engine's screen and shows that its changes reach the tracker while that is enabled.
 */
namespace Sdk.Tests.Services.SessionTracker;

public sealed class QuillonSessionTrackerTests
{
    [Fact]
    public void LosingFocusOrPausingNotesTheTimeAndComingBackClearsItWithoutANewSession()
    {
        using var game = new SdkHarness();
        game.StartSdk();
        var tracker = game.Host!.SessionTracker!;
        int session = Quillon.Data.SessionSerialNumber;
        Assert.Equal(0f, tracker.PausedOnTime);

        tracker.OnApplicationFocus(false);
        float noted = tracker.PausedOnTime;
        // A tick is 100 ns, so the division gives whole seconds, the unit of PausedOnTime.
        Assert.InRange(noted, (float)(DateTime.Now.Ticks / 10_000_000) - 60f, (float)(DateTime.Now.Ticks / 10_000_000) + 60f);
        tracker.OnApplicationFocus(true);
        Assert.Equal(0f, tracker.PausedOnTime);

        tracker.OnApplicationPause(true);
        Assert.True(tracker.PausedOnTime > 0f);
        // Gaining focus also clears a time that was noted by a pause.
        tracker.OnApplicationFocus(true);
        Assert.Equal(0f, tracker.PausedOnTime);
        Assert.Equal(session, Quillon.Data.SessionSerialNumber);
    }

    [Fact]
    public void TheScreensFocusAndPausesReachTheTrackerWhileItIsEnabled()
    {
        using var game = new SdkHarness();
        game.StartSdk();
        var tracker = game.Host!.SessionTracker!;
        var screen = game.Engine.Screen;

        screen.SetFocus(false);
        Assert.True(tracker.PausedOnTime > 0f);
        screen.SetFocus(true);
        Assert.Equal(0f, tracker.PausedOnTime);

        // minimised: paused; coming back from the pause alone changes nothing, the focus clears it
        screen.SetPaused(true);
        Assert.True(tracker.PausedOnTime > 0f);
        screen.SetPaused(false);
        Assert.True(tracker.PausedOnTime > 0f);
        screen.SetFocus(false);
        screen.SetFocus(true);
        Assert.Equal(0f, tracker.PausedOnTime);

        // The noted time is 0 at this point, so a handler that still ran would leave a value
        // behind.
        tracker.Enabled = false;
        screen.SetFocus(false);
        screen.SetPaused(true);
        Assert.Equal(0f, tracker.PausedOnTime);
    }
}
