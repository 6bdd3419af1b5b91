/*
 * Turns each log message, custom key and exception into a flat dictionary marked by "kind", which
 * Write stamps with the time, serialises and hands to the background writer as one line.
 */
using Platform.Telemetry;
using Services.Utils;

namespace Platform.Crashlytics;

/// <summary>Crash reports on the desktop: one JSON object per line in telemetry/crashlytics.jsonl.</summary>
public sealed class DesktopCrashlytics(BackgroundFileWriter writer, string path) : ICrashlytics
{
    private readonly BackgroundFileWriter _writer = writer ?? throw new ArgumentNullException(nameof(writer));

    public string Path { get; } = path ?? throw new ArgumentNullException(nameof(path));

    public void Log(string message) => Write(new Dictionary<string, string?> { ["kind"] = "log", ["message"] = message });

    public void SetCustomKey(string key, string value) =>
        Write(new Dictionary<string, string?> { ["kind"] = "key", ["key"] = key, ["value"] = value });

    /// <summary>
    /// Only the message of the direct inner exception is kept, not its type or deeper ones. An
    /// exception that was never thrown has no stack trace and gets an empty string.
    /// </summary>
    public void RecordException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(new Dictionary<string, string?>
        {
            ["kind"] = "non_fatal",
            ["type"] = exception.GetType().FullName,
            ["message"] = exception.Message,
            ["inner"] = exception.InnerException?.Message,
            ["stack_trace"] = exception.StackTrace ?? string.Empty,
        });
    }

    private void Write(Dictionary<string, string?> entry)
    {
        // The time goes in first and the entry's pairs are copied over it, so an entry with its
        // own "time" key would replace the stamp.
        var line = new Dictionary<string, string?> { ["time"] = DateTime.UtcNow.ToString("O") };
        foreach (var (key, value) in entry)
        {
            line[key] = value;
        }

        _writer.Append(Path, QuillonUtils.ToJson(line));
    }
}
