namespace Services.Analytics.Events;

/// <summary>The consent update or form failed.</summary>
public sealed class ConsentErrorEvent : LoadTimeInfoEvent
{
    /// <summary>The load times are read now; <paramref name="processTime"/> is not kept.</summary>
    public ConsentErrorEvent(string type, int errorCode, string consentType, double processTime, double duration, string message)
    {
        _ = processTime;
        Type = type;
        ErrorCode = errorCode;
        ConsentType = consentType;
        Duration = duration;
        Message = message;
    }

    public string Type { get; }

    public int ErrorCode { get; }

    public string ConsentType { get; }

    public double Duration { get; }

    public string Message { get; }
}
