using System.Globalization;

namespace Platform.Mediation;

/// <summary>What the mediation platform tells about one loaded or shown ad.</summary>
public sealed record MediationAdInfo(
    string AdUnitIdentifier,
    string AdFormat,
    string NetworkName,
    string NetworkPlacement,
    string Placement,
    string CreativeIdentifier,
    double Revenue)
{
    /// <summary>The waterfall that filled the ad; null when the platform gave none.</summary>
    public MediationWaterfallInfo? WaterfallInfo { get; init; }

    public string RevenuePrecision { get; init; } = "exact";

    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "[AdInfo adUnitIdentifier: {0}, adFormat: {1}, networkName: {2}, networkPlacement: {3}, creativeIdentifier: {4}, placement: {5}, revenue: {6}, revenuePrecision: {7}]",
        AdUnitIdentifier,
        AdFormat,
        NetworkName,
        NetworkPlacement,
        CreativeIdentifier,
        Placement,
        Revenue,
        RevenuePrecision);
}

/// <summary>The waterfall an ad came from: its name and the A/B test it belongs to.</summary>
public sealed record MediationWaterfallInfo(string Name, string TestName);
