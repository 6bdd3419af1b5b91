/*
 * Keeps log lines in memory so that tests can search them. Each category gets its own Logger,
 * which formats an entry and hands it to the one list that all of them share; that list is guarded
 * by its own lock.
 */
using Microsoft.Extensions.Logging;

namespace Backend.Testing;

/// <summary>Every line the back-end logs, at every level, for tests that read the log.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            // Returns a copy made under the lock, so a test can go through it while server threads
            // still add lines.
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Nothing to release; the lines stay readable after the logging system has disposed its
    /// providers.
    /// </summary>
    public void Dispose()
    {
    }

    private void Add(string line)
    {
        lock (_lines)
        {
            _lines.Add(line);
        }
    }

    private sealed class Logger(CapturedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        /// <summary>
        /// The logging factory filters by level before it asks here, so the minimum level must be
        /// lowered there too, as LocalBackend does with Trace.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Gives for example "Warning Some.Category: text", with the exception and its stack
            // trace after it when there is one.
            owner.Add(logLevel + " " + category + ": " + formatter(state, exception) + (exception is null ? string.Empty : " " + exception));
        }
    }
}
