/*
 * Runs the built Starhive.dll to see how a stalled start ends and whether a milestone already sent
 * is remembered by later processes. The --slow-start option holds the start back for 3600 seconds,
 * so either the frame limit or a signal ends the run first. Runs that end by themselves go through
 * Play, while the signal test keeps hold of the live process. All runs of a test share its data
 * directory, which Dispose deletes.
 */
namespace App.Tests;

/// <summary>Through the real executable: a start that never ends is reported as such, and paying progress survives the process.</summary>
public sealed class StartStallAndDurabilityTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starhive-stall-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void ABoundedHeadlessRunWhoseStartNeverEndsExitsWithTheStartUpCodeAndSaysWhatItWaitedFor()
    {
        // a back-end client that needs an hour: 900 frames (15 s) end first
        var run = Play("--headless", "--frames", "900", "--slow-start", "3600");
        Assert.True(run.ExitCode == 8, run.Describe());
        Assert.Contains("the game did not finish starting within 900 frames; it was waiting for the back-end client (Orvello) to start.", run.StandardError, StringComparison.Ordinal);
        Assert.DoesNotContain("Level 1 started", run.StandardError, StringComparison.Ordinal);
    }

    [Fact]
    public void ATerminateDuringAStalledStartEndsTheRunAsInterruptedNotAsAStartThatRanOutOfFrames()
    {
        var errors = new System.Text.StringBuilder();
        using var game = ChildProcess.Start(
            ChildProcess.DotnetHost(),
            [Path.Combine(AppContext.BaseDirectory, "Starhive.dll"), "--headless", "--frames", "100000000", "--slow-start", "3600", "--data-dir", _dir],
            new Dictionary<string, string?> { ["STARHIVE_BACKEND"] = null },
            _ => { },
            line =>
            {
                lock (errors)
                {
                    errors.AppendLine(line);
                }
            });
        // Copies the text under the lock that the writer takes, so it can be called while the game
        // is still running.
        string Errors()
        {
            lock (errors)
            {
                return errors.ToString();
            }
        }

        try
        {
            // Waits for the SDK's first line, so that the terminate arrives during the stalled
            // start and not before it.
            Assert.True(SpinWait.SpinUntil(() => Errors().Contains("[Quillon] Initializing", StringComparison.Ordinal), TimeSpan.FromSeconds(60)), Errors());
            Signals.Send(game.Id, Signals.Terminate);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the run did not end after the terminate");
            // The wait with a time limit can return before the last redirected lines have been
            // delivered. The one without a limit also waits for the end of the output, which the
            // checks below read.
            game.WaitForExit();
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }
        }

        Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + ": " + Errors());
        Assert.Contains("Starhive: interrupted; progress is saved.", Errors(), StringComparison.Ordinal);
        Assert.DoesNotContain("did not finish starting", Errors(), StringComparison.Ordinal);
    }

    [Fact]
    public void ALevelMilestoneIsSentToAdjustOnceOverThreeRunsOfOneDataDirectory()
    {
        string adjust = Path.Combine(_dir, "telemetry", "adjust.jsonl");
        // Counts over the whole file, which stays in the data directory between runs, so the
        // number is a total and not that of the latest run.
        int Sent() => File.ReadLines(adjust).Count(l => l.Contains("\"token\":\"sh_lvl05\"", StringComparison.Ordinal));
        for (int i = 1; i <= 3; i++)
        {
            var run = Play("--headless", "--bot", "--seed", "1", "--frames", "6000", "--level", "5");
            Assert.True(run.ExitCode == 0, "run " + i + ": " + run.Describe());
            // The first run has to send the milestone and the next two must add none, although
            // they play the same level with the same seed.
            Assert.True(Sent() == 1, "run " + i + " sent sh_lvl05 " + Sent() + " times in all: " + run.Describe());
        }
    }

    /// <summary>
    /// Adds the test's data directory to the arguments, which is what lets one call find the
    /// progress of the call before it.
    /// </summary>
    private ChildResult Play(params string[] args) =>
        ChildProcess.Run(
            ChildProcess.DotnetHost(),
            [Path.Combine(AppContext.BaseDirectory, "Starhive.dll"), .. args, "--data-dir", _dir],
            new Dictionary<string, string?> { ["STARHIVE_BACKEND"] = null },
            TimeSpan.FromSeconds(120));
}
