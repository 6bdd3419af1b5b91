namespace Bot;

/// <summary>
/// Tells when the game has stood still: the same <see cref="BotProgress"/> for
/// <see cref="LimitSeconds"/> of game time. A stall is announced once when the limit passes and
/// again after every further limit while it lasts; a change of the reading ends it.
/// </summary>
public sealed class StandStillWatch
{
    private BotProgress _last;
    private bool _seen;
    private double _since;
    private double _nextAnnouncement;

    public StandStillWatch(double limitSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limitSeconds);
        LimitSeconds = limitSeconds;
    }

    /// <summary>Seconds of unchanged readings that make a stall.</summary>
    public double LimitSeconds { get; }

    /// <summary>Stalls seen so far (one however often it was announced).</summary>
    public int Stalls { get; private set; }

    /// <summary>Whether the game stands still now.</summary>
    public bool IsStill { get; private set; }

    /// <summary>Seconds since the reading last changed, at the last observation.</summary>
    public double StillFor { get; private set; }

    /// <summary>The reading the last stall was about.</summary>
    public BotProgress Last => _last;

    /// <summary>What one observation found.</summary>
    public enum Finding
    {
        /// <summary>Nothing to say.</summary>
        None = 0,

        /// <summary>The reading has not changed for another limit: say so.</summary>
        StandingStill = 1,

        /// <summary>The reading changed after a stall.</summary>
        MovingAgain = 2,
    }

    /// <summary>Takes the reading at game time <paramref name="now"/> (seconds, never going back).</summary>
    public Finding Observe(double now, BotProgress progress)
    {
        if (!_seen || progress != _last)
        {
            bool wasStill = IsStill;
            StillFor = _seen ? now - _since : 0d;
            _seen = true;
            _last = progress;
            _since = now;
            _nextAnnouncement = now + LimitSeconds;
            IsStill = false;
            return wasStill ? Finding.MovingAgain : Finding.None;
        }

        StillFor = now - _since;
        if (now < _nextAnnouncement)
        {
            return Finding.None;
        }

        if (!IsStill)
        {
            Stalls++;
            IsStill = true;
        }

        _nextAnnouncement = now + LimitSeconds;
        return Finding.StandingStill;
    }
}
