/*
 * Starts the game as a child process, has it record a session, then starts it again with "replay"
 * on the recorded file and reads the verdict from exit code and output. ReplayReader opens the
 * same files in the test to learn the counts the verdict must name. Run serves sessions that end
 * by themselves; sessions that must be killed or closed from outside use ChildProcess.Start and
 * poll the growing file with ReadableFrames. The window tests share one display through the
 * collection and end early where none is available.
 */
using System.Diagnostics;
using System.Text;
using Engine.Replays;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// Sessions of the real program record themselves and play back: a headless bot session of several
/// levels with ads and consent, and a bot session in the window on the live clock, replay headless
/// with every checksum matched; a file from another build, a damaged one and a diverging one are
/// refused with exit code 11; the data directory's ring survives a kill -9 whole; a ring of a
/// session longer than the ring plays from a level start, and one without a level start is refused.
/// </summary>
[Collection(DesktopWindowCollection.Name)]
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// Bounds each child run, and also each polling loop that waits for a recording or for a line
    /// of output.
    /// </summary>
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(180);

    /// <summary>
    /// Settings for the children that must do without a window and a back-end. The ring tests copy
    /// this dictionary before they add a variable, since it is shared by the tests of the class.
    /// </summary>
    private static readonly Dictionary<string, string?> Headless = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["STARHIVE_BACKEND"] = null };

    private readonly XvfbDisplay _display;
    private readonly ITestOutputHelper _output;
    private readonly TestSupport.TempDirectory _dir = new();

    public ReplayTests(XvfbDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
    }

    private static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Starhive.dll");

    [Fact]
    public void AHeadlessBotSessionOfSeveralLevelsWithAdsAndConsentReplaysWithEveryChecksumMatched()
    {
        string record = _dir.File("session.replay");
        string data = _dir.File("data");

        // a first session leaves stored progress for the recorded one to start from
        var first = Run(Headless, "--headless", "--frames", "300", "--consent", "accept", "--data-dir", data);
        Assert.True(first.ExitCode == ExitCodes.Ok, first.Describe());
        // The same data directory is used again, so this session starts from the progress and
        // consent that the first one stored, and the recording has to carry them.
        var run = Run(Headless, "--headless", "--bot", "--frames", "30000", "--level", "5", "--ads", "--consent", "accept", "--record", record, "--data-dir", data);
        Assert.True(run.ExitCode == ExitCodes.Ok, run.Describe());

        // level 5 won and level 6 begun, with the ads on and the consent given
        Assert.Contains("[CPA sh_lvl05]", run.StandardError, StringComparison.Ordinal);
        Assert.Contains("CMP consent status : Obtained", run.StandardError, StringComparison.Ordinal);

        // the ring holds the same session as the file asked for
        Assert.Equal(File.ReadAllBytes(record), File.ReadAllBytes(Path.Combine(data, SessionRecording.RingName)));
        var replay = ReplayReader.Read(record);
        // A recording is marked as ended by an orderly close; the test that kills the process
        // expects false here.
        Assert.True(replay.Ended);
        Assert.Contains(replay.Header.Options, o => o.Key == "ads" && o.Value == "on");
        // The stored files at the start travel in the header. Without them a replay would begin
        // with other progress or consent than the session had.
        Assert.Contains(replay.Header.StartFiles, f => f.Key == "prefs.json");
        Assert.Contains(replay.Header.StartFiles, f => f.Key == "consent.json");
        // The second session began its own ring in the same directory, so the first ring must have
        // been put aside under the previous name, not overwritten.
        Assert.True(File.Exists(Path.Combine(data, SessionRecording.PreviousRingName)), "the first session's ring was not kept");

        var played = Run(Headless, "replay", record, "--headless");
        Assert.True(played.ExitCode == ExitCodes.Ok, played.Describe());
        // One checksum is taken every 60 frames, so 30000 frames give 30000 / 60 = 500.
        Assert.Contains("30000 of 30000 frames played, 500 of 500 checksums matched", played.StandardOutput, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first value names the change made to a good recording, the second a part of the message
    /// that must explain the refusal.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { "another build", "it was recorded by another build of the game (the engine differs), and a replay plays only on the exact build that made it" },
        { "cut short", ": at byte " },
        { "another seed", " diverged at frame " },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AReplayFromAnotherBuildADamagedOneAndADivergingOneAreRefused(string change, string message)
    {
        string record = _dir.File("short.replay");
        var run = Run(Headless, "--headless", "--bot", "--frames", "900", "--level", "2", "--consent", "reject", "--record", record, "--data-dir", _dir.File("data"));
        Assert.True(run.ExitCode == ExitCodes.Ok, run.Describe());

        byte[] file = File.ReadAllBytes(record);
        var header = ReplayReader.Read(record).Header;
        // The body is taken from this offset on, so Encode must give as many bytes as the header
        // fills in the file; otherwise the changed file would be damaged in a way the case does
        // not mean.
        int headerLength = header.Encode().Length;
        // Two cases swap the header and keep the body byte for byte; the third drops the last 100
        // bytes. With the seed one higher the file is still well formed, so the difference shows
        // only while it plays, when the game's state no longer matches.
        byte[] changed = change switch
        {
            "another build" => [.. WithHeader(header, "0" + header.BuildId[1..], header.Seed), .. file[headerLength..]],
            "cut short" => file[..(file.Length - 100)],
            _ => [.. WithHeader(header, header.BuildId, header.Seed + 1), .. file[headerLength..]],
        };
        string path = _dir.File("changed.replay");
        File.WriteAllBytes(path, changed);

        var played = Run(Headless, "replay", path, "--headless");
        Assert.True(played.ExitCode == ExitCodes.ReplayMismatch, played.Describe());
        Assert.Contains(message, played.StandardError, StringComparison.Ordinal);
    }

    [Fact]
    public void TheRingSurvivesAKillWithOnlyWholeSecondsInItAndReplays()
    {
        string data = _dir.File("data");
        string ring = Path.Combine(data, SessionRecording.RingName);
        var errors = new StringBuilder();
        // The child's error lines arrive on another thread, hence the lock. They are kept so that
        // a failed wait can show what the game said.
        using var process = ChildProcess.Start(ChildProcess.DotnetHost(), [ProgramPath, "--headless", "--bot", "--level", "3", "--data-dir", data], Headless, _ => { }, line =>
        {
            lock (errors)
            {
                errors.AppendLine(line);
            }
        });

        // a few seconds of the game written, then SIGKILL: no close runs
        int before = 0;
        var clock = Stopwatch.StartNew();
        // Waits until 600 frames, ten checksums' worth, can be read from the ring while the game
        // still writes it. The last count read stays in before and is the least that must be found
        // after the kill.
        while (before < 600)
        {
            Assert.True(clock.Elapsed < RunLimit && !process.HasExited, "The ring did not grow: " + errors);
            Thread.Sleep(50);
            before = ReadableFrames(ring);
        }

        process.Kill();
        Assert.True(process.WaitForExit(30_000));

        // The kill can cut the last write in the middle. The tolerant read takes what is complete
        // before the cut instead of refusing the file, and Ended stays false because no close was
        // written.
        var replay = ReplayReader.Read(ring, tolerateTornTail: true);
        Assert.False(replay.Ended);
        Assert.True(replay.Frames.Count >= before, "The ring lost what was written before the kill.");

        // what is there is whole: every block ends at a second's checksum or a full buffer
        Assert.Equal(replay.Frames.Count / ReplayFormat.ChecksumInterval, replay.ChecksumCount);

        // The replay command gets no extra option for the torn file, so it has to accept a ring
        // without an end by itself.
        var played = Run(Headless, "replay", ring, "--headless");
        Assert.True(played.ExitCode == ExitCodes.Ok, played.Describe());
        // The counts come from the file, as the moment of the kill varies. With a checksum every
        // 60 frames, 725 frames would have to carry 725 / 60 = 12 of them.
        Assert.Contains($"{replay.Frames.Count} of {replay.Frames.Count} frames played, {replay.ChecksumCount} of {replay.ChecksumCount} checksums matched", played.StandardOutput, StringComparison.Ordinal);
    }

    [Fact]
    public void ARingOfASessionLongerThanTheRingPlaysFromALevelStartToTheEndWithEveryChecksumMatched()
    {
        // a ring of four minutes, a session of ten: levels 5 on with the ads on, so interstitials
        // are shown and ads load again inside what the ring keeps
        string data = _dir.File("data");
        // 240 seconds are 14400 frames at 60 a second, while the session runs 36000, so its
        // beginning must drop out of the ring.
        var shortRing = new Dictionary<string, string?>(Headless) { [AppOptions.RingSecondsVariable] = "240" };
        var run = Run(shortRing, "--headless", "--bot", "--frames", "36000", "--level", "5", "--ads", "--consent", "accept", "--data-dir", data);
        Assert.True(run.ExitCode == ExitCodes.Ok, run.Describe());
        var bot = System.Text.RegularExpressions.Regex.Match(run.StandardError, "ads closed ([0-9]+)");
        // At least two closed ads are required, so that the session really has the ad traffic this
        // test is about. The match is checked first, because an empty group could not be parsed.
        Assert.True(bot.Success && int.Parse(bot.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 2, run.Describe());

        string ring = Path.Combine(data, SessionRecording.RingName);
        var replay = ReplayReader.Read(ring);
        Assert.True(replay.Ended);
        // The first frame has been overwritten, so playing cannot begin at the session's start and
        // needs the checkpoint of a later level.
        Assert.False(replay.HasStart);
        var start = Assert.IsType<ReplayCheckpoint>(replay.StartCheckpoint);

        // the ring holds at most its four minutes and the level start before them (which level
        // starts are checkpoints depends on when the stand-ins' threads finished their work)
        int frames = 36000 - start.Frame;
        // The upper bound is 2 * 240 * 60 = 28800 frames, twice the ring's length, so the
        // checkpoint lies at frame 7200 or later. One at frame 20000, for example, leaves 16000
        // frames to play.
        Assert.InRange(frames, 1, 2 * 240 * 60);
        // A checkpoint carries stored files as the header does for a full recording, so that the
        // level can begin with the progress it had.
        Assert.Contains(start.Files, f => f.Key == "prefs.json");

        var played = Run(Headless, "replay", ring, "--headless");
        Assert.True(played.ExitCode == ExitCodes.Ok, played.Describe());
        // Playing begins at the checkpoint and not at the first frame in the file, so the expected
        // number is asked from ReplayPlayback instead of taken from ChecksumCount as in the other
        // tests.
        int checksums = new ReplayPlayback(replay).ChecksumsToMatch;
        // The whole line is compared, so the start point, the frames and the checksums must all
        // agree with what the test worked out.
        Assert.Equal($"Starhive: replay: {ring}: from {start}: {frames} of {frames} frames played, {checksums} of {checksums} checksums matched", played.StandardOutput.Trim());
        Assert.Contains("it plays from " + start, played.StandardError, StringComparison.Ordinal);
    }

    [Fact]
    public void ARingWithoutALevelStartInItIsRefusedWithTheReason()
    {
        // nobody plays: the one level start is long before the ring's ten seconds
        string data = _dir.File("data");
        // Ten seconds are 600 frames of a session of 2400. With no bot the level is not won, so no
        // later level start comes into the ring.
        var shortRing = new Dictionary<string, string?>(Headless) { [AppOptions.RingSecondsVariable] = "10" };
        var run = Run(shortRing, "--headless", "--frames", "2400", "--level", "2", "--consent", "reject", "--data-dir", data);
        Assert.True(run.ExitCode == ExitCodes.Ok, run.Describe());

        string ring = Path.Combine(data, SessionRecording.RingName);
        // The file itself reads without an error; it just offers no place to start from. The
        // command must turn that into a refusal with a reason, not into a replay of zero frames.
        Assert.False(ReplayReader.Read(ring).Playable);
        var played = Run(Headless, "replay", ring, "--headless");
        Assert.True(played.ExitCode == ExitCodes.ReplayMismatch, played.Describe());
        Assert.Contains(ring + ": it starts at frame ", played.StandardError, StringComparison.Ordinal);
        Assert.Contains("no level begins in it to play from", played.StandardError, StringComparison.Ordinal);
    }

    [Fact]
    public void ABotSessionInTheWindowOnTheLiveClockReplaysHeadless()
    {
        // Without a window environment there is nothing to run, and the test ends here as passed.
        // The output helper is handed over so that a reason can be noted.
        if (_display.WindowEnvironment(_output) is not { } window)
        {
            return;
        }

        string record = _dir.File("window.replay");
        var errors = new StringBuilder();
        using var process = ChildProcess.Start(ChildProcess.DotnetHost(), [ProgramPath, "--bot", "--ads", "--consent", "accept", "--level", "5", "--record", record, "--data-dir", _dir.File("data")], window, _ => { }, line =>
        {
            lock (errors)
            {
                errors.AppendLine(line);
            }
        });

        // ten seconds of the live clock, then the close of Ctrl-C
        var clock = Stopwatch.StartNew();
        // The recording is read while the window still writes it, so the close is sent after 600
        // frames are in the file, however slowly the window starts.
        while (ReadableFrames(record) < 600)
        {
            Assert.True(clock.Elapsed < RunLimit && !process.HasExited, "The window's session was not recorded: " + errors);
            Thread.Sleep(100);
        }

        Signals.Send(process.Id, Signals.Terminate);
        // The first wait puts a limit on the close; the second, without one, also waits for the
        // rest of the redirected output, so the message below is complete.
        Assert.True(process.WaitForExit(60_000), "The window did not close: " + errors);
        process.WaitForExit();
        Assert.True(process.ExitCode == ExitCodes.Ok, errors.ToString());

        var replay = ReplayReader.Read(record);
        Assert.True(replay.Ended);

        // the live clock's steps vary from frame to frame
        Assert.True(replay.Frames.Select(f => f.Delta).Distinct().Count() > 1);
        // A session drawn in a window has to match when played without one, so nothing that enters
        // the checksums may depend on drawing.
        var played = Run(Headless, "replay", record, "--headless");
        Assert.True(played.ExitCode == ExitCodes.Ok, played.Describe());
        Assert.Contains($"{replay.Frames.Count} of {replay.Frames.Count} frames played, {replay.ChecksumCount} of {replay.ChecksumCount} checksums matched", played.StandardOutput, StringComparison.Ordinal);
    }

    [Fact]
    public void ASessionPlayedWithTheMouseInTheWindowReplaysHeadless()
    {
        if (_display.WindowEnvironment(_output) is not { } window)
        {
            return;
        }

        if (XvfbDisplay.FindOnPath("xdotool") is not { } xdotool)
        {
            _output.WriteLine("SKIPPED: xdotool moves the mouse in this test; install it to run it.");
            return;
        }

        string record = _dir.File("mouse.replay");
        var errors = new StringBuilder();
        // Counts the error lines so far that begin with the text. The game reports its state on
        // that stream, and the loops below use the count to see that something happened.
        int Count(string text)
        {
            lock (errors)
            {
                return errors.ToString().Split('\n').Count(l => l.StartsWith(text, StringComparison.Ordinal));
            }
        }

        using var process = ChildProcess.Start(ChildProcess.DotnetHost(), [ProgramPath, "--consent", "accept", "--level", "2", "--record", record, "--data-dir", _dir.File("data")], window, _ => { }, line =>
        {
            lock (errors)
            {
                errors.AppendLine(line);
            }
        });
        var clock = Stopwatch.StartNew();
        // The drag needs a level with a shop, and the window to be found must exist, so the mouse
        // waits for the level's first line.
        while (Count("Level 2 started") == 0)
        {
            Assert.True(clock.Elapsed < RunLimit && !process.HasExited, "The level did not start: " + errors);
            Thread.Sleep(50);
        }

        var found = ChildProcess.Run(xdotool, ["search", "--name", "^Starhive$"], window, TimeSpan.FromSeconds(30));
        // The search prints one window id to a line; the first is used for the drags.
        string id = found.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();

        // the mouse drags the middle item of the shop onto the grid: the shop row shows one item fewer
        int rows = Count("Shop row:");
        // A drag that places nothing is tried again until the game reports another shop row. With
        // one row reported before, the loop ends when the count reaches two.
        while (Count("Shop row:") == rows)
        {
            Assert.True(clock.Elapsed < RunLimit && !process.HasExited, "The mouse never placed an item: " + errors);
            // The points are relative to the window. The button goes down on the item, the mouse
            // moves in two steps with the button held, and it is let go over the grid; the pauses
            // give the game time to see the steps as a drag and not as one jump.
            var drag = ChildProcess.Run(xdotool, ["mousemove", "--window", id, "270", "650", "mousedown", "1", "sleep", "0.2", "mousemove", "--window", id, "250", "450", "sleep", "0.2", "mousemove", "--window", id, "270", "400", "mouseup", "1"], window, TimeSpan.FromSeconds(30));
            Assert.True(drag.ExitCode == 0, drag.Describe());
            Thread.Sleep(500);
        }

        Signals.Send(process.Id, Signals.Terminate);
        Assert.True(process.WaitForExit(60_000), "The window did not close: " + errors);
        process.WaitForExit();
        Assert.True(process.ExitCode == ExitCodes.Ok, errors.ToString());

        // the window's own button events, in order, between the frames
        var replay = ReplayReader.Read(record);
        // A drag needs both events in the recording. Were the release missing, the replay would
        // hold the item and never place it.
        Assert.Contains(replay.Queued, q => q.Down);
        Assert.Contains(replay.Queued, q => !q.Down);
        var played = Run(Headless, "replay", record, "--headless");
        Assert.True(played.ExitCode == ExitCodes.Ok, played.Describe());
        Assert.Contains($"{replay.Frames.Count} of {replay.Frames.Count} frames played, {replay.ChecksumCount} of {replay.ChecksumCount} checksums matched", played.StandardOutput, StringComparison.Ordinal);
    }

    [Fact]
    public void AHeadlessSessionPlaysBackInTheWindowWithEveryChecksumMatched()
    {
        if (_display.WindowEnvironment(_output) is not { } window)
        {
            return;
        }

        string record = _dir.File("short.replay");
        var run = Run(Headless, "--headless", "--bot", "--frames", "600", "--level", "2", "--consent", "accept", "--record", record, "--data-dir", _dir.File("data"));
        Assert.True(run.ExitCode == ExitCodes.Ok, run.Describe());

        // The reverse way to the window tests above: recorded without a window and played in one,
        // at 16 times the speed, which must not change a checksum.
        var played = Run(window, "replay", record, "--speed", "16");
        Assert.True(played.ExitCode == ExitCodes.Ok, played.Describe());
        // 600 frames with a checksum every 60 make 10.
        Assert.Contains("600 of 600 frames played, 10 of 10 checksums matched", played.StandardOutput, StringComparison.Ordinal);
    }

    [Fact]
    public void EveryLostRunOfASimulationLeavesAReplayThatPlaysBackAsItWasLost()
    {
        string losses = _dir.File("losses");
        // One level with three runs gives three sessions, each limited to 30 seconds of game time.
        // Two threads let them overlap, so their files must not get into each other's way.
        var run = Run(Headless, "simulate", "--levels", "8", "--runs", "3", "--beginner", "--max-seconds", "30", "--threads", "2", "--no-progress", "--save-losses", losses);
        Assert.True(run.ExitCode == ExitCodes.Ok, run.Describe());

        // a beginner does not clear level 8 in half a minute: three losses, nothing half-written left
        string[] files = [.. Directory.GetFiles(losses).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];
        Assert.Equal(3, files.Length);
        // A seed can be negative, hence the optional second dash: seed 42 gives seed-42 and seed
        // -42 gives seed--42. The anchors at both ends also turn away a leftover with another
        // ending.
        Assert.All(files, f => Assert.Matches("^level-08-beginner-seed--?[0-9]+\\.replay$", f));

        // The names were sorted by their characters, because the order in which a directory lists
        // its files is not fixed.
        var played = Run(Headless, "replay", Path.Combine(losses, files[0]), "--headless");
        Assert.True(played.ExitCode == ExitCodes.Ok, played.Describe());
        // 30 seconds at 60 frames a second are 1800 frames, and 1800 / 60 gives 30 checksums.
        Assert.Contains("1800 of 1800 frames played, 30 of 30 checksums matched", played.StandardOutput, StringComparison.Ordinal);
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Runs the game to its end under the dotnet host, with the program's path before the given
    /// arguments. A killed or hanging child shows in the result, so callers check the exit code and
    /// print Describe when it is wrong.
    /// </summary>
    private static ChildResult Run(IReadOnlyDictionary<string, string?> env, params string[] args) =>
        ChildProcess.Run(ChildProcess.DotnetHost(), [ProgramPath, .. args], env, RunLimit);

    /// <summary>The frames a reader finds in <paramref name="path"/> now (0 while it is missing or just begun).</summary>
    internal static int ReadableFrames(string path)
    {
        try
        {
            // The game may be in the middle of a write, so an incomplete tail is allowed and just
            // the whole part counts. A later call can therefore return more frames for the same
            // file.
            return File.Exists(path) ? ReplayReader.Read(path, tolerateTornTail: true).Frames.Count : 0;
        }
        catch (ReplayFormatException)
        {
            // the header is being written
            return 0;
        }
    }

    /// <summary>
    /// Encodes a header that differs from the given one in build id or seed alone. Options and
    /// start files are kept, so a refusal can be traced to the one value that changed.
    /// </summary>
    private static byte[] WithHeader(ReplayHeader header, string buildId, int seed) =>
        new ReplayHeader(buildId, seed, header.Options, header.StartFiles).Encode();
}
