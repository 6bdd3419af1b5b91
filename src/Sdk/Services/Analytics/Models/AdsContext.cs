namespace Services.Analytics.Models;

/// <summary>
/// Per ad format, the state of its current ad request: when it started, how many were made, what was
/// loaded, which creative shows, when watching started and at which level it was asked for.
/// </summary>
public sealed class AdsContext
{
    private readonly Dictionary<AdType, double> _requestStartTime = [];
    private readonly Dictionary<AdType, double> _adWatchStartTime = [];
    private readonly Dictionary<AdType, object> _loadedAds = [];
    private readonly Dictionary<AdType, int> _requestCount = [];
    private readonly Dictionary<AdType, int> _lastWatchedAdRequestId = [];
    private readonly Dictionary<AdType, string> _adReviewCreativeId = [];
    private readonly Dictionary<AdType, LevelContext> _levelContexts = [];

    public void SetRequestStartTime(AdType type, double time) => _requestStartTime[type] = time;

    public double GetRequestStartTime(AdType type) => _requestStartTime.GetValueOrDefault(type);

    public void SetAdWatchStartTime(AdType type, double time) => _adWatchStartTime[type] = time;

    public double GetAdWatchStartTime(AdType type) => _adWatchStartTime.GetValueOrDefault(type);

    public void ClearAdWatchStartTime(AdType type) => _adWatchStartTime.Remove(type);

    /// <summary>Stores the mediation platform's record of the ad last loaded for the format.</summary>
    public void SetLoadedAd(AdType type, object adInfo) => _loadedAds[type] = adInfo;

    /// <summary>The ad last loaded for the format, or null; <paramref name="unitId"/> is not looked at.</summary>
    public object? GetLoadedAd(AdType type, string? unitId = null) => _loadedAds.GetValueOrDefault(type);

    public void ClearLoadedAd(AdType type) => _loadedAds.Remove(type);

    /// <summary>The requests made for the format in this process; 1 before the first.</summary>
    public int GetRequestCount(AdType type) => _requestCount.GetValueOrDefault(type, 1);

    public void IncrementAdRequestCount(AdType type) =>
        _requestCount[type] = _requestCount.TryGetValue(type, out int count) ? count + 1 : 1;

    public int GetLastWatchedAdRequestId(AdType type) =>
        _lastWatchedAdRequestId.TryGetValue(type, out int id) ? id : GetRequestCount(type);

    public void SetLastWatchedAdRequestId(AdType type, int requestId) => _lastWatchedAdRequestId[type] = requestId;

    public string GetAdReviewCreativeId(AdType type) => _adReviewCreativeId.GetValueOrDefault(type) ?? string.Empty;

    public void SetCreativeReviewId(AdType type, string creativeId) => _adReviewCreativeId[type] = creativeId;

    public void ClearCreativeReviewId(AdType type) => _adReviewCreativeId.Remove(type);

    /// <summary>Stores the level the format's ad was asked for at; null removes it.</summary>
    public void SetLevelContext(AdType type, LevelContext? levelContext)
    {
        if (levelContext is null)
        {
            _levelContexts.Remove(type);
        }
        else
        {
            _levelContexts[type] = levelContext;
        }
    }

    public LevelContext GetLevelContext(AdType type) => _levelContexts.GetValueOrDefault(type) ?? LevelContext.Empty;

    public void ClearLevelContext(AdType type) => _levelContexts.Remove(type);
}
