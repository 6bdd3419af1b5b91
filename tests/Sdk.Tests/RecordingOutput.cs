/*
 * Turns logger calls into single strings, such as "key a=b", that tests can compare directly.
 * Calls and Threads grow together under the lock on Calls, so the same index in both belongs to
 * the same call.
 */
using Services.Logger;

namespace Sdk.Tests;

/// <summary>A logger output that keeps every call (and the thread it came on).</summary>
internal sealed class RecordingOutput : ILoggerOutput
{
    public List<string> Calls { get; } = [];

    public List<int> Threads { get; } = [];

    public bool Throws { get; set; }

    public void Log(string message) => Record("log " + message);

    public void LogWarning(string message) => Record("warning " + message);

    public void LogError(string message, Exception? ex) => Record("error " + message + (ex is null ? string.Empty : " | " + ex.Message));

    public void SetCustomKey(string key, string value) => Record("key " + key + "=" + value);

    private void Record(string call)
    {
        lock (Calls)
        {
            Calls.Add(call);
            Threads.Add(Environment.CurrentManagedThreadId);
        }

        // Comes after the recording, so a call that throws is still listed.
        if (Throws)
        {
            throw new InvalidOperationException("output broke");
        }
    }
}
