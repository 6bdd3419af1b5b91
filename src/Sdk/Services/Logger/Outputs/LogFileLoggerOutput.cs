using System.Globalization;
using Platform.Telemetry;

namespace Services.Logger.Outputs;

/// <summary>
/// Every SDK line, with its time and level, appended to a log file by the background writer (the
/// console goes quiet after start-up; this file keeps everything, and a failed start points to it).
/// </summary>
public sealed class LogFileLoggerOutput(BackgroundFileWriter writer, string path) : ILoggerOutput
{
    private readonly BackgroundFileWriter _writer = writer ?? throw new ArgumentNullException(nameof(writer));

    public string Path { get; } = path ?? throw new ArgumentNullException(nameof(path));

    public void Log(string message) => Write("info", message);

    public void LogWarning(string message) => Write("warning", message);

    public void LogError(string message, Exception? ex) =>
        Write("error", ex is null ? message : message + " (" + ex.GetType().Name + ": " + ex.Message + ")");

    public void SetCustomKey(string key, string value) => Write("key", key + " = " + value);

    private void Write(string level, string text) =>
        _writer.Append(Path, DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) + " " + level + " " + text);
}
