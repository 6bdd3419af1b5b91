/*
 * Checks that BackgroundStep runs its action on another thread, hands a failure to whoever awaits
 * it, and logs a failure that was only disposed. The two failure tests gather log lines through
 * HeardLines, which leaves a new engine current on the test's thread, so each clears it in a
 * finally block.
 */
using Engine;
using Engine.Desktop;
using Engine.Platform;

namespace App.Tests;

/// <summary>The start-up work the window host runs beside the window's opening.</summary>
public sealed class BackgroundStepTests
{
    [Fact]
    public void RunsOnAnotherThreadAndIsDoneWhenAwaited()
    {
        int caller = Environment.CurrentManagedThreadId;
        // Starts equal to the caller, so the last assertion also fails if the action never stored
        // its own thread id.
        int worker = caller;
        bool done = false;
        using var started = new ManualResetEventSlim();
        using var step = new BackgroundStep("test step", () =>
        {
            worker = Environment.CurrentManagedThreadId;
            started.Set();
            // Keeps the work unfinished for a moment after the signal, so that done is true below
            // because Await waited for it.
            Thread.Sleep(50);
            done = true;
        });

        // the caller goes on while the work runs
        Assert.True(started.Wait(TimeSpan.FromSeconds(60)));
        step.Await();
        Assert.True(done);
        Assert.NotEqual(caller, worker);
    }

    [Fact]
    public void AwaitThrowsTheWorksOwnExceptionOnceAndDisposeDoesNotLogItAgain()
    {
        var heard = HeardLines();
        try
        {
            var step = new BackgroundStep("test step", () => throw new InvalidDataException("level file broken"));
            var thrown = Assert.Throws<InvalidDataException>(step.Await);
            Assert.Equal("level file broken", thrown.Message);
            // The exception was handed over by the first call, so this one has to return quietly.
            step.Await();
            // Disposed by hand rather than with a using, so that anything it logs is in the list
            // before the check below.
            step.Dispose();
            Assert.DoesNotContain(heard, m => m.Contains("level file broken", StringComparison.Ordinal));
        }
        finally
        {
            EngineContext.ClearCurrent();
        }
    }

    [Fact]
    public void AFailureNobodyAwaitedIsLoggedWithItsReason()
    {
        var heard = HeardLines();
        try
        {
            // the window failed to open: the host never awaits, only disposes
            using (new BackgroundStep("Building the first scene", () => throw new InvalidOperationException("no loader")))
            {
            }

            Assert.Contains(heard, m => m.Contains("Building the first scene failed", StringComparison.Ordinal) && m.Contains("no loader", StringComparison.Ordinal));
        }
        finally
        {
            EngineContext.ClearCurrent();
        }
    }

    /// <summary>The lines logged under a fresh engine made current on this thread.</summary>
    private static List<string> HeardLines()
    {
        // Tests call this before they create the step, so a line logged early is not missed.
        var heard = new List<string>();
        EngineLog.For(new EngineContext()).MessageReceived += (message, _, _) => heard.Add(message);
        return heard;
    }
}
