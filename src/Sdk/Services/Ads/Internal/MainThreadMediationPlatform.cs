/*
 * Wraps another mediation platform so that its callbacks reach subscribers on the main thread. The
 * constructor ties each of the inner platform's four event sets to a set owned by this wrapper; a
 * callback on the inner set is posted to the threading service, which then raises it on the
 * wrapper's set. Requests and state queries go straight to the inner platform on the caller's
 * thread. Code that must run on the main thread has to subscribe here, not on Inner, and gets the
 * shared instance from For.
 */
using Engine;
using Platform;
using Platform.Mediation;
using Services.Init;
using Services.Threading;

namespace Services.Ads.Internal;

/// <summary>
/// The mediation platform as the ads services see it: calls pass through, and every callback the
/// platform raises on its own thread is raised again on the main thread, in the order it came.
/// </summary>
public sealed class MainThreadMediationPlatform : IMediationPlatform
{
    private readonly IMediationPlatform _inner;
    private readonly IThreadingService _mainThread;

    public MainThreadMediationPlatform(IMediationPlatform inner, IThreadingService mainThread)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        // The wrapper's own event sets exist already, because property initializers run before the
        // constructor body. The handlers are never removed, so the inner event sets keep this
        // wrapper reachable as long as they live.
        Relay(inner.Interstitial, Interstitial);
        Relay(inner.Rewarded, Rewarded);
        Relay(inner.Banner, Banner);
        Relay(inner.Mrec, Mrec);
    }

    public IMediationPlatform Inner => _inner;

    public string Version => _inner.Version;

    public bool IsInitialized => _inner.IsInitialized;

    public MediationSdkConfiguration? Configuration => _inner.Configuration;

    public MediationAdEvents Interstitial { get; } = new();

    public MediationAdEvents Rewarded { get; } = new();

    public MediationAdEvents Banner { get; } = new();

    public MediationAdEvents Mrec { get; } = new();

    public void Initialize(Action<MediationSdkConfiguration> onInitialized)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        // The start-up callback is not part of the event sets, so it is moved to the main thread
        // here on its own.
        _inner.Initialize(configuration => _mainThread.ExecuteOnMainThread(() => onInitialized(configuration)));
    }

    public void LoadInterstitial(string adUnitId) => _inner.LoadInterstitial(adUnitId);

    /// <summary>
    /// Answers from the inner platform at once, so it can already be true while the matching
    /// AdLoaded callback is still waiting for the main thread.
    /// </summary>
    public bool IsInterstitialReady(string adUnitId) => _inner.IsInterstitialReady(adUnitId);

    public void ShowInterstitial(string adUnitId, string? placement, string? customData) => _inner.ShowInterstitial(adUnitId, placement, customData);

    public void LoadRewarded(string adUnitId) => _inner.LoadRewarded(adUnitId);

    public bool IsRewardedReady(string adUnitId) => _inner.IsRewardedReady(adUnitId);

    public void ShowRewarded(string adUnitId, string? placement, string? customData) => _inner.ShowRewarded(adUnitId, placement, customData);

    public void CreateBanner(string adUnitId, int position) => _inner.CreateBanner(adUnitId, position);

    public void LoadBanner(string adUnitId) => _inner.LoadBanner(adUnitId);

    public void ShowBanner(string adUnitId) => _inner.ShowBanner(adUnitId);

    public void HideBanner(string adUnitId) => _inner.HideBanner(adUnitId);

    public void CreateMrec(string adUnitId, int position) => _inner.CreateMrec(adUnitId, position);

    public void ShowMrec(string adUnitId) => _inner.ShowMrec(adUnitId);

    public void HideMrec(string adUnitId) => _inner.HideMrec(adUnitId);

    public bool HasUserConsent => _inner.HasUserConsent;

    public bool IsTablet => _inner.IsTablet;

    public void SetHasUserConsent(bool hasUserConsent) => _inner.SetHasUserConsent(hasUserConsent);

    public void SetLocalExtraParameter(string adUnitId, string key, object? value) => _inner.SetLocalExtraParameter(adUnitId, key, value);

    public void StopBannerAutoRefresh(string adUnitId) => _inner.StopBannerAutoRefresh(adUnitId);

    public void SetBannerBackgroundColor(string adUnitId, string color) => _inner.SetBannerBackgroundColor(adUnitId, color);

    public void ShowMediationDebugger() => _inner.ShowMediationDebugger();

    /// <summary>The mediation platform of the current game as the ads services use it (callbacks on the main thread).</summary>
    public static MainThreadMediationPlatform For(QuillonBaseServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        // The factory runs only when the game's container has no instance yet, so the relays are
        // attached once; the threading service of a later caller is then not used.
        return EngineContext.Current.Services.GetOrCreate(() => new MainThreadMediationPlatform(QuillonPlatform.Current.Mediation, services.Threading));
    }

    /// <summary>
    /// Each event needs its own line: one added to MediationAdEvents without a relay here would not
    /// reach subscribers of the wrapper. The arguments are captured when the callback arrives, so
    /// the posted call raises the same values.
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
}
