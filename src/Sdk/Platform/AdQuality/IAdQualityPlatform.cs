namespace Platform.AdQuality;

/// <summary>
/// The ad-quality screening service as the SDK calls it: started once for the mediation, then
/// told which ad units to watch. It looks at every creative a watched unit loads and reports it
/// blocked or analysed clean. Calls are made on the main thread; answers come on its own thread.
/// </summary>
public interface IAdQualityPlatform
{
    string Version { get; }

    /// <summary>Starts the service; <paramref name="onComplete"/> follows with null or an error text.</summary>
    void Initialize(AdQualityConfiguration configuration, Action<string?> onComplete);

    void ShowIntegrationDashboard();

    /// <summary>Watches an ad unit; <paramref name="position"/> names a banner's place (null for full-screen ads).</summary>
    void Watch(AdQualityFormat format, string adUnitId, string? position);

    event Action<AdQualityIncident>? AdBlocked;

    /// <summary>A creative of a watched unit passed (format, ad unit id).</summary>
    event Action<AdQualityFormat, string>? AdAnalyzed;
}
