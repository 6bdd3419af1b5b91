using Platform.Mediation;

namespace Services.Analytics.Events;

/// <summary>The mediation platform started: its version and the state of each mediated network.</summary>
public sealed class ApplovinMaxInitEvent(string version, IReadOnlyList<MediatedNetworkInfo> availableMediatedNetworks) : LoadTimeInfoEvent
{
    public string Version { get; } = version;

    public IReadOnlyList<MediatedNetworkInfo> AvailableMediatedNetworks { get; } = availableMediatedNetworks ?? [];

    public int CountOf(NetworkInitializationStatus status) => AvailableMediatedNetworks.Count(n => n.InitializationStatus == status);

    public override string ToString() => "ApplovinMaxInitEvent " + Version;
}
