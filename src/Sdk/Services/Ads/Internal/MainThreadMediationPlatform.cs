/*
 * Stands between the ads code and the real mediation platform, so that the platform's threads and
 * exceptions stay out of that code. Calls and property reads go to the inner platform through one
 * of the two Guard helpers. In the other direction, the constructor has Relay tie the platform's
 * four event groups to the ones on this object, and Post carries each callback to the main thread
 * before it is raised. The answer to Initialize takes the same way and is cleaned by Checked. For
 * hands out the instance kept in the engine's registry.
 */
using Engine;
using Platform;
using Platform.Mediation;
using Services.Init;
using Services.Threading;

namespace Services.Ads.Internal;

/// <summary>
/// The mediation platform as the ads services see it: calls pass through, and every callback the
/// platform raises on its own thread is raised again on the main thread, in the order it came. A
/// call the platform throws at is logged and answered as a platform without ads would answer it
/// (nothing ready, not initialised), so the ads code around it goes on.
/// </summary>
public sealed class MainThreadMediationPlatform : IMediationPlatform
{
    public const string LoggerOrigin = "Mediation";

    private readonly IMediationPlatform _inner;
    private readonly IThreadingService _mainThread;

    /// <summary>
    /// The four event groups on this object come from property initialisers, which run before this
    /// body, so Relay has targets to raise on. Its handlers are not removed again: a second wrapper
    /// around the same platform would relay each callback once more, on its own events.
    /// </summary>
    public MainThreadMediationPlatform(IMediationPlatform inner, IThreadingService mainThread)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        Relay(inner.Interstitial, Interstitial);
        Relay(inner.Rewarded, Rewarded);
        Relay(inner.Banner, Banner);
        Relay(inner.Mrec, Mrec);
    }

    /// <summary>
    /// The platform without the wrapping: its exceptions reach the caller, and its callbacks come
    /// on whatever thread it raises them.
    /// </summary>
    public IMediationPlatform Inner => _inner;

    public string Version => Guard("Version", () => _inner.Version, string.Empty);

    public bool IsInitialized => Guard("IsInitialized", () => _inner.IsInitialized, false);

    public MediationSdkConfiguration? Configuration => Guard("Configuration", () => _inner.Configuration, null);

    public MediationAdEvents Interstitial { get; } = new();

    public MediationAdEvents Rewarded { get; } = new();

    public MediationAdEvents Banner { get; } = new();

    public MediationAdEvents Mrec { get; } = new();

    public void Initialize(Action<MediationSdkConfiguration> onInitialized)
    {
        // Stands outside Guard, so a missing callback throws at the caller instead of ending as a
        // log line.
        ArgumentNullException.ThrowIfNull(onInitialized);
        // Clean-up and callback both run inside the posted action. StartMediation relies on this:
        // its callback only sets a local variable, which its routine polls on the main thread.
        Guard("Initialize", () => _inner.Initialize(configuration => _mainThread.ExecuteOnMainThread(() => onInitialized(Checked(configuration)))));
    }

    public void LoadInterstitial(string adUnitId) => Guard("LoadInterstitial", () => _inner.LoadInterstitial(adUnitId));

    public bool IsInterstitialReady(string adUnitId) => Guard("IsInterstitialReady", () => _inner.IsInterstitialReady(adUnitId), false);

    public void ShowInterstitial(string adUnitId, string? placement, string? customData) => Guard("ShowInterstitial", () => _inner.ShowInterstitial(adUnitId, placement, customData));

    public void LoadRewarded(string adUnitId) => Guard("LoadRewarded", () => _inner.LoadRewarded(adUnitId));

    public bool IsRewardedReady(string adUnitId) => Guard("IsRewardedReady", () => _inner.IsRewardedReady(adUnitId), false);

    public void ShowRewarded(string adUnitId, string? placement, string? customData) => Guard("ShowRewarded", () => _inner.ShowRewarded(adUnitId, placement, customData));

    public void CreateBanner(string adUnitId, int position) => Guard("CreateBanner", () => _inner.CreateBanner(adUnitId, position));

    public void LoadBanner(string adUnitId) => Guard("LoadBanner", () => _inner.LoadBanner(adUnitId));

    public void ShowBanner(string adUnitId) => Guard("ShowBanner", () => _inner.ShowBanner(adUnitId));

    public void HideBanner(string adUnitId) => Guard("HideBanner", () => _inner.HideBanner(adUnitId));

    public void CreateMrec(string adUnitId, int position) => Guard("CreateMrec", () => _inner.CreateMrec(adUnitId, position));

    public void ShowMrec(string adUnitId) => Guard("ShowMrec", () => _inner.ShowMrec(adUnitId));

    public void HideMrec(string adUnitId) => Guard("HideMrec", () => _inner.HideMrec(adUnitId));

    public bool HasUserConsent => Guard("HasUserConsent", () => _inner.HasUserConsent, false);

    public bool IsTablet => Guard("IsTablet", () => _inner.IsTablet, false);

    public void SetHasUserConsent(bool hasUserConsent) => Guard("SetHasUserConsent", () => _inner.SetHasUserConsent(hasUserConsent));

    public void SetLocalExtraParameter(string adUnitId, string key, object? value) => Guard("SetLocalExtraParameter", () => _inner.SetLocalExtraParameter(adUnitId, key, value));

    public void StopBannerAutoRefresh(string adUnitId) => Guard("StopBannerAutoRefresh", () => _inner.StopBannerAutoRefresh(adUnitId));

    public void SetBannerBackgroundColor(string adUnitId, string color) => Guard("SetBannerBackgroundColor", () => _inner.SetBannerBackgroundColor(adUnitId, color));

    public void ShowMediationDebugger() => Guard("ShowMediationDebugger", () => _inner.ShowMediationDebugger());

    /// <summary>The mediation platform of the current game as the ads services use it (callbacks on the main thread).</summary>
    public static MainThreadMediationPlatform For(QuillonBaseServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        // DesktopAdsServiceInitializerFactory.MediationFor asks the same registry for the same
        // type. The threading service is taken when the instance is made, so it keeps posting
        // through the one of the caller that created it.
        return EngineContext.Current.Services.GetOrCreate(() => new MainThreadMediationPlatform(QuillonPlatform.Current.Mediation, services.Threading));
    }

    /// <summary>
    /// Each lambda holds its arguments until the posted action runs. An event that is not listed
    /// here would be raised by the platform without reaching a handler on this object, so a new one
    /// needs its line.
    /// </summary>
    private void Relay(MediationAdEvents from, MediationAdEvents to)
    {
        from.AdLoaded += (unit, ad) => Post(() => to.RaiseLoaded(unit, ad));
        from.AdLoadFailed += (unit, error) => Post(() => to.RaiseLoadFailed(unit, error));
        from.AdDisplayed += (unit, ad) => Post(() => to.RaiseDisplayed(unit, ad));
        from.AdDisplayFailed += (unit, error, ad) => Post(() => to.RaiseDisplayFailed(unit, error, ad));
        from.AdClicked += (unit, ad) => Post(() => to.RaiseClicked(unit, ad));
        from.AdHidden += (unit, ad) => Post(() => to.RaiseHidden(unit, ad));
        from.AdRevenuePaid += (unit, ad) => Post(() => to.RaiseRevenuePaid(unit, ad));
        from.AdReceivedReward += (unit, reward, ad) => Post(() => to.RaiseReceivedReward(unit, reward, ad));
        from.AdReviewCreativeIdGenerated += (unit, creative, ad) => Post(() => to.RaiseReviewCreativeIdGenerated(unit, creative, ad));
    }

    private void Post(Action action) => _mainThread.ExecuteOnMainThread(action);

    /// <summary>The platform's start answer as the ads code may read it: no null where a text or a network belongs; none at all reads as a failed start.</summary>
    internal static MediationSdkConfiguration Checked(MediationSdkConfiguration? configuration)
    {
        // A null answer becomes an object with an empty country, no networks and a failed flag.
        // The wait loop in StartMediation runs until its answer is non-null, so it ends in this
        // case too.
        if (configuration is null)
        {
            return new MediationSdkConfiguration(string.Empty, []) { IsSuccessfullyInitialized = false };
        }

        // Null entries are dropped first, because the Select reads each entry. For example, a null
        // and a network with a null Name and adapter version "1.2" come out as one network with an
        // empty Name and "1.2". The with expressions copy, so the platform's own objects stay
        // unchanged.
        var networks = (configuration.Networks ?? [])
            .Where(n => n is not null)
            .Select(n => n with { Name = n.Name ?? string.Empty, AdapterVersion = n.AdapterVersion ?? string.Empty })
            .ToList();
        return configuration with { CountryCode = configuration.CountryCode ?? string.Empty, Networks = networks };
    }

    /// <summary>
    /// For calls without a result: the log line is the only sign of a failure, and the caller
    /// carries on as if the call had gone through.
    /// </summary>
    private static void Guard(string what, Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            Failed(what, ex);
        }
    }

    /// <summary>
    /// The fallback is returned only when the read throws; a null or false that the platform itself
    /// gives is passed on, so the caller cannot tell the two apart.
    /// </summary>
    private static T Guard<T>(string what, Func<T> read, T fallback)
    {
        try
        {
            return read();
        }
        catch (Exception ex)
        {
            Failed(what, ex);
            return fallback;
        }
    }

    private static void Failed(string what, Exception ex) =>
        Quillon.Logger.LogError(LoggerOrigin, "The mediation platform threw in " + what, ex);
}
