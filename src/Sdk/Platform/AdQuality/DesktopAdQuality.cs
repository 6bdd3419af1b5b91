using Platform.Mediation;

namespace Platform.AdQuality;

/// <summary>
/// The desktop's ad-quality screening: it listens to the mediation platform's loads and, for the
/// ad units it was asked to watch, blocks the creatives of the networks or ids its settings name
/// and a share of the others at random (seeded with the game's seed, drawn in the order the loads
/// arrive), and calls every other creative clean. Verdicts come after a delay on its own thread.
/// </summary>
public sealed class DesktopAdQuality : IAdQualityPlatform
{
    public const string SdkVersion = "2.22.1-test";

    private static readonly string[] RandomReasons = ["AUTO_REDIRECT", "MALVERTISING", "OFFENSIVE_CONTENT", AdQualityIncident.ForceCloseReason];

    private readonly AdQualitySettings _settings;
    private Random _random;
    private readonly StandInThread _thread;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, AdQualityFormat> _watched = new(StringComparer.Ordinal);
    private bool _started;

    public DesktopAdQuality(AdQualitySettings settings, int seed, StandInThread thread, IMediationPlatform mediation)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _random = new Random(unchecked((seed * 17) + 3));
        _thread = thread ?? throw new ArgumentNullException(nameof(thread));
        ArgumentNullException.ThrowIfNull(mediation);
        foreach (var events in new[] { mediation.Banner, mediation.Interstitial, mediation.Rewarded, mediation.Mrec })
        {
            events.AdLoaded += OnLoaded;
        }
    }

    public event Action<AdQualityIncident>? AdBlocked;

    public event Action<AdQualityFormat, string>? AdAnalyzed;

    public string Version => SdkVersion;

    /// <summary>The service's calls, in order (for tests).</summary>
    public CallRecorder<string> Calls { get; } = new();

    public void Initialize(AdQualityConfiguration configuration, Action<string?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(onComplete);
        Calls.Add("Initialize " + (configuration.DebugMode ? "debug" : "release") + " limit " + configuration.FullscreenAdTimeLimitSeconds);
        _thread.Run(_settings.InitDelay, () =>
        {
            if (_settings.InitError.Length > 0)
            {
                onComplete(_settings.InitError);
                return;
            }

            lock (_gate)
            {
                _started = true;
            }

            onComplete(null);
        });
    }

    /// <summary>Decides the verdicts from here on from <paramref name="seed"/> (a replay's checkpoint, as the game's own generator).</summary>
    public void Reseed(int seed)
    {
        lock (_gate)
        {
            _random = new Random(seed);
        }
    }

    public void ShowIntegrationDashboard() => Calls.Add("ShowIntegrationDashboard");

    public void Watch(AdQualityFormat format, string adUnitId, string? position)
    {
        ArgumentException.ThrowIfNullOrEmpty(adUnitId);
        Calls.Add("Watch " + format + " " + adUnitId + (position is null ? string.Empty : " " + position));
        lock (_gate)
        {
            _watched[adUnitId] = format;
        }
    }

    /// <summary>A load of the mediation platform (its thread): a watched unit's creative gets a verdict.</summary>
    private void OnLoaded(string adUnitId, MediationAdInfo ad)
    {
        AdQualityFormat format;
        string[]? reasons = null;
        lock (_gate)
        {
            if (!_started || !_watched.TryGetValue(adUnitId, out format))
            {
                return;
            }

            if (_settings.BlockedNetworks.Contains(ad.NetworkName, StringComparer.OrdinalIgnoreCase))
            {
                reasons = ["NETWORK_BLOCKED"];
            }
            else if (_settings.BlockedCreatives.Contains(ad.CreativeIdentifier, StringComparer.Ordinal))
            {
                reasons = ["CREATIVE_BLOCKED"];
            }
            else if (_random.NextDouble() < _settings.BlockRate)
            {
                reasons = [RandomReasons[_random.Next(RandomReasons.Length)]];
            }
        }

        var incident = reasons is null ? null : new AdQualityIncident(format, ad.NetworkName, ad.CreativeIdentifier, adUnitId, reasons);
        _thread.Run(_settings.AnalysisDelay, () =>
        {
            if (incident is not null)
            {
                AdBlocked?.Invoke(incident);
            }
            else
            {
                AdAnalyzed?.Invoke(format, adUnitId);
            }
        });
    }
}
