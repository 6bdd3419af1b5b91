using Services.Logger;

namespace Starhive.Testing;

/// <summary>
/// Keeps every line the SDK logs (its console output stops once the SDK is up; this does not), with
/// its level and the exception an error carried.
/// </summary>
public sealed class SdkLogCapture : ILoggerOutput
{
    private readonly List<(string Level, string Message, Exception? Exception)> _lines = [];

    /// <summary>Every line so far, as "warning [Origin] text" and the like.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines.Select(l => l.Level + " " + l.Message + (l.Exception is null ? string.Empty : " | " + l.Exception.GetType().Name + ": " + l.Exception.Message))];
            }
        }
    }

    /// <summary>The warnings so far.</summary>
    public IReadOnlyList<string> Warnings => Of("warning");

    /// <summary>The errors so far, each with the exception it carried.</summary>
    public IReadOnlyList<string> Errors => Of("error");

    /// <summary>The errors that carried an exception: something inside the SDK threw and was caught.</summary>
    public IReadOnlyList<string> Exceptions => Unexpected(static _ => false);

    /// <summary>The errors that carried an exception <paramref name="expected"/> does not allow, each with its stack.</summary>
    public IReadOnlyList<string> Unexpected(Func<(string Message, Exception Exception), bool> expected)
    {
        ArgumentNullException.ThrowIfNull(expected);
        lock (_lines)
        {
            return [.. _lines.Where(l => l.Exception is not null && !expected((l.Message, l.Exception))).Select(l => l.Message + " | " + l.Exception)];
        }
    }

    public void Log(string message) => Add("log", message, null);

    public void LogWarning(string message) => Add("warning", message, null);

    public void LogError(string message, Exception? ex) => Add("error", message, ex);

    public void SetCustomKey(string key, string value)
    {
    }

    private List<string> Of(string level)
    {
        lock (_lines)
        {
            return [.. _lines.Where(l => l.Level == level).Select(l => l.Message + (l.Exception is null ? string.Empty : " | " + l.Exception.GetType().Name + ": " + l.Exception.Message))];
        }
    }

    private void Add(string level, string message, Exception? ex)
    {
        lock (_lines)
        {
            _lines.Add((level, message, ex));
        }
    }
}
