namespace Platform.AdQuality;

/// <summary>A creative the screening blocked: its format, network, creative and ad unit, and why.</summary>
public sealed record AdQualityIncident(AdQualityFormat Format, string Network, string CreativeId, string AdUnitId, IReadOnlyList<string> Reasons)
{
    public const string ForceCloseReason = "APP_EXPERIENCE_FORCE_CLOSE_AD";
}

/// <summary>What the screening service is started with.</summary>
public sealed record AdQualityConfiguration(string ApiKey, bool DebugMode, bool BlockAll, bool ReportAll, IReadOnlyList<string> BlockedDomains, bool Muted, int FullscreenAdTimeLimitSeconds);
