/*
 * Pins down the frame in which a routine resumes after each kind of yield, and what ends it early.
 * Each test makes a TestEngine current, puts a Host on a new object, starts an iterator on it and
 * steps the engine. The iterators write Time.FrameCount into a list, so the expected strings are
 * the timeline itself. Many tests step once before starting, which puts the routine's first part
 * in frame 1 and its earliest resume in frame 2.
 */
using System.Collections;
using Engine.Objects;
using Engine.Timing;
using Starhive.Testing;

namespace Engine.Tests.Timing;

public sealed class RoutineTests
{
    /// <summary>
    /// Empty because StartRoutine comes from Behaviour; the tests only need a concrete component to
    /// own the routine.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// An iterator's body does not run until it is first advanced, so the "start@" line shows when
    /// the engine did that, not when Record was called. One line follows per finished yield.
    /// </summary>
    private static IEnumerator Record(List<string> log, params object?[] yields)
    {
        log.Add("start@" + Time.FrameCount);
        foreach (var y in yields)
        {
            yield return y;
            log.Add("resume@" + Time.FrameCount);
        }
    }

    [Fact]
    public void RunsToTheFirstYieldAtOnceThenOneStepPerFrame()
    {
        using var t = new TestEngine();
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        t.Step();
        host.StartRoutine(Record(log, null, null));
        Assert.Equal(["start@1"], log);
        t.Step();
        t.Step();
        // The two yields are used up in frames 2 and 3, so this extra step shows that an ended
        // routine logs nothing more.
        t.Step();
        Assert.Equal(["start@1", "resume@2", "resume@3"], log);
    }

    [Theory]
    [InlineData(0.5f, 1f, 31)] // 30 frames of 1/60 make 0.5 s: resumes in frame 1 + 30
    [InlineData(0.5f, 2f, 16)] // time scale 2 halves the frames
    [InlineData(0f, 1f, 2)] // a zero wait still waits for the next frame
    public void WaitForSecondsRunsOnScaledTime(float seconds, float timeScale, int expectedFrame)
    {
        using var t = new TestEngine();
        t.Engine.Time.TimeScale = timeScale;
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        t.Step();
        host.StartRoutine(Record(log, new WaitForSeconds(seconds)));
        // Forty frames are more than the longest row needs. At time scale 2, half a second takes
        // 15 frames, so the routine resumes in frame 1 + 15 = 16.
        t.Step(40);
        Assert.Equal("resume@" + expectedFrame, log[1]);
    }

    [Fact]
    public void RealtimeWaitsIgnoreTheTimeScale()
    {
        using var t = new TestEngine();
        t.Engine.Time.TimeScale = 0f;
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        t.Step();
        host.StartRoutine(Record(log, new WaitForSecondsRealtime(0.2f), new WaitForSeconds(0.1f)));
        t.Step(30);

        // 0.2 s of real time pass in 12 frames; the scaled wait never ends under time scale 0
        Assert.Equal(["start@1", "resume@13"], log);
    }

    [Fact]
    public void WaitUntilAndNestedRoutinesAndWaitingForAnother()
    {
        using var t = new TestEngine();
        var host = new GameObject("h").AddComponent<Host>();
        // The lambda in Outer captures this variable, so changing it later in the test is what
        // ends the WaitUntil.
        bool open = false;
        var log = new List<string>();

        IEnumerator Inner()
        {
            log.Add("inner@" + Time.FrameCount);
            yield return null;
            log.Add("inner done@" + Time.FrameCount);
        }

        IEnumerator Outer()
        {
            yield return new WaitUntil(() => open);
            log.Add("open@" + Time.FrameCount);
            yield return Inner();
            log.Add("after inner@" + Time.FrameCount);
        }

        // a routine waiting for another resumes in the frame the other ends
        t.Step();
        var outer = host.StartRoutine(Outer());
        var waiter = host.StartRoutine(WaitFor(outer, log));
        // Brings the engine to frame 4 with the condition still false, so neither routine may have
        // logged anything.
        t.Step(3);
        Assert.Empty(log);
        open = true;
        t.Step(4);
        // The condition turns true after frame 4. In frame 5 Outer goes on and Inner runs at once
        // to its yield; in frame 6 Inner ends, Outer continues and ends, and the waiter resumes,
        // all without losing a frame.
        Assert.Equal(["open@5", "inner@5", "inner done@6", "after inner@6", "waited@6"], log);
        Assert.False(waiter.IsRunning);
    }

    private static IEnumerator WaitFor(Routine other, List<string> log)
    {
        yield return other;
        log.Add("waited@" + Time.FrameCount);
    }

    [Fact]
    public void ExceptionsEndTheRoutineAndAreLogged()
    {
        using var t = new TestEngine();
        using var log = new LogCapture(t.Engine);
        var host = new GameObject("h").AddComponent<Host>();

        IEnumerator Faulty()
        {
            // Moves the throw past the first yield, so it happens while the engine is stepping and
            // not inside StartRoutine.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        var r = host.StartRoutine(Faulty());
        t.Step(2);
        Assert.False(r.IsRunning);
        Assert.Contains(log.Entries, e => e.Type == Engine.Platform.LogType.Exception && e.Message.Contains("routine broke", StringComparison.Ordinal));
    }

    [Fact]
    public void RoutinesStopWithTheirObject()
    {
        using var t = new TestEngine();
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        t.Step();
        var r = host.StartRoutine(Record(log, null, null, null));
        // Three yields are still open here, and the three steps that follow could have resumed
        // them all; deactivating the object ends the routine instead.
        host.GameObject.SetActive(false);
        t.Step(3);
        Assert.False(r.IsRunning);
        Assert.Equal(["start@1"], log);
    }
}
