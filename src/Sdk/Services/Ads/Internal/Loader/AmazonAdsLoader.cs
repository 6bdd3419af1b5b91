/*
 * Puts a one-time header bid in front of the mediation loads of four ad formats. The Initialize
 * methods build a bid request for a format; the first Create or Load call for that format spends
 * it through Send, and the answer handler attaches the result to the ad unit before calling the
 * inner loader. Initialize therefore has to run before the first Create or Load, which otherwise
 * passes straight through without a bid. The context, the reload events and the waiting flags are
 * those of the inner loader, while the two loading flags also cover the time spent waiting for a
 * bid.
 */
using Platform.HeaderBidding;
using Platform.Mediation;
using Services.Init;

namespace Services.Ads.Internal.Loader;

/// <summary>
/// The middle of the loader chain: before the first banner or MREC creation and the first
/// interstitial or rewarded load it asks the header bidder for one bid per format and hands the
/// bid (or its error) to the mediation platform with that load. A bid that has not answered after
/// <see cref="BidTimeout"/> seconds is given up: the load goes on without it and a late answer is
/// dropped. Every later load goes straight to the inner loader.
/// </summary>
public sealed class AmazonAdsLoader : IAdsLoader, IDisposable
{
    /// <summary>
    /// This size goes with each video request, which means rewarded videos and, when the video
    /// setting is on, interstitials.
    /// </summary>
    public const int AmazonVideoWidth = 320;
    public const int AmazonVideoHeight = 480;
    public const int AmazonPhoneBannerWidth = 320;
    public const int AmazonPhoneBannerHeight = 50;
    public const int AmazonTabletBannerWidth = 728;
    public const int AmazonTabletBannerHeight = 90;
    public const int AmazonMrecWidth = 300;
    public const int AmazonMrecHeight = 250;
    /// <summary>
    /// Key under which a successful bid's response is set on the mediation ad unit. A failed bid
    /// uses the error key below instead, and a bid that timed out sets neither.
    /// </summary>
    public const string AmazonAdResponseKey = "amazon_ad_response";
    public const string AmazonAdErrorKey = "amazon_ad_error";
    public const string MediationNetwork = "MAX";

    /// <summary>Seconds of real time a bid may take before the load goes on without it.</summary>
    public const float BidTimeout = 3f;

    private static readonly string LoggerOrigin = AdsServiceConfig.LoggerOrigin;

    private readonly ApplovinMaxAdsLoader _applovinMaxAdsLoader;
    private readonly QuillonBaseServices _services;
    private readonly ApplovinMaxConfig _config;
    private readonly IHeaderBiddingPlatform _aps;
    private readonly IMediationPlatform _mediation;
    /// <summary>
    /// Null means banners are created without a bid: InitializeBanner has not run, bidding is off,
    /// no slot is configured, or building the request threw. The other request fields follow the
    /// same rule.
    /// </summary>
    private IBidRequest? _bannerAdRequest;
    /// <summary>
    /// Raised when the request is spent and not lowered again, so this loader sends at most one
    /// banner bid in its lifetime. The flags of the other formats work alike.
    /// </summary>
    private bool _bannerAdRequestInitialized;
    private IBidRequest? _mrecAdRequest;
    private bool _mrecAdRequestInitialized;
    private IBidRequest? _interAdRequest;
    private bool _interAdRequestInitialized;
    /// <summary>
    /// Fixed when the interstitial request is built, so that the later log lines name the kind of
    /// request that was really sent.
    /// </summary>
    private bool _interIsVideo;
    private IBidRequest? _rewardAdRequest;
    private bool _rewardAdRequestInitialized;
    /// <summary>
    /// True only between sending the first interstitial bid and its outcome; from then on the inner
    /// loader's own flag tells whether a load is running.
    /// </summary>
    private bool _isLoadingInterstitial;
    private bool _isLoadingRewarded;
    /// <summary>
    /// Read by Settle, so that a bid or time-out arriving after Dispose no longer starts a load.
    /// </summary>
    private bool _stopped;

    public AmazonAdsLoader(ApplovinMaxAdsLoader applovinMaxAdsLoader, QuillonBaseServices services, ApplovinMaxConfig config, IHeaderBiddingPlatform aps, IMediationPlatform mediation)
    {
        _applovinMaxAdsLoader = applovinMaxAdsLoader ?? throw new ArgumentNullException(nameof(applovinMaxAdsLoader));
        _services = services ?? throw new ArgumentNullException(nameof(services));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _aps = aps ?? throw new ArgumentNullException(nameof(aps));
        _mediation = mediation ?? throw new ArgumentNullException(nameof(mediation));
        // Has to stay last, because it uses the config, the header bidder and the logger assigned
        // above.
        InitializeAmazon();
    }

    public event Action? OnInterstitialReloadRequired
    {
        // Handlers are attached to the inner loader's event itself, so this class holds no
        // subscribers and has none to release.
        add => _applovinMaxAdsLoader.OnInterstitialReloadRequired += value;
        remove => _applovinMaxAdsLoader.OnInterstitialReloadRequired -= value;
    }

    public event Action? OnRewardedReloadRequired
    {
        add => _applovinMaxAdsLoader.OnRewardedReloadRequired += value;
        remove => _applovinMaxAdsLoader.OnRewardedReloadRequired -= value;
    }

    public AdsLoaderContext Context => _applovinMaxAdsLoader.Context;

    /// <summary>
    /// While the bid is outstanding the inner loader has not been asked yet and reports false. The
    /// first operand fills that gap, so callers see one unbroken load from the bid to the ad.
    /// </summary>
    public bool IsLoadingInterstitial => _isLoadingInterstitial || _applovinMaxAdsLoader.IsLoadingInterstitial;

    public bool IsWaitingToStartLoadInterstitial => _applovinMaxAdsLoader.IsWaitingToStartLoadInterstitial;

    public bool IsLoadingRewarded => _isLoadingRewarded || _applovinMaxAdsLoader.IsLoadingRewarded;

    public bool IsWaitingToStartLoadRewarded => _applovinMaxAdsLoader.IsWaitingToStartLoadRewarded;

    /// <summary>
    /// A null or empty app id switches bidding off as a whole: the bidder is not initialized, no
    /// request is built, and each Create or Load call goes directly to the inner loader.
    /// </summary>
    public bool IsAmazonEnabled() => !string.IsNullOrEmpty(_config.AmazonAppId);

    public void InitializeAmazon()
    {
        if (!IsAmazonEnabled())
        {
            return;
        }

        // A failure is logged and swallowed, so a broken bidder cannot stop the constructor and
        // with it the mediation ads. The Initialize methods check only the app id, so they still
        // try to build their requests afterwards.
        try
        {
            _aps.Initialize(_config.AmazonAppId);
            if (Quillon.IsDebugDevice())
            {
                _aps.EnableLogging(true);
                _aps.EnableTesting(true);
            }

            _aps.SetMediationNetwork(MediationNetwork);
            _aps.SetMraidSupportedVersions(["1.0", "2.0", "3.0"]);
            _aps.SetMraidPolicy(MraidPolicy.Custom);
        }
        catch (Exception ex)
        {
            _services.Logger.LogError(LoggerOrigin, "Amazon initialization failure", ex);
        }
    }

    public void InitializeBanner()
    {
        try
        {
            // The phone slot and size are the default. Both are replaced together, and only if the
            // device is a tablet and a tablet slot is configured: a tablet without one asks for
            // 320 x 50 with the mobile slot, otherwise for 728 x 90 with the tablet slot.
            string slot = _config.ADUnitAmazonBannerMobile;
            int width = AmazonPhoneBannerWidth;
            int height = AmazonPhoneBannerHeight;
            if (_mediation.IsTablet && !string.IsNullOrEmpty(_config.ADUnitAmazonBannerTablet))
            {
                slot = _config.ADUnitAmazonBannerTablet;
                width = AmazonTabletBannerWidth;
                height = AmazonTabletBannerHeight;
            }

            if (IsAmazonEnabled() && !string.IsNullOrEmpty(slot))
            {
                _bannerAdRequest = _aps.CreateBannerRequest(width, height, slot);
            }
        }
        catch (Exception ex)
        {
            // The request field keeps its earlier value, null on a first call, so CreateBanner
            // then works without a bid.
            _services.Logger.LogError(LoggerOrigin, "Unable to create Banner ad request", ex);
        }

        // Stands outside the try block so that the inner loader is initialized whether or not a
        // bid request could be built.
        _applovinMaxAdsLoader.InitializeBanner();
    }

    public void InitializeMrec()
    {
        try
        {
            string slot = _config.ADUnitAmazonMrec;
            if (IsAmazonEnabled() && !string.IsNullOrEmpty(slot))
            {
                _mrecAdRequest = _aps.CreateBannerRequest(AmazonMrecWidth, AmazonMrecHeight, slot);
            }
        }
        catch (Exception ex)
        {
            _services.Logger.LogError(LoggerOrigin, "Unable to create MREC ad request", ex);
        }

        _applovinMaxAdsLoader.InitializeMrec();
    }

    public void InitializeInterstitial()
    {
        try
        {
            string slot = _config.ADUnitAmazonInterstitial;
            if (IsAmazonEnabled() && !string.IsNullOrEmpty(slot))
            {
                _interIsVideo = _config.AmazonVideoInterstitialEnabled;
                // A video request carries a size, a static one only the slot. The setting is read
                // here once, so a later change of the config has no effect on this request.
                _interAdRequest = _interIsVideo ? _aps.CreateVideoRequest(AmazonVideoWidth, AmazonVideoHeight, slot) : _aps.CreateInterstitialRequest(slot);
            }
        }
        catch (Exception ex)
        {
            _services.Logger.LogError(LoggerOrigin, "Unable to create Interstitial ad request", ex);
        }

        // The inner loader subscribes to the platform's load callbacks here. Without this call its
        // loading flag would stay up after a load and failed loads would not be retried.
        _applovinMaxAdsLoader.InitializeInterstitial();
    }

    public void InitializeRewarded()
    {
        try
        {
            string slot = _config.ADUnitAmazonRewarded;
            if (IsAmazonEnabled() && !string.IsNullOrEmpty(slot))
            {
                // Rewarded ads have no static variant, so the video size is used without asking a
                // setting.
                _rewardAdRequest = _aps.CreateVideoRequest(AmazonVideoWidth, AmazonVideoHeight, slot);
            }
        }
        catch (Exception ex)
        {
            _services.Logger.LogError(LoggerOrigin, "Unable to create Rewarded ad request", ex);
        }

        _applovinMaxAdsLoader.InitializeRewarded();
    }

    public void CreateBanner()
    {
        // Both conditions matter: without a request there is nothing to bid with, and a spent one
        // must not be sent again.
        if (_bannerAdRequest is { } request && !_bannerAdRequestInitialized)
        {
            // Raised before sending, so a second call made while the bid is outstanding does not
            // send it again but goes directly to the inner loader.
            _bannerAdRequestInitialized = true;
            // The last argument is what runs on a time-out: the plain inner call, with no extra
            // parameter set. The two handlers before it end in the same call.
            Send(request, "Banner", OnBannerBid, OnBannerBidFailed, _applovinMaxAdsLoader.CreateBanner);
            return;
        }

        _applovinMaxAdsLoader.CreateBanner();
    }

    public void CreateMrec()
    {
        if (_mrecAdRequest is { } request && !_mrecAdRequestInitialized)
        {
            _mrecAdRequestInitialized = true;
            Send(request, "MREC", OnMrecBid, OnMrecBidFailed, _applovinMaxAdsLoader.CreateMrec);
            return;
        }

        _applovinMaxAdsLoader.CreateMrec();
    }

    public void LoadInterstitial()
    {
        if (_interAdRequest is { } request && !_interAdRequestInitialized)
        {
            _interAdRequestInitialized = true;
            _isLoadingInterstitial = true;
            // The time-out path lowers this class's flag before the inner call, which raises its
            // own. If the inner loader has no ad unit and returns early, neither flag is left
            // standing.
            Send(request, _interIsVideo ? "Video Interstitial" : "Static Interstitial", OnInterstitialBid, OnInterstitialBidFailed, () =>
            {
                _isLoadingInterstitial = false;
                _applovinMaxAdsLoader.LoadInterstitial();
            });
            return;
        }

        _applovinMaxAdsLoader.LoadInterstitial();
    }

    public void LoadRewarded()
    {
        if (_rewardAdRequest is { } request && !_rewardAdRequestInitialized)
        {
            _rewardAdRequestInitialized = true;
            _isLoadingRewarded = true;
            // Same hand-over as for the interstitial: the bid phase ends here and the inner
            // loader's flag takes over.
            Send(request, "Rewarded", OnRewardedBid, OnRewardedBidFailed, () =>
            {
                _isLoadingRewarded = false;
                _applovinMaxAdsLoader.LoadRewarded();
            });
            return;
        }

        _applovinMaxAdsLoader.LoadRewarded();
    }

    /// <summary>
    /// A banner reload has no bid step of its own; only the first CreateBanner can send one.
    /// </summary>
    public void LoadBanner() => _applovinMaxAdsLoader.LoadBanner();

    public void InvokeInterstitialReload() => _applovinMaxAdsLoader.InvokeInterstitialReload();

    public void InvokeRewardedReload() => _applovinMaxAdsLoader.InvokeRewardedReload();

    /// <summary>Ends this loader and the inner one: bids still outstanding are dropped.</summary>
    public void Dispose()
    {
        // Set before the inner loader is stopped, so that outcomes still queued for the main
        // thread find it and do nothing.
        _stopped = true;
        _applovinMaxAdsLoader.Dispose();
    }

    /// <summary>
    /// Sends one bid; whichever comes first on the main thread wins: the bid, its failure or the
    /// time-out (which goes on with <paramref name="withoutBid"/>). Sending errors are dropped.
    /// </summary>
    private void Send(IBidRequest request, string format, Action<BidResponse> onSuccess, Action<BidError> onFailure, Action withoutBid)
    {
        // Belongs to this one call and is shared by its three callbacks. Settle runs only inside
        // actions handed to ExecuteOnMainThread, which is why the flag needs no lock.
        bool settled = false;
        bool Settle()
        {
            // The first caller gets true and may act. Those after it get false, as does everyone
            // once the loader is stopped, and must leave the load alone.
            if (settled || _stopped)
            {
                return false;
            }

            settled = true;
            return true;
        }

        try
        {
            // Both answers are passed on to the main thread before they touch any state, as the
            // handlers change flags and call the inner loader.
            request.LoadAd(
                response => _services.Threading.ExecuteOnMainThread(() =>
                {
                    if (Settle())
                    {
                        onSuccess(response);
                    }
                }),
                error => _services.Threading.ExecuteOnMainThread(() =>
                {
                    if (Settle())
                    {
                        onFailure(error);
                    }
                }));
        }
        catch (Exception)
        {
            // a bid that cannot be sent is treated as one that never answers: the time-out goes on without it
        }

        // Scheduled even if sending threw, so a load that was begun is still carried on. With an
        // answer after 1 s, settled is already true when this runs at 3 s and nothing happens;
        // with an answer after 4 s, this has run first and the answer is ignored.
        _services.Threading.ExecuteOnMainThread(
            () =>
            {
                if (Settle())
                {
                    _services.Logger.LogWarning(LoggerOrigin, "APS " + format + " bid timed out after " + BidTimeout.ToString(System.Globalization.CultureInfo.InvariantCulture) + "s");
                    withoutBid();
                }
            },
            BidTimeout);
    }

    private void OnBannerBid(BidResponse response)
    {
        _services.Logger.Log(LoggerOrigin, "APS Banner success [" + response.PricePoint + "]");
        // The parameter has to be set before CreateBanner, so that it is in place when the
        // platform starts the load. It goes to the mediation ad unit, not to the bidder's slot.
        Extra(_config.ADUnitBanner, AmazonAdResponseKey, response.Response, _applovinMaxAdsLoader.SetBannerLocalExtraParameter);
        _applovinMaxAdsLoader.CreateBanner();
    }

    /// <summary>
    /// A failed bid does not stop the banner: the error is attached in place of the response and
    /// creation goes on.
    /// </summary>
    private void OnBannerBidFailed(BidError error)
    {
        _services.Logger.LogWarning(LoggerOrigin, Format("APS Banner failed [{0}:{1}]", error));
        Extra(_config.ADUnitBanner, AmazonAdErrorKey, error.Error, _applovinMaxAdsLoader.SetBannerLocalExtraParameter);
        _applovinMaxAdsLoader.CreateBanner();
    }

    /// <summary>
    /// The MREC handlers write no log line of their own; otherwise they follow the banner's steps.
    /// </summary>
    private void OnMrecBid(BidResponse response)
    {
        Extra(_config.ADUnitMrec, AmazonAdResponseKey, response.Response, _applovinMaxAdsLoader.SetMRecLocalExtraParameter);
        _applovinMaxAdsLoader.CreateMrec();
    }

    private void OnMrecBidFailed(BidError error)
    {
        Extra(_config.ADUnitMrec, AmazonAdErrorKey, error.Error, _applovinMaxAdsLoader.SetMRecLocalExtraParameter);
        _applovinMaxAdsLoader.CreateMrec();
    }

    private void OnInterstitialBid(BidResponse response)
    {
        _services.Logger.Log(LoggerOrigin, "APS " + (_interIsVideo ? "Video" : "Static") + " Interstitial success [" + response.PricePoint + "]");
        // Lowered before the inner load starts, which then raises its own flag within the same
        // main-thread step.
        _isLoadingInterstitial = false;
        Extra(_config.ADUnitInterstitial, AmazonAdResponseKey, response.Response, _applovinMaxAdsLoader.SetInterstitialLocalExtraParameter);
        _applovinMaxAdsLoader.LoadInterstitial();
    }

    private void OnInterstitialBidFailed(BidError error)
    {
        // The video or static part is joined in first; the placeholders survive that and are
        // filled by Format.
        _services.Logger.LogWarning(LoggerOrigin, Format("APS " + (_interIsVideo ? "Video" : "Static") + " Interstitial failed [{0}:{1}]", error));
        _isLoadingInterstitial = false;
        Extra(_config.ADUnitInterstitial, AmazonAdErrorKey, error.Error, _applovinMaxAdsLoader.SetInterstitialLocalExtraParameter);
        _applovinMaxAdsLoader.LoadInterstitial();
    }

    private void OnRewardedBid(BidResponse response)
    {
        _services.Logger.Log(LoggerOrigin, "APS Rewarded success [" + response.PricePoint + "]");
        _isLoadingRewarded = false;
        Extra(_config.ADUnitRewarded, AmazonAdResponseKey, response.Response, _applovinMaxAdsLoader.SetRewardedAdLocalExtraParameter);
        _applovinMaxAdsLoader.LoadRewarded();
    }

    private void OnRewardedBidFailed(BidError error)
    {
        _services.Logger.LogWarning(LoggerOrigin, Format("APS Rewarded failed [{0}:{1}]", error));
        // A failure ends the bid phase just as a success does; leaving this out would make
        // IsLoadingRewarded stay true for good.
        _isLoadingRewarded = false;
        Extra(_config.ADUnitRewarded, AmazonAdErrorKey, error.Error, _applovinMaxAdsLoader.SetRewardedAdLocalExtraParameter);
        _applovinMaxAdsLoader.LoadRewarded();
    }

    /// <summary>
    /// Skips a format without a mediation ad unit. The inner Create or Load call that follows
    /// returns early for the same null, so no load goes out without its parameter.
    /// </summary>
    private static void Extra(string? adUnit, string key, object value, Action<string, string, object?> set)
    {
        if (adUnit is not null)
        {
            set(adUnit, key, value);
        }
    }

    /// <summary>
    /// Fills {0} with the error's code and {1} with its message, independent of the device's
    /// culture.
    /// </summary>
    private static string Format(string format, BidError error) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, error.Code, error.Message);
}
