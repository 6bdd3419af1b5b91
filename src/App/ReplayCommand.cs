using System.Globalization;
using Engine.Replays;

namespace App;

/// <summary>
/// "replay FILE": plays a recorded session again in the window (or headless, as fast as it can)
/// from the files it started from, in a data directory of its own, and says whether every checksum
/// matched. A file from another build is refused: a replay plays on the exact build that made it.
/// </summary>
public static class ReplayCommand
{
    public static int Run(string path, bool headless, int speed, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        Replay replay;
        try
        {
            // a ring is written as the game runs: a kill may have cut its last block short
            replay = ReplayReader.Read(path, tolerateTornTail: path.EndsWith(".ring", StringComparison.Ordinal));
        }
        catch (ReplayFormatException ex)
        {
            errors.WriteLine("Starhive: replay: " + ex.Message);
            return ExitCodes.ReplayMismatch;
        }

        bool levelRun = replay.Header.Option("start") == Bot.LossReplays.LevelRunStart;
        if (Refusal(replay, levelRun ? SessionRecording.LevelRunBuildId() : SessionRecording.BuildId()) is { } refusal)
        {
            errors.WriteLine("Starhive: replay: " + path + ": " + refusal);
            return ExitCodes.ReplayMismatch;
        }

        if (replay.TornTail)
        {
            errors.WriteLine("Starhive: replay: " + path + ": the last block was cut short (the session was killed while writing it) and is left out");
        }

        if (replay.StartCheckpoint is { } start)
        {
            errors.WriteLine("Starhive: replay: " + path + ": the session's start is no longer in it; it plays from " + start + ", where the game entered the level from the progress stored then");
        }

        var playback = new ReplayPlayback(replay);
        string data = Path.Combine(Path.GetTempPath(), "starhive-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            SessionRecording.WriteStartFiles(replay, data);
            if (levelRun)
            {
                return Report(playback, path, PlayLevelRun(playback, data, headless, speed), output, errors);
            }

            var options = SessionRecording.PlaybackOptions(replay.Header, data, fromCheckpoint: replay.StartCheckpoint is not null, version: replay.Version);
            options.Headless = headless;
            options.Playback = playback;
            options.PlaybackSpeed = speed;
            int exit = StarhiveProgram.Play(options);
            return Report(playback, path, exit, output, errors);
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // left for the system's temporary files cleaning
            }
        }
    }

    /// <summary>
    /// Plays a simulated run as the simulation started it: the game at its level without the loader
    /// and the SDK, progress in memory; the bot's pointer is in the file.
    /// </summary>
    private static int PlayLevelRun(ReplayPlayback playback, string data, bool headless, int speed)
    {
        var header = playback.Replay.Header;
        if (!int.TryParse(header.Option("level"), NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1 || level > Data.GameData.MaxLevelIndex + 1)
        {
            Console.Error.WriteLine("Starhive: replay: the level run names no level it can start (\"" + header.Option("level") + "\")");
            return ExitCodes.ReplayMismatch;
        }

        using var game = new Bot.HeadlessGame(level, null, header.Seed, null, data);
        var engine = game.Engine;
        engine.Replay.Begin(playback);
        void QuitAtTheEnd(Engine.EngineContext e, int frame)
        {
            if (playback.Finished)
            {
                e.Quit();
            }
        }

        if (headless)
        {
            Engine.Hosting.HeadlessRunner.Run(engine, 0, beforeFrame: QuitAtTheEnd);
            return ExitCodes.Ok;
        }

        if (!Engine.Desktop.DesktopHost.HasDisplay())
        {
            Console.Error.WriteLine(Engine.Desktop.DesktopHost.NoDisplayMessage);
            return ExitCodes.NoDisplay;
        }

        var viewer = new ReplayViewer(playback, speed);
        var outcome = Engine.Desktop.DesktopHost.Run(engine, new Engine.Desktop.DesktopHostOptions
        {
            Title = "Starhive replay",
            Width = viewer.Width,
            Height = viewer.Height,
            FramesPerTick = viewer.FramesPerTick,
            ScreenFollowsWindow = false,
            AfterDraw = viewer.Draw,
            BeforeFrame = QuitAtTheEnd,
        });
        return outcome switch
        {
            Engine.Desktop.DesktopOutcome.Ok => ExitCodes.Ok,
            Engine.Desktop.DesktopOutcome.GameFailed => ExitCodes.Failed,
            _ => ExitCodes.WindowFailed,
        };
    }

    /// <summary>Why <paramref name="replay"/> cannot be played on the build <paramref name="buildId"/>, or null.</summary>
    public static string? Refusal(Replay replay, string buildId)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (replay.Header.BuildId != buildId)
        {
            return "it was recorded by another build of the game (" + Differences(replay.Header.BuildId, buildId) + "), and a replay plays only on the exact build that made it";
        }

        return replay.Unplayable;
    }

    private static int Report(ReplayPlayback playback, string path, int exit, TextWriter output, TextWriter errors)
    {
        if (playback.Divergence is { } divergence)
        {
            errors.WriteLine("Starhive: replay: " + path + " diverged at " + divergence);
            return ExitCodes.ReplayMismatch;
        }

        if (exit != ExitCodes.Ok)
        {
            return exit;
        }

        bool complete = playback.FramesPlayed >= playback.TotalFrames;
        string from = playback.StartCheckpoint is { } checkpoint ? " from " + checkpoint + ":" : string.Empty;
        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"Starhive: replay: {path}:{from} {playback.FramesPlayed} of {playback.TotalFrames} frames played, {playback.ChecksumsMatched} of {playback.ChecksumsToMatch} checksums matched{(playback.AnswersSkipped > 0 ? " (" + playback.SkippedNote + ")" : string.Empty)}{(complete ? string.Empty : " (stopped before the end)")}"));
        return ExitCodes.Ok;
    }

    /// <summary>Which parts of the build differ ("the SDK and the program differ"), from two build ids.</summary>
    private static string Differences(string recorded, string current)
    {
        string[] parts = recorded.Split(',');
        string[] ours = current.Split(',');
        if (parts.Length != ours.Length)
        {
            return "its build id has " + parts.Length + " parts, this build's " + ours.Length;
        }

        var differ = new List<string>();
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i] != ours[i])
            {
                differ.Add(i < SessionRecording.BuildParts.Length ? SessionRecording.BuildParts[i] : "part " + (i + 1));
            }
        }

        return string.Join(", ", differ) + (differ.Count == 1 ? " differs" : " differ");
    }
}
