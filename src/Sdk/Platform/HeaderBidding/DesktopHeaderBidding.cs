using System.Globalization;

namespace Platform.HeaderBidding;

/// <summary>
/// The desktop's header bidder: each sent request is answered after a delay with a bid (a price
/// drawn between the settings' bounds) or "no bid", or, for the share the settings say, never. What
/// a request gets is drawn when it is sent (main thread) from a generator seeded with the game's
/// seed, so a seeded run gets the same bids; the answer comes on the bidder's own thread.
/// </summary>
public sealed class DesktopHeaderBidding(HeaderBiddingSettings settings, int seed, StandInThread thread) : IHeaderBiddingPlatform
{
    public const int NoBidCode = 204;

    private readonly HeaderBiddingSettings _settings = settings ?? throw new ArgumentNullException(nameof(settings));
    private readonly Random _random = new(unchecked((seed * 31) + 7));
    private readonly StandInThread _thread = thread ?? throw new ArgumentNullException(nameof(thread));
    private readonly Lock _gate = new();

    /// <summary>The bidder's calls, in order (for tests).</summary>
    public CallRecorder<string> Calls { get; } = new();

    public bool IsInitialized { get; private set; }

    public void Initialize(string appId)
    {
        Calls.Add("Initialize " + appId);
        IsInitialized = !string.IsNullOrEmpty(appId);
    }

    public void EnableLogging(bool enabled) => Calls.Add("EnableLogging " + enabled);

    public void EnableTesting(bool enabled) => Calls.Add("EnableTesting " + enabled);

    public void SetMediationNetwork(string network) => Calls.Add("SetMediationNetwork " + network);

    public void SetMraidSupportedVersions(IReadOnlyList<string> versions) => Calls.Add("SetMraidSupportedVersions " + string.Join(",", versions));

    public void SetMraidPolicy(MraidPolicy policy) => Calls.Add("SetMraidPolicy " + policy);

    public IBidRequest CreateBannerRequest(int width, int height, string slotId) => Create("Banner", width, height, slotId);

    public IBidRequest CreateInterstitialRequest(string slotId) => Create("Interstitial", 0, 0, slotId);

    public IBidRequest CreateVideoRequest(int width, int height, string slotId) => Create("Video", width, height, slotId);

    private Request Create(string kind, int width, int height, string slotId)
    {
        ArgumentException.ThrowIfNullOrEmpty(slotId);
        string size = width > 0 ? " " + width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture) : string.Empty;
        Calls.Add("Create" + kind + "Request " + slotId + size);
        return new Request(this, slotId);
    }

    private void Send(Request request, Action<BidResponse> onSuccess, Action<BidError> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        Calls.Add("LoadAd " + request.SlotId);
        double delay;
        double? price;
        lock (_gate)
        {
            if (_random.NextDouble() < _settings.NoAnswerRate)
            {
                return;
            }

            delay = _settings.BidDelayMin + (_random.NextDouble() * (_settings.BidDelayMax - _settings.BidDelayMin));
            price = _random.NextDouble() < _settings.BidRate
                ? Math.Round(_settings.PriceMin + (_random.NextDouble() * (_settings.PriceMax - _settings.PriceMin)), 2)
                : null;
        }

        _thread.Run(delay, () =>
        {
            if (price is { } cpm)
            {
                string point = string.Format(CultureInfo.InvariantCulture, "usd{0:F2}", cpm);
                onSuccess(new BidResponse(point, new Dictionary<string, string> { ["slot"] = request.SlotId, ["price_point"] = point }));
            }
            else
            {
                onFailure(new BidError(NoBidCode, "No bid", new Dictionary<string, string> { ["slot"] = request.SlotId, ["error"] = "no_bid" }));
            }
        });
    }

    private sealed class Request(DesktopHeaderBidding owner, string slotId) : IBidRequest
    {
        public string SlotId { get; } = slotId;

        public void LoadAd(Action<BidResponse> onSuccess, Action<BidError> onFailure) => owner.Send(this, onSuccess, onFailure);
    }
}
