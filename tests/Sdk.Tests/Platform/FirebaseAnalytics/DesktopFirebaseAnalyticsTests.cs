/*
 * Checks the file that DesktopFirebaseAnalytics writes through a BackgroundFileWriter: one JSON
 * object per line, with name, time and typed parameters. Two events are logged, the writer is
 * flushed, and the lines are parsed back and compared with the input.
 */
using System.Text.Json;
using Platform.FirebaseAnalytics;
using Platform.Telemetry;

namespace Sdk.Tests.Platform.FirebaseAnalytics;

public sealed class DesktopFirebaseAnalyticsTests
{
    [Fact]
    public void EachEventIsOneJsonLineWithItsTypedParametersInOrder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "firebase-lines-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(folder, "telemetry", DesktopFirebaseAnalytics.FileName);
        using var writer = new BackgroundFileWriter();
        var firebase = new DesktopFirebaseAnalytics(writer, path);
        firebase.LogEvent("level_start", [new Parameter("level_type", "normal"), new Parameter("level_number", 3L), new Parameter("engine_time", 12.25), new Parameter("cmp_status", (string?)null)]);
        firebase.LogEvent("odd \"name\"\n", [new Parameter("nan", double.NaN)]);
        // The lines are written in the background, so the file can be read only after the flush
        // reports success.
        Assert.True(writer.Flush(TimeSpan.FromSeconds(60)));

        string[] lines = File.ReadAllLines(path);
        // The second event's name holds a line break; two lines in all prove it was escaped and
        // did not split the record.
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        var root = first.RootElement;
        Assert.Equal("level_start", root.GetProperty("name").GetString());
        Assert.True(root.GetProperty("time").TryGetDateTime(out _));
        var p = root.GetProperty("params").EnumerateArray().ToList();
        // A JSON null prints as empty text, which is why the last entry ends in a space. The
        // ValueKind check below tells it from an empty string.
        Assert.Equal(["level_type string normal", "level_number long 3", "engine_time double 12.25", "cmp_status string "],
            p.Select(x => x.GetProperty("name").GetString() + " " + x.GetProperty("type").GetString() + " " + x.GetProperty("value").ToString()));
        Assert.Equal(JsonValueKind.Number, p[1].GetProperty("value").ValueKind);
        Assert.Equal(JsonValueKind.Null, p[3].GetProperty("value").ValueKind);

        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal("odd \"name\"\n", second.RootElement.GetProperty("name").GetString());
        // JSON has no number for NaN, so the value travels as text.
        Assert.Equal("NaN", second.RootElement.GetProperty("params")[0].GetProperty("value").GetString());

        Assert.Equal(["level_start", "odd \"name\"\n"], firebase.Logged.ToList().Select(e => e.Name));
        Directory.Delete(folder, recursive: true);
    }
}
