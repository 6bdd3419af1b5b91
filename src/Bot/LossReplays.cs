using System.Globalization;
using Engine;
using Engine.Replays;

namespace Bot;

/// <summary>
/// The replays of a simulation's lost runs: each run records into a file of its own in the folder
/// while it plays; a lost one (shot down, an enemy at the line, out of time) keeps it as
/// "level-05-good-seed-123456.replay", a won or broken one drops it. The header says it is a level
/// run (started at its level without the loader and the SDK, progress in memory), with its level,
/// the bot's profile and the frame's step.
/// </summary>
public static class LossReplays
{
    /// <summary>The header's "start" option of a level run.</summary>
    public const string LevelRunStart = "level run";

    /// <summary>Starts recording <paramref name="engine"/>'s run; null when no folder was asked for.</summary>
    public static ReplayRecorder? Start(EngineContext engine, RunResult run, SimulationOptions options, out string? partial)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(run);
        ArgumentNullException.ThrowIfNull(options);
        partial = null;
        if (options.SaveLossesDirectory is not { } folder)
        {
            return null;
        }

        partial = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"run-{run.Level}-{run.Run}-{Guid.NewGuid():N}.partial"));
        var header = new ReplayHeader(
            options.BuildId,
            run.Seed,
            [
                new("start", LevelRunStart),
                new("level", run.Level.ToString(CultureInfo.InvariantCulture)),
                new("profile", options.Skill.Name),
            ],
            []);
        var recorder = new ReplayRecorder(new ReplayFileWriter(header, null, partial));
        engine.Replay.Recorder = recorder;
        return recorder;
    }

    /// <summary>Ends the run's record: a loss keeps it under its name, anything else drops it.</summary>
    public static void Finish(ReplayRecorder? recorder, string? partial, RunResult result, SimulationOptions options)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(options);
        if (recorder is null || partial is null || options.SaveLossesDirectory is not { } folder)
        {
            return;
        }

        bool written = recorder.Close(TimeSpan.FromSeconds(10));
        try
        {
            if (written && result.End is RunEnd.ShotDown or RunEnd.ReachedLine or RunEnd.TimedOut)
            {
                File.Move(partial, Path.Combine(folder, NameOf(result, options.Skill.Name)), overwrite: true);
            }
            else
            {
                File.Delete(partial);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // the table still counts the run; its replay is only missing
        }
    }

    /// <summary>"level-05-good-seed-123456.replay": the level, the bot's profile (letters and digits) and the run's seed.</summary>
    public static string NameOf(RunResult result, string profile)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(profile);
        var plain = new string([.. profile.Select(c => char.IsAsciiLetterOrDigit(c) ? char.ToLowerInvariant(c) : '-')]).Trim('-');
        while (plain.Contains("--", StringComparison.Ordinal))
        {
            plain = plain.Replace("--", "-", StringComparison.Ordinal);
        }

        return string.Create(CultureInfo.InvariantCulture, $"level-{result.Level:00}-{(plain.Length == 0 ? "bot" : plain)}-seed-{result.Seed}.replay");
    }
}
