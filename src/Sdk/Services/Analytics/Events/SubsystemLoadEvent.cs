namespace Services.Analytics.Events;

/// <summary>A subsystem finished starting: its name, version and the process time it started at.</summary>
public sealed class SubsystemLoadEvent : LoadTimeInfoEvent
{
    /// <summary>Finished now: both clocks are read at construction.</summary>
    public SubsystemLoadEvent(string subsystemName, string subsystemVersion, float startProcessTime)
    {
        SubsystemName = subsystemName;
        SubsystemVersion = subsystemVersion;
        StartProcessTime = startProcessTime;
    }

    public SubsystemLoadEvent(string subsystemName, string subsystemVersion, float startProcessTime, float finishProcessTime, float finishProcessTimeActivity)
        : base(finishProcessTime, finishProcessTimeActivity)
    {
        SubsystemName = subsystemName;
        SubsystemVersion = subsystemVersion;
        StartProcessTime = startProcessTime;
    }

    public string SubsystemName { get; }

    public string SubsystemVersion { get; }

    public float StartProcessTime { get; }

    public override string ToString() => "SubsystemLoadEvent " + SubsystemName;
}
