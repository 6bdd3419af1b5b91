namespace Services.Analytics.Events;

/// <summary>The consent information was updated: 0 unknown, 1 not required, 2 required, 3 obtained.</summary>
public sealed class ConsentStatusEvent(int status) : LoadTimeInfoEvent
{
    public int Status { get; } = status;

    /// <summary>The status's name as the events report it.</summary>
    public string StatusName => Status switch
    {
        0 => "Unknown",
        1 => "NotRequired",
        2 => "Required",
        3 => "Obtained",
        _ => Status.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public override string ToString() => "ConsentStatusEvent " + StatusName;
}
