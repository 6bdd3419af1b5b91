namespace Services.Analytics;

/// <summary>An error the SDK logged, recorded in the crash reports as a non-fatal exception (its cause inside).</summary>
public sealed class LoggedErrorException : Exception
{
    public LoggedErrorException()
    {
    }

    public LoggedErrorException(string message)
        : base(message)
    {
    }

    public LoggedErrorException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
