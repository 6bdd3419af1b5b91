namespace Config;

public sealed class AppFlags
{
    /// <summary>Whether the "ad_revenue" event is sent after each paid impression.</summary>
    public bool SendAdRevenue { get; set; } = true;
}
