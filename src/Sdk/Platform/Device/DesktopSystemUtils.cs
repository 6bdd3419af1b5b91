using System.Diagnostics;

namespace Platform.Device;

/// <summary>
/// The desktop's clocks: the process clock and the player clock (the engine's real time since its
/// first frame). Both are durations, so both run on a monotonic clock: the process clock takes the
/// age of the process once, when it is made (never below 0), and from then on adds the time of the
/// monotonic clock, so a wall clock set back or forward never makes it jump or go below 0.
/// </summary>
public sealed class DesktopSystemUtils : ISystemUtils
{
    private readonly Func<double> _secondsSinceFirstFrame;
    private readonly string _systemLanguage;
    private readonly TimeProvider _clock;
    private readonly long _madeAt;
    private readonly TimeSpan _processAgeWhenMade;

    public DesktopSystemUtils(Func<double> secondsSinceFirstFrame, string systemLanguage)
        : this(secondsSinceFirstFrame, systemLanguage, TimeProvider.System, ReadProcessAge())
    {
    }

    /// <summary>As the other constructor, with the monotonic clock (its time stamps) and the age the process had when this is made.</summary>
    public DesktopSystemUtils(Func<double> secondsSinceFirstFrame, string systemLanguage, TimeProvider clock, TimeSpan processAge)
    {
        _secondsSinceFirstFrame = secondsSinceFirstFrame ?? throw new ArgumentNullException(nameof(secondsSinceFirstFrame));
        _systemLanguage = systemLanguage;
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _madeAt = clock.GetTimestamp();
        _processAgeWhenMade = processAge < TimeSpan.Zero ? TimeSpan.Zero : processAge;
    }

    public long GetMillisecondsSinceProcessStart() => (long)(_processAgeWhenMade + _clock.GetElapsedTime(_madeAt)).TotalMilliseconds;

    public long GetMillisecondsSinceEnginePlayerActivityCreation() => (long)(_secondsSinceFirstFrame() * 1000.0);

    public string GetSystemLanguage() => _systemLanguage;

    /// <summary>"high" from 8 cores, "medium" from 4, otherwise "low".</summary>
    public string GetDevicePerformanceClass() => Environment.ProcessorCount switch
    {
        >= 8 => "high",
        >= 4 => "medium",
        _ => "low",
    };

    /// <summary>How long this process has run, read once from the operating system's start time; 0 when that cannot be read or lies in the future.</summary>
    private static TimeSpan ReadProcessAge()
    {
        try
        {
            using var process = Process.GetCurrentProcess();
            var age = DateTime.UtcNow - process.StartTime.ToUniversalTime();
            return age < TimeSpan.Zero ? TimeSpan.Zero : age;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return TimeSpan.Zero;
        }
    }
}
