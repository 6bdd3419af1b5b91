namespace Platform.HeaderBidding;

/// <summary>How the bidder treats rich-media (MRAID) creatives.</summary>
public enum MraidPolicy
{
    Default = 0,
    Custom = 1,
}

/// <summary>A bid: the price point the mediation reads and the bidder's own answer object.</summary>
public sealed record BidResponse(string PricePoint, object Response);

/// <summary>No bid: a code, a message and the bidder's own error object.</summary>
public sealed record BidError(int Code, string Message, object Error);

/// <summary>One prepared bid request for a slot; sending it brings one answer, on the bidder's thread.</summary>
public interface IBidRequest
{
    string SlotId { get; }

    void LoadAd(Action<BidResponse> onSuccess, Action<BidError> onFailure);
}

/// <summary>
/// The header-bidding service as the SDK calls it: set up once, then one prepared request per ad
/// slot. Calls are made on the main thread and return at once; bids come on the bidder's thread.
/// </summary>
public interface IHeaderBiddingPlatform
{
    bool IsInitialized { get; }

    void Initialize(string appId);

    void EnableLogging(bool enabled);

    void EnableTesting(bool enabled);

    void SetMediationNetwork(string network);

    void SetMraidSupportedVersions(IReadOnlyList<string> versions);

    void SetMraidPolicy(MraidPolicy policy);

    IBidRequest CreateBannerRequest(int width, int height, string slotId);

    IBidRequest CreateInterstitialRequest(string slotId);

    IBidRequest CreateVideoRequest(int width, int height, string slotId);
}
