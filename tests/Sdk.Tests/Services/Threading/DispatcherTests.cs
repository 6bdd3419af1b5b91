/*
 * Checks when and where work posted to the SDK's dispatcher runs: on the main thread, in posting
 * order, during a later frame. Each test takes Quillon.Threading from a fresh harness, posts from
 * the main thread or a second one, and then advances frames by hand with Step or Seconds. Posting
 * threads are joined before a frame is stepped, so the queue's content is settled and the plain
 * lists need no lock. Further tests cover replays, delays, failing actions and scene loads.
 */
using Engine.Platform;
using Engine.Replays;
using Engine.Timing;

namespace Sdk.Tests.Services.Threading;

public sealed class DispatcherTests
{
    [Fact]
    public void ActionsPostedFromAnotherThreadRunOnTheMainThreadInPostingOrderInOneFrame()
    {
        using var game = new SdkHarness();
        var dispatcher = Quillon.Threading;
        game.Step();
        var ran = new List<(string Name, int Thread, int Frame)>();
        var poster = new Thread(() =>
        {
            dispatcher.ExecuteOnMainThread(() => ran.Add(("A", Environment.CurrentManagedThreadId, Time.FrameCount)));
            dispatcher.ExecuteOnMainThread(() => ran.Add(("B", Environment.CurrentManagedThreadId, Time.FrameCount)));
        });
        poster.Start();
        poster.Join();
        // Both actions are queued by now, since the poster has ended; the empty list shows that
        // posting alone runs nothing.
        Assert.Empty(ran);
        game.Step();
        Assert.Equal(["A", "B"], ran.Select(r => r.Name));
        Assert.All(ran, r => Assert.Equal(game.MainThread, r.Thread));
        // Both actions must report the same frame number, so a dispatcher that ran one action per
        // frame would fail here.
        Assert.Single(ran.Select(r => r.Frame).Distinct());
    }

    [Fact]
    public void AnActionPostedOnTheMainThreadRunsAtTheNextTickAndOneItPostsRunsInTheSameDrain()
    {
        using var game = new SdkHarness();
        var dispatcher = Quillon.Threading;
        game.Step();
        var ran = new List<string>();
        dispatcher.ExecuteOnMainThread(() =>
        {
            ran.Add("outer");
            // Posted while the queue is being emptied. The single Step below must run it as well,
            // so the drain has to pick up entries added during it.
            dispatcher.ExecuteOnMainThread(() => ran.Add("inner"));
        });
        Assert.Empty(ran);
        game.Step();
        Assert.Equal(["outer", "inner"], ran);
    }

    [Fact]
    public void ALogLineFromAnotherThreadIsNoAnswerARecordingKeepsOrAPlaybackWaitsFor()
    {
        using var dir = new TestSupport.TempDirectory();
        string path = dir.File("logs.replay");
        var lines = new List<string>();
        using (var game = new SdkHarness())
        {
            var recorder = new ReplayRecorder(new ReplayFileWriter(new ReplayHeader("logs", 1, [], []), null, path));
            // The recorder has to be in place before anything is posted, or the answer would be
            // missing from the file.
            game.Engine.Replay.Recorder = recorder;
            game.Step();
            PostFromAnotherThread(Quillon.Threading, lines, "logged");
            game.Step(2);
            Assert.Equal(["logged", "answer"], lines);
            // Closing waits up to 30 s for the file to be written; the replay is read from the
            // same path right after.
            Assert.True(recorder.Close(TimeSpan.FromSeconds(30)));
        }

        var replay = ReplayReader.Read(path);
        // Two actions ran but only one was recorded: the one posted with ExecuteOnMainThread. The
        // line posted with LogOnMainThread leaves no answer behind.
        Assert.Single(replay.Answers);

        // played back: the log line runs when it comes, the answer in its recorded frame only
        lines.Clear();
        using (var game = new SdkHarness())
        {
            var playback = new ReplayPlayback(replay);
            game.Engine.Replay.Playback = playback;
            game.Step();
            // The playback gets two log lines where the recording had one. If log lines counted as
            // answers, the extra one would show up as a divergence.
            PostFromAnotherThread(Quillon.Threading, lines, "logged again", "a line the recording did not have");
            game.Step(2);
            Assert.Null(playback.Divergence);
            Assert.Equal(["logged again", "a line the recording did not have", "answer"], lines);
        }
    }

    /// <summary>Posts log lines and then one answer (always the same code, so a playback knows it) from another thread.</summary>
    private static void PostFromAnotherThread(global::Services.Threading.IThreadingService dispatcher, List<string> lines, params string[] logs)
    {
        // One thread posts everything, so the answer stands behind the log lines in the queue.
        var poster = new Thread(() =>
        {
            foreach (string log in logs)
            {
                dispatcher.LogOnMainThread(() => lines.Add(log));
            }

            dispatcher.ExecuteOnMainThread(() => lines.Add("answer"));
        });
        poster.Start();
        poster.Join();
    }

    [Fact]
    public void ADelayIsRealTimeAndRunsWhileGameTimeIsPaused()
    {
        using var game = new SdkHarness();
        var dispatcher = Quillon.Threading;
        game.Step();
        // Stops game time, so a delay measured in scaled time would never run out and ranAt would
        // stay null.
        Time.TimeScale = 0f;
        double? ranAt = null;
        double postedAt = Time.UnscaledTime;
        var poster = new Thread(() => dispatcher.ExecuteOnMainThread(() => ranAt = Time.UnscaledTime, 2.5f));
        poster.Start();
        poster.Join();
        // 2.4 s is short of the 2.5 s delay; the next 0.2 s bring the total to 2.6 s and pass it.
        game.Seconds(2.4f);
        Assert.Null(ranAt);
        game.Seconds(0.2f);
        Assert.NotNull(ranAt);
        // The action can only run on a frame, so it may be late by part of one. The upper bound
        // allows three frames, the lower bound none at all.
        Assert.InRange(ranAt!.Value - postedAt, 2.5, 2.5 + (3 * SdkHarness.Frame));
    }

    [Fact]
    public void AThrowingActionEndsOnlyItselfAndTheAsyncFormCarriesTheException()
    {
        using var game = new SdkHarness();
        var dispatcher = Quillon.Threading;
        game.Step();
        var ran = new List<string>();
        // Posted ahead of "after", so that one runs only if the exception is caught around the
        // single action. This form has no task to carry the exception, which therefore goes to the
        // engine log.
        dispatcher.ExecuteOnMainThread(() => throw new InvalidOperationException("boom"));
        dispatcher.ExecuteOnMainThread(() => ran.Add("after"));
        // Here the exception ends up in the returned task, wrapped in an AggregateException, hence
        // the InnerException below.
        var failing = dispatcher.ExecuteOnMainThreadAsync(() => throw new InvalidOperationException("async boom"));
        var fine = dispatcher.ExecuteOnMainThreadAsync(() => ran.Add("async"), 0.5f);
        game.Step();
        Assert.Equal(["after"], ran);
        Assert.True(game.Logged(LogType.Exception, "boom"));
        Assert.True(failing.IsFaulted);
        Assert.Equal("async boom", failing.Exception!.InnerException!.Message);
        // The delayed action must still be waiting after one frame; its task completes only when
        // the action has run, 0.5 s later.
        Assert.False(fine.IsCompleted);
        game.Seconds(0.55f);
        Assert.True(fine.IsCompletedSuccessfully);
        Assert.Equal(["after", "async"], ran);
    }

    [Fact]
    public void TheDispatcherIsOneObjectThatOutlivesSceneLoads()
    {
        using var game = new SdkHarness();
        game.Engine.Scenes.Register(5, "Empty", _ => { });
        var dispatcher = Quillon.Threading;
        game.Engine.Scenes.LoadNow(5);
        Assert.Same(dispatcher, Quillon.Threading);
        // Being the same object is not enough: the dispatcher must also still be driven by the
        // frames after the old scene is gone.
        bool ran = false;
        dispatcher.ExecuteOnMainThread(() => ran = true);
        game.Step(2);
        Assert.True(ran);
    }
}
