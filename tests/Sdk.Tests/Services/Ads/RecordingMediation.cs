/*
 * Stands in for the ad network when a proxy is tested alone: show requests put their ad unit id in
 * one list, while loads, banners and MRECs do nothing. Nothing follows a show by itself, so an ad
 * counts as open until the test raises its close on the matching event object.
 */
using Platform.Mediation;

namespace Sdk.Tests.Services.Ads;

/// <summary>A mediation platform that only records what it was asked to show; tests raise its callbacks themselves.</summary>
internal sealed class RecordingMediation : IMediationPlatform
{
    /// <summary>
    /// Interstitial and rewarded shows share the list, so one comparison covers both which ad was
    /// chosen and that no other was shown.
    /// </summary>
    public List<string> Shown { get; } = [];

    public string Version => "test";

    public bool IsInitialized => true;

    public MediationSdkConfiguration? Configuration => null;

    public MediationAdEvents Interstitial { get; } = new();

    public MediationAdEvents Rewarded { get; } = new();

    public MediationAdEvents Banner { get; } = new();

    public MediationAdEvents Mrec { get; } = new();

    /// <summary>
    /// Answers within the call, so code that waits for initialization goes on at once.
    /// </summary>
    public void Initialize(Action<MediationSdkConfiguration> onInitialized) => onInitialized(new MediationSdkConfiguration("US", []));

    public void LoadInterstitial(string adUnitId)
    {
    }

    public bool IsInterstitialReady(string adUnitId) => true;

    public void ShowInterstitial(string adUnitId, string? placement, string? customData) => Shown.Add(adUnitId);

    public void LoadRewarded(string adUnitId)
    {
    }

    public bool IsRewardedReady(string adUnitId) => true;

    public void ShowRewarded(string adUnitId, string? placement, string? customData) => Shown.Add(adUnitId);

    public void CreateBanner(string adUnitId, int position)
    {
    }

    public void LoadBanner(string adUnitId)
    {
    }

    public void ShowBanner(string adUnitId)
    {
    }

    public void HideBanner(string adUnitId)
    {
    }

    public void CreateMrec(string adUnitId, int position)
    {
    }

    public void ShowMrec(string adUnitId)
    {
    }

    public void HideMrec(string adUnitId)
    {
    }
}
