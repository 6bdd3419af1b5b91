using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Bot;

namespace App;

/// <summary>One event as the game's outbox posts it (the same keys and kinds).</summary>
internal sealed record SimulatedEvent(string Id, long TimeMs, string Name, int Level, string Context, string AppVersion, string DeviceId);

/// <summary>
/// Turns a simulation into the events of a simulated install cohort, so the back-end's funnel and
/// retention predict a level set before release. The cohort installs on one day; run index r of
/// every level belongs to the player "sim-TAG-r", who plays one level a day in the order of
/// --levels, its own run of that level, and gives up at its first loss (so the drop-off shows
/// where players who do not try again stop). The device ids begin with "sim-", which keeps them out
/// of the real players' views. The event ids are derived from the simulation (its levels, runs,
/// seed and profile), so posting the same simulation twice keeps its events once.
/// </summary>
internal static class SimulatedPlayers
{
    public const string DevicePrefix = "sim-";

    /// <summary>The "app_version" the simulated players report, as a game without a served configuration does.</summary>
    public const string AppVersion = "simulated";

    private const long DayMs = 86_400_000;

    /// <summary>
    /// The events of <paramref name="report"/>'s players; the cohort installs from 06:00 (UTC) of the
    /// day that is as many days before <paramref name="nowMs"/> as there are levels, so every day
    /// played lies in the past (and counts towards retention).
    /// </summary>
    public static List<SimulatedEvent> Events(SimulationReport report, long nowMs)
    {
        ArgumentNullException.ThrowIfNull(report);
        var levels = report.Options.Levels;
        string tag = Tag(report.Options);
        long installMs = (((nowMs / DayMs) - levels.Count) * DayMs) + (DayMs / 4);
        var byLevelAndRun = report.Results.ToDictionary(r => (r.Level, r.Run));
        var events = new List<SimulatedEvent>();
        for (int run = 0; run < report.Options.Runs; run++)
        {
            string device = DevicePrefix + tag + "-" + run.ToString(CultureInfo.InvariantCulture);
            int serial = 0;
            void Add(long time, string name, int level, string context) =>
                events.Add(new SimulatedEvent(device + "-" + (serial++).ToString(CultureInfo.InvariantCulture), time, name, level, context, AppVersion, device));

            for (int day = 0; day < levels.Count; day++)
            {
                if (!byLevelAndRun.TryGetValue((levels[day], run), out var result))
                {
                    break;
                }

                // the cohort's sessions of a day start a second apart from 06:00 to 18:00, so they share no instant and stay in their day
                long start = installMs + (day * DayMs) + ((run % 43_200) * 1_000L);
                long end = start + 1_000 + (long)Math.Round(Math.Clamp(result.Seconds, 0, Simulate.MaxGameSeconds) * 1000);
                Add(start, "app_start", 0, string.Empty);
                Add(start + 1_000, "level_start", result.Level, string.Empty);
                Add(end, result.Won ? "level_complete" : "level_fail", result.Level, string.Empty);
                if (!result.Won)
                {
                    break;
                }
            }
        }

        return events;
    }

    /// <summary>The body of POST /events for <paramref name="batch"/>, as the outbox writes it.</summary>
    public static byte[] Body(IEnumerable<SimulatedEvent> batch)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartArray("events");
            foreach (var e in batch)
            {
                json.WriteStartObject();
                json.WriteString("id", e.Id);
                json.WriteNumber("time", e.TimeMs);
                json.WriteString("game_id", "starhive");
                json.WriteString("name", e.Name);
                json.WriteNumber("level", e.Level);
                json.WriteNumber("stage", 0);
                json.WriteString("context", e.Context);
                json.WriteString("app_version", e.AppVersion);
                json.WriteString("device", "balance bot");
                json.WriteString("device_id", e.DeviceId);
                json.WriteString("device_idfa", string.Empty);
                json.WriteString("device_os", "simulated");
                json.WriteString("fps", string.Empty);
                json.WriteString("source", string.Empty);
                json.WriteString("campaign", string.Empty);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Twelve hex digits naming the simulation: its levels, runs, seed, game time and profile.</summary>
    private static string Tag(SimulationOptions options)
    {
        string what = string.Join(",", options.Levels) + "|" + options.Runs + "|" + options.Seed + "|" + options.MaxGameSeconds + "|" + options.Skill.Name;
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(what)))[..12];
    }
}
