/*
 * Separates asking for a load from doing it: a show that ends calls an Invoke method, which raises
 * the matching reload event, and the ads service answers that event by calling the load method on
 * the same loader.
 */
namespace Services.Ads.Internal.Loader;

/// <summary>Loads the ads the ads service shows; the show proxies ask it for reloads.</summary>
public interface IAdsLoader
{
    AdsLoaderContext Context { get; }

    void InitializeBanner();

    void InitializeMrec();

    void InitializeInterstitial();

    void InitializeRewarded();

    void CreateBanner();

    void CreateMrec();

    void LoadInterstitial();

    bool IsLoadingInterstitial { get; }

    bool IsWaitingToStartLoadInterstitial { get; }

    void LoadRewarded();

    bool IsLoadingRewarded { get; }

    bool IsWaitingToStartLoadRewarded { get; }

    void InvokeInterstitialReload();

    void InvokeRewardedReload();

    void LoadBanner();

    event Action? OnInterstitialReloadRequired;

    event Action? OnRewardedReloadRequired;
}
