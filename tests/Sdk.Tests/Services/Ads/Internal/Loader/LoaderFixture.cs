using Config;
using Platform.AdQuality;
using Platform.HeaderBidding;
using Platform.Mediation;
using Services.Ads.Internal;
using Services.Analytics;
using Services.Init;
using Services.Logger;

namespace Sdk.Tests.Services.Ads.Internal.Loader;

/// <summary>
/// The loaders on their own: an engine on the fixed clock for the main-thread dispatcher, a
/// recording logger and analytics store, a held remote configuration, and stand-ins the test
/// answers itself (the mediation, the bidder and the screening), on the test's thread.
/// </summary>
internal sealed class LoaderFixture : IDisposable
{
    /// <summary>
    /// Tests also write these ids out in full, as in "CreateBanner unit-banner", so a changed value
    /// has to be changed there too.
    /// </summary>
    public const string InterUnit = "unit-inter";
    public const string RewardedUnit = "unit-rewarded";
    public const string BannerUnit = "unit-banner";

    /// <summary>
    /// Pass false for amazon to leave the bidder's ids unset, so that loads go straight to the
    /// mediation and a test need not answer bids.
    /// </summary>
    public LoaderFixture(bool amazon = true)
    {
        // Created first, because Quillon.Threading and the engine clock are read later on. Log,
        // Data and Analytics have initializers and so already exist when this body runs.
        Sdk = new SdkHarness();
        var market = new AppMarketConfig();
        market.Applovin.AdUnitInterstitial = InterUnit;
        market.Applovin.AdUnitRewarded = RewardedUnit;
        market.Applovin.AdUnitBanner = BannerUnit;
        if (amazon)
        {
            market.Amazon.AppId = "aps-app";
            market.Amazon.BannerMobile = "aps-banner";
            market.Amazon.InterstitialStatic = "aps-inter";
            market.Amazon.Rewarded = "aps-rewarded";
        }

        Services = new QuillonBaseServices(new LoggerService([Log]), null!, Data, Analytics, null!, Quillon.Threading, null, null);
        Config = new ApplovinMaxConfig(Data, market);
    }

    public SdkHarness Sdk { get; }

    public RecordingOutput Log { get; } = new();

    public StoreOnlyAnalyticsService Analytics { get; } = new();

    /// <summary>
    /// The remote configuration can be changed by a test, as the screening switches are, before it
    /// builds its loader.
    /// </summary>
    public UnitServices.HeldData Data { get; } = new();

    public QuillonBaseServices Services { get; }

    public ApplovinMaxConfig Config { get; }

    public ScriptedMediation Mediation { get; } = new();

    public ScriptedBidder Bidder { get; } = new();

    public ScriptedScreening Screening { get; } = new();

    public float Now => (float)Sdk.Engine.Time.RealtimeSinceStartup;

    /// <summary>
    /// A copy taken under the lock, so a test can go through it while logging goes on. Lines are
    /// told apart by their level prefix, "warning ".
    /// </summary>
    public List<string> Warnings
    {
        get
        {
            lock (Log.Calls)
            {
                return [.. Log.Calls.Where(c => c.StartsWith("warning ", StringComparison.Ordinal))];
            }
        }
    }

    public List<string> Lines
    {
        get
        {
            lock (Log.Calls)
            {
                return [.. Log.Calls];
            }
        }
    }

    /// <summary>
    /// Ends the engine only; a loader made by a test is the test's own to dispose.
    /// </summary>
    public void Dispose() => Sdk.Dispose();

    /// <summary>A mediation platform that records the loads asked of it (with the game time); the test raises the answers.</summary>
    internal sealed class ScriptedMediation : IMediationPlatform
    {
        /// <summary>
        /// Each call with the engine time in seconds at which it came in, so that tests can measure
        /// the gaps between loads.
        /// </summary>
        public List<(string Call, double At)> Calls { get; } = [];

        /// <summary>
        /// Keyed by ad unit and parameter name joined with a slash. Setting the same parameter
        /// again replaces the earlier value.
        /// </summary>
        public Dictionary<string, object?> Extras { get; } = [];

        public string Version => "test";

        public bool IsInitialized => true;

        public MediationSdkConfiguration? Configuration => null;

        public MediationAdEvents Interstitial { get; } = new();

        public MediationAdEvents Rewarded { get; } = new();

        public MediationAdEvents Banner { get; } = new();

        public MediationAdEvents Mrec { get; } = new();

        public List<string> Names => [.. Calls.Select(c => c.Call)];

        /// <summary>
        /// Calls back before it returns, so a caller sees the platform initialized at once.
        /// </summary>
        public void Initialize(Action<MediationSdkConfiguration> onInitialized) => onInitialized(new MediationSdkConfiguration("US", []));

        public void LoadInterstitial(string adUnitId) => Record("LoadInterstitial " + adUnitId);

        /// <summary>
        /// Set by the test; filling an ad does not change it, so a loaded event alone does not make
        /// an ad ready.
        /// </summary>
        public bool InterstitialReady { get; set; }

        public bool RewardedReady { get; set; }

        public bool IsInterstitialReady(string adUnitId) => InterstitialReady;

        /// <summary>
        /// Showing does nothing and is not recorded, as are the other show and hide calls, so Calls
        /// holds only creations and loads.
        /// </summary>
        public void ShowInterstitial(string adUnitId, string? placement, string? customData)
        {
        }

        public void LoadRewarded(string adUnitId) => Record("LoadRewarded " + adUnitId);

        public bool IsRewardedReady(string adUnitId) => RewardedReady;

        public void ShowRewarded(string adUnitId, string? placement, string? customData)
        {
        }

        public void CreateBanner(string adUnitId, int position) => Record("CreateBanner " + adUnitId);

        public void LoadBanner(string adUnitId) => Record("LoadBanner " + adUnitId);

        public void ShowBanner(string adUnitId)
        {
        }

        public void HideBanner(string adUnitId)
        {
        }

        public void CreateMrec(string adUnitId, int position) => Record("CreateMrec " + adUnitId);

        public void ShowMrec(string adUnitId)
        {
        }

        public void HideMrec(string adUnitId)
        {
        }

        public void SetLocalExtraParameter(string adUnitId, string key, object? value) => Extras[adUnitId + "/" + key] = value;

        /// <summary>
        /// Raises the failure directly, without checking that a load is under way, so the test must
        /// start one first.
        /// </summary>
        public void FailInterstitial() => Interstitial.RaiseLoadFailed(InterUnit, new MediationErrorInfo(MediationErrorCode.NoFill, "No Fill", 204, "none", string.Empty));

        public void FillInterstitial() => Interstitial.RaiseLoaded(InterUnit, Ad(InterUnit));

        /// <summary>
        /// An ad with fixed details and the given unit. The format text stays "INTER" even for a
        /// rewarded unit.
        /// </summary>
        public static MediationAdInfo Ad(string unit) => new(unit, "INTER", "NEBULA_EXCHANGE", "placement", string.Empty, "creative-1", 0.01);

        private void Record(string call) => Calls.Add((call, EngineClock()));

        /// <summary>
        /// Reads the engine that is current at the time of the call, so recording works only while
        /// an engine is running.
        /// </summary>
        private static double EngineClock() => Engine.EngineContext.Current.Time.RealtimeSinceStartup;
    }

    /// <summary>A bidder whose requests wait until the test answers them.</summary>
    internal sealed class ScriptedBidder : IHeaderBiddingPlatform
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Requests in the order they were sent. Answering one does not remove it, so index 0 stays
        /// the first request and the count is the number of bids asked for.
        /// </summary>
        public List<(string Slot, Action<BidResponse> Success, Action<BidError> Failure)> Pending { get; } = [];

        public bool IsInitialized { get; private set; }

        public void Initialize(string appId)
        {
            Calls.Add("Initialize " + appId);
            IsInitialized = true;
        }

        /// <summary>
        /// Only the name is recorded, here and for testing mode, so the text does not show which
        /// value was passed.
        /// </summary>
        public void EnableLogging(bool enabled) => Calls.Add("EnableLogging");

        public void EnableTesting(bool enabled) => Calls.Add("EnableTesting");

        public void SetMediationNetwork(string network) => Calls.Add("SetMediationNetwork " + network);

        public void SetMraidSupportedVersions(IReadOnlyList<string> versions) => Calls.Add("SetMraidSupportedVersions " + string.Join(",", versions));

        public void SetMraidPolicy(MraidPolicy policy) => Calls.Add("SetMraidPolicy " + policy);

        /// <summary>
        /// Creating a request records nothing; its kind and size appear in Calls only once LoadAd
        /// is called, as in "LoadAd video 320x480 aps-rewarded".
        /// </summary>
        public IBidRequest CreateBannerRequest(int width, int height, string slotId) => new Request(this, "banner " + width + "x" + height, slotId);

        public IBidRequest CreateInterstitialRequest(string slotId) => new Request(this, "interstitial", slotId);

        public IBidRequest CreateVideoRequest(int width, int height, string slotId) => new Request(this, "video " + width + "x" + height, slotId);

        private sealed class Request(ScriptedBidder owner, string kind, string slotId) : IBidRequest
        {
            public string SlotId { get; } = slotId;

            /// <summary>
            /// Stores the two callbacks and returns without calling either, so a bid stays open
            /// until the test invokes one.
            /// </summary>
            public void LoadAd(Action<BidResponse> onSuccess, Action<BidError> onFailure)
            {
                owner.Calls.Add("LoadAd " + kind + " " + SlotId);
                owner.Pending.Add((SlotId, onSuccess, onFailure));
            }
        }
    }

    /// <summary>A screening service whose verdicts the test raises.</summary>
    internal sealed class ScriptedScreening : IAdQualityPlatform
    {
        public event Action<AdQualityIncident>? AdBlocked;

        public event Action<AdQualityFormat, string>? AdAnalyzed;

        public List<string> Watched { get; } = [];

        public string Version => "test";

        /// <summary>
        /// Completes at once with null, so no test has to wait for the screening to come up.
        /// </summary>
        public void Initialize(AdQualityConfiguration configuration, Action<string?> onComplete) => onComplete(null);

        public void ShowIntegrationDashboard()
        {
        }

        /// <summary>
        /// The position is added only when there is one: "Banner unit-banner BottomCenter", but
        /// just format and unit without it.
        /// </summary>
        public void Watch(AdQualityFormat format, string adUnitId, string? position) => Watched.Add(format + " " + adUnitId + (position is null ? string.Empty : " " + position));

        /// <summary>
        /// Reports a block with the fixed network and creative that the tests compare with. The
        /// unit follows the format, and any format other than rewarded or banner gets the
        /// interstitial unit. With no subscriber nothing happens.
        /// </summary>
        public void Block(AdQualityFormat format, params string[] reasons) =>
            AdBlocked?.Invoke(new AdQualityIncident(format, "NEBULA_EXCHANGE", "creative-9", format == AdQualityFormat.Rewarded ? RewardedUnit : format == AdQualityFormat.Banner ? BannerUnit : InterUnit, reasons));

        /// <summary>
        /// Passes the interstitial unit for every format, so only the format tells a rewarded
        /// verdict from an interstitial one.
        /// </summary>
        public void Analyzed(AdQualityFormat format) => AdAnalyzed?.Invoke(format, InterUnit);
    }
}
