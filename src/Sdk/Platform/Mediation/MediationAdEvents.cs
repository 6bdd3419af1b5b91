namespace Platform.Mediation;

/// <summary>
/// The callbacks of one ad format. The platform raises them on its own thread; every handler gets
/// the ad unit id first. Not every format raises every event (only rewarded videos grant rewards).
/// </summary>
public sealed class MediationAdEvents
{
    public event Action<string, MediationAdInfo>? AdLoaded;

    public event Action<string, MediationErrorInfo>? AdLoadFailed;

    public event Action<string, MediationAdInfo>? AdDisplayed;

    public event Action<string, MediationErrorInfo, MediationAdInfo>? AdDisplayFailed;

    public event Action<string, MediationAdInfo>? AdClicked;

    public event Action<string, MediationAdInfo>? AdHidden;

    public event Action<string, MediationAdInfo>? AdRevenuePaid;

    public event Action<string, MediationReward, MediationAdInfo>? AdReceivedReward;

    /// <summary>The ad-review service named the creative (ad unit id, creative id, ad).</summary>
    public event Action<string, string, MediationAdInfo>? AdReviewCreativeIdGenerated;

    public void RaiseLoaded(string adUnitId, MediationAdInfo adInfo) => AdLoaded?.Invoke(adUnitId, adInfo);

    public void RaiseLoadFailed(string adUnitId, MediationErrorInfo error) => AdLoadFailed?.Invoke(adUnitId, error);

    public void RaiseDisplayed(string adUnitId, MediationAdInfo adInfo) => AdDisplayed?.Invoke(adUnitId, adInfo);

    public void RaiseDisplayFailed(string adUnitId, MediationErrorInfo error, MediationAdInfo adInfo) => AdDisplayFailed?.Invoke(adUnitId, error, adInfo);

    public void RaiseClicked(string adUnitId, MediationAdInfo adInfo) => AdClicked?.Invoke(adUnitId, adInfo);

    public void RaiseHidden(string adUnitId, MediationAdInfo adInfo) => AdHidden?.Invoke(adUnitId, adInfo);

    public void RaiseRevenuePaid(string adUnitId, MediationAdInfo adInfo) => AdRevenuePaid?.Invoke(adUnitId, adInfo);

    public void RaiseReceivedReward(string adUnitId, MediationReward reward, MediationAdInfo adInfo) => AdReceivedReward?.Invoke(adUnitId, reward, adInfo);

    public void RaiseReviewCreativeIdGenerated(string adUnitId, string creativeId, MediationAdInfo adInfo) =>
        AdReviewCreativeIdGenerated?.Invoke(adUnitId, creativeId, adInfo);
}
