namespace Services.Analytics.Events;

/// <summary>A subsystem finished starting: its name, version and the process time it started at.</summary>
public sealed class SubsystemLoadEvent : LoadTimeInfoEvent
{
    /// <summary>Finished now: both clocks are read at construction.</summary>
    public SubsystemLoadEvent(string subsystemName, string subsystemVersion, double startProcessTime)
    {
        SubsystemName = subsystemName;
        SubsystemVersion = subsystemVersion;
        StartProcessTime = startProcessTime;
    }

    /// <summary>Finished at the given times.</summary>
    public SubsystemLoadEvent(string subsystemName, string subsystemVersion, double startProcessTime, double finishProcessTime, double finishProcessTimeActivity)
        : base(finishProcessTime, finishProcessTimeActivity)
    {
        SubsystemName = subsystemName;
        SubsystemVersion = subsystemVersion;
        StartProcessTime = startProcessTime;
    }

    public string SubsystemName { get; }

    public string SubsystemVersion { get; }

    public double StartProcessTime { get; }

    /// <summary>Seconds from the start to the finish.</summary>
    public double Duration => ProcessTime - StartProcessTime;

    public override string ToString() => "SubsystemLoadEvent " + SubsystemName;
}
