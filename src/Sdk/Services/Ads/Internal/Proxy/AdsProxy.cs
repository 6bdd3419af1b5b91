using Platform.Mediation;
using Services.Ads.Internal.Loader;

namespace Services.Ads.Internal.Proxy;

/// <summary>
/// Carries one full-screen show from the request to its end: it listens to the mediation
/// platform's display callbacks while the show runs, reports the outcome and asks for a reload.
/// </summary>
public abstract class AdsProxy : IDisposable
{
    private bool _disposed;

    protected AdsProxy(IAdsLoader adsLoader, ApplovinMaxConfig maxConfig, IMediationPlatform mediation)
    {
        AdsLoader = adsLoader ?? throw new ArgumentNullException(nameof(adsLoader));
        MaxConfig = maxConfig ?? throw new ArgumentNullException(nameof(maxConfig));
        Mediation = mediation ?? throw new ArgumentNullException(nameof(mediation));
    }

    /// <summary>Raised once, when the show has ended (shown or not).</summary>
    public event Action? AdComplete;

    public ApplovinMaxConfig MaxConfig { get; }

    public IAdsLoader AdsLoader { get; }

    protected IMediationPlatform Mediation { get; }

    /// <summary>Listens, marks an ad as on screen and asks for the show.</summary>
    public void Run()
    {
        SubscribeToAdEvents();
        AdsLoader.Context.IsWatchingAd = true;
        ShowAdInternal();
    }

    public virtual void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        UnsubscribeFromAdEvents();
        AdsLoader.Context.IsWatchingAd = false;
        GC.SuppressFinalize(this);
    }

    protected abstract void SubscribeToAdEvents();

    protected abstract void UnsubscribeFromAdEvents();

    protected abstract void ShowAdInternal();

    /// <summary>Ends a show of the interstitial: the caller's result, the loaded record cleared when asked, a reload, the end.</summary>
    protected void EndInterstitial(Action<bool> resultCallback, bool result, bool clearLoaded)
    {
        resultCallback(result);
        if (clearLoaded)
        {
            AdsLoader.Context.LoadedInterAdInfo = null;
        }

        AdsLoader.InvokeInterstitialReload();
        AdComplete?.Invoke();
    }

    /// <summary>Ends a show of the rewarded video: the caller's result, the loaded record cleared, a reload, the end.</summary>
    protected void EndRewarded(Action<bool> resultCallback, bool result)
    {
        resultCallback(result);
        AdsLoader.Context.LoadedRewardedAdInfo = null;
        AdsLoader.InvokeRewardedReload();
        AdComplete?.Invoke();
    }
}
