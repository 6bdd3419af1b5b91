/*
 * Checks that FrameWatchdog reports slow and hung frames by frame number and by the behaviour or
 * routine that was running. Each test has the watchdog watch a test engine, adds an object and
 * steps frames on the test's thread. A frame is held by a condition that the watchdog's own report
 * makes true, so it ends as soon as it has been noticed. The watchdog takes a slow limit and a
 * hung limit, and each test sets the one it does not examine far out of reach or ignores it.
 */
using System.Collections;
using Engine.Hosting;
using Engine.Objects;
using Starhive.Testing;

namespace Engine.Tests.Timing;

/// <summary>
/// The watchdog names a frame that takes too long. Each stuck behaviour here holds its frame until
/// the watchdog has seen it (bounded by a minute of wall time), so no test depends on how fast the
/// machine is.
/// </summary>
public sealed class FrameWatchdogTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromMinutes(1);

    private sealed class Stuck : Behaviour
    {
        /// <summary>
        /// True by default, so a behaviour left alone lets its frame through at once.
        /// </summary>
        public Func<bool> Until { get; set; } = () => true;

        protected internal override void Update() => Hold(Until);
    }

    /// <summary>
    /// Empty on purpose: it owns the routine and supplies the name expected in the message.
    /// </summary>
    private sealed class RoutineHost : Behaviour
    {
    }

    /// <summary>
    /// SpinUntil gives false when the bound runs out, which fails the test instead of hanging it.
    /// </summary>
    private static void Hold(Func<bool> until) => Assert.True(SpinWait.SpinUntil(until, Bound), "the watchdog never noticed");

    [Fact]
    public void ASlowUpdateIsNamedWithItsFrameBehaviourAndObjectAndTheNextFramesAreClean()
    {
        var watchdog = new FrameWatchdog(TimeSpan.FromMilliseconds(100), TimeSpan.FromHours(1));
        using var t = new TestEngine();
        watchdog.Watch(t.Engine);
        t.Step(3);
        // Added after three steps, so the held frame is number 4.
        var stuck = new GameObject("radar dish").AddComponent<Stuck>();
        stuck.Until = () => watchdog.SawSlowFrame(t.Engine);

        t.Step();

        var e = Assert.Throws<TimeoutException>(() => watchdog.ThrowIfSlow(t.Engine));
        Assert.Equal("A frame took over 0.1 s: frame 4, Update of Stuck on 'radar dish'.", e.Message);
        stuck.Until = () => true;
        t.Step(2);
        // Does not throw: the earlier call used up the report, and the two quick frames made no
        // new one.
        watchdog.ThrowIfSlow(t.Engine);
    }

    [Fact]
    public void ARoutineThatNeverYieldsIsNamedByItsMethodAndOwner()
    {
        var watchdog = new FrameWatchdog(TimeSpan.FromMilliseconds(100), TimeSpan.FromHours(1));
        using var t = new TestEngine();
        watchdog.Watch(t.Engine);
        var host = new GameObject("loader").AddComponent<RoutineHost>();
        t.Step();

        IEnumerator WaitForTheServer()
        {
            // Puts the hold into the frame after the start, so it happens inside frame 2 and not
            // during StartRoutine.
            yield return null;
            Hold(() => watchdog.SawSlowFrame(t.Engine));
        }

        host.StartRoutine(WaitForTheServer());
        t.Step();

        Assert.Equal("A frame took over 0.1 s: frame 2, the routine WaitForTheServer of RoutineHost.", watchdog.TakeSlowFrame(t.Engine));
    }

    [Fact]
    public void AFrameThatNeverEndsIsReportedOnceItsHungBoundPasses()
    {
        string? hung = null;
        // The test's thread is still spinning in the frame when this is called, so the message
        // comes from another thread; hence the volatile write and read.
        var watchdog = new FrameWatchdog(TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(200), message => Volatile.Write(ref hung, message));
        using var t = new TestEngine();
        watchdog.Watch(t.Engine);
        new GameObject("spinner").AddComponent<Stuck>().Until = () => Volatile.Read(ref hung) is not null;

        t.Step();

        Assert.Equal("A frame has not ended after 0.2 s: frame 1, Update of Stuck on 'spinner'.", hung);
    }

    [Fact]
    public void QuickFramesAreNeverSlow()
    {
        var watchdog = new FrameWatchdog(TimeSpan.FromSeconds(30), TimeSpan.FromHours(1));
        using var t = new TestEngine();
        watchdog.Watch(t.Engine);
        new GameObject("idle").AddComponent<Stuck>();
        t.Step(120);
        Assert.Null(watchdog.TakeSlowFrame(t.Engine));
    }
}
