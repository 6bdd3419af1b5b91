namespace Services.Analytics.Models;

/// <summary>The run number (0 until the game start is handled) and the number of events handled in this run.</summary>
public sealed class SessionContext
{
    public int SessionId { get; set; }

    public int SessionEventId { get; set; }

    /// <summary>Real seconds since start-up, single precision (converted from <see cref="EngineSeconds"/> on read).</summary>
    public float EngineTime => (float)EngineSeconds;

    /// <summary>Real seconds since start-up, as kept internally.</summary>
    public static double EngineSeconds => AnalyticsClock.RealTime;

    /// <summary>Counts one more handled event; stays at the largest int once there.</summary>
    public void NextEvent()
    {
        if (SessionEventId != int.MaxValue)
        {
            SessionEventId++;
        }
    }
}
