namespace Platform.Adjust;

/// <summary>One call the desktop platform received: its kind ("parameter", "start", "event", "ad_revenue", "adid", "enabled") and its main values.</summary>
public sealed record AdjustCall(string Kind, string Name, string? Value = null)
{
    public override string ToString() => Kind + " " + Name + (Value is null ? string.Empty : "=" + Value);
}
