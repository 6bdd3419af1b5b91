/*
 * Replaces the outside services that the SDK calls with fakes that misbehave in one chosen way, to
 * test whether it survives them. HostileStandIn.Install builds the fake for a service name and
 * puts it into the matching slot of a QuillonPlatform; calls made earlier go to whatever the slot
 * held before. The fakes route their calls through three helpers of the base class, Called, Answer
 * and Read, which count the call and then act on the Hostility fixed at construction. In garbage
 * mode, Answer hands one action to the SDK's main-thread dispatcher, and that action invokes the
 * callbacks or raises the events, often in a contradictory order that is part of the test.
 */
using Platform;
using Platform.AdQuality;
using Platform.Adjust;
using Platform.Attribution;
using Platform.Consent;
using Platform.Firebase;
using Platform.FirebaseAnalytics;
using Platform.HeaderBidding;
using Platform.Mediation;

namespace Starhive.Testing;

/// <summary>What a hostile stand-in threw: the SDK must catch it where it called.</summary>
public sealed class HostileServiceException : Exception
{
    public HostileServiceException()
        : base("a hostile stand-in threw")
    {
    }

    public HostileServiceException(string message)
        : base(message)
    {
    }

    public HostileServiceException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>
/// Stand-ins of the SDK's outside services that misbehave in one way: they never answer, they throw
/// where they should answer, or they answer garbage (unknown codes, null texts, NaN amounts, a
/// record of nulls). Garbage comes through the main-thread dispatcher, as the real services' answers
/// do. Each counts the calls it was given, so a case can tell it was really asked.
/// </summary>
public abstract class HostileStandIn(string service, Hostility hostility)
{
    /// <summary>A text no caller should show or send unchecked: a control character, a bidi override, a lone surrogate.</summary>
    public const string GarbageText = "\0garbage\u202e\ud800";

    /// <summary>
    /// Changed only by the atomic increment in Called and read through Volatile, so calls arriving
    /// on several threads are all counted.
    /// </summary>
    private int _calls;

    /// <summary>
    /// The same text has to appear as a case in Install, as an entry in Services and in the
    /// subclass's base call. It also ends up in the message of the thrown exception.
    /// </summary>
    public string Service { get; } = service;

    public Hostility Hostility { get; } = hostility;

    /// <summary>How many calls the SDK made.</summary>
    public int Calls => Volatile.Read(ref _calls);

    /// <summary>Puts a stand-in of <paramref name="service"/> that behaves as <paramref name="hostility"/> says into the platform.</summary>
    public static HostileStandIn Install(string service, Hostility hostility, QuillonPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        switch (service)
        {
            case "consent":
                // Kept in a local of its concrete type because it is used in two roles: the
                // platform slot takes the service interface, while the caller gets the
                // HostileStandIn to read Calls from.
                var consent = new HostileConsent(hostility);
                platform.Consent = consent;
                return consent;
            case "mediation":
                var mediation = new HostileMediation(hostility);
                platform.Mediation = mediation;
                return mediation;
            case "header bidder":
                var bidder = new HostileBidder(hostility);
                platform.HeaderBidding = bidder;
                return bidder;
            case "ad screening":
                var screening = new HostileScreening(hostility);
                platform.AdQuality = screening;
                return screening;
            case "analytics start":
                var firebase = new HostileFirebase(hostility);
                platform.Firebase = firebase;
                return firebase;
            case "analytics":
                var analytics = new HostileAnalytics(hostility);
                platform.FirebaseAnalytics = analytics;
                return analytics;
            case "attribution":
                var attribution = new HostileAttribution(hostility);
                platform.Attribution = attribution;
                return attribution;
            case "campaign events":
                var adjust = new HostileAdjust(hostility);
                platform.Adjust = adjust;
                return adjust;
            default:
                throw new ArgumentException("No stand-in for " + service + ".", nameof(service));
        }
    }

    /// <summary>The services with a hostile stand-in here.</summary>
    public static IReadOnlyList<string> Services { get; } =
        ["consent", "mediation", "header bidder", "ad screening", "analytics start", "analytics", "attribution", "campaign events"];

    /// <summary>A call that needs no answer: counted, and thrown at when hostile that way.</summary>
    protected void Called(string what)
    {
        // Counts before the throw below, so a call that threw still shows in Calls and a case can
        // tell "asked and threw" from "never asked".
        Interlocked.Increment(ref _calls);
        if (Hostility == Hostility.Throws)
        {
            throw new HostileServiceException("the " + Service + " stand-in threw in " + what);
        }
    }

    /// <summary>A call with an answer: never answered when silent, thrown at, or answered with <paramref name="garbage"/> on the main thread.</summary>
    protected void Answer(string what, Action garbage)
    {
        // Runs first, so in throwing mode the exception leaves here on the caller's thread and
        // nothing is handed to the dispatcher.
        Called(what);
        if (Hostility == Hostility.Garbage)
        {
            var threading = Quillon.Threading;
            threading.ExecuteOnMainThread(garbage);
        }
    }

    /// <summary>A value read: the default when silent, a throw, or garbage.</summary>
    protected T Read<T>(string what, T quiet, T garbage)
    {
        // Property reads count as calls too, so Calls can exceed the number of methods invoked.
        // Both values are evaluated before this method is entered, whatever the mode, so building
        // them must not throw or have side effects.
        Called(what);
        return Hostility == Hostility.Garbage ? garbage : quiet;
    }
}

public sealed class HostileConsent(Hostility hostility) : HostileStandIn("consent", hostility), IConsentPlatform
{
    /// <summary>
    /// A C# cast to an enum does not check that the number is a defined member, so 77 reaches the
    /// SDK as it is and a switch without a default branch would match nothing.
    /// </summary>
    public ConsentStatus ConsentStatus => Read("ConsentStatus", ConsentStatus.Unknown, (ConsentStatus)77);

    public ConsentChoice Choice => Read("Choice", ConsentChoice.None, (ConsentChoice)(-3));

    public void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<ConsentError?> onUpdated) =>
        Answer("RequestConsentInfoUpdate", () => onUpdated(new ConsentError(int.MinValue, null!)));

    public void LoadAndShowConsentFormIfRequired(Action<ConsentError?> onDismissed) =>
        Answer("LoadAndShowConsentFormIfRequired", () =>
        {
            // twice: a broken form may report its dismissal more than once
            onDismissed(new ConsentError(-1, GarbageText));
            // A null error after a real one contradicts the first report, so a handler that
            // continues the start-up on each call would continue it twice.
            onDismissed(null);
        });
}

public sealed class HostileMediation(Hostility hostility) : HostileStandIn("mediation", hostility), IMediationPlatform
{
    /// <summary>
    /// One instance shared by the raised ad events. The null! only silences the compiler; the
    /// values are null at run time. With NaN revenue, both "revenue &gt; 0" and "revenue &lt;= 0"
    /// are false, so a simple range check lets it through.
    /// </summary>
    private static readonly MediationAdInfo GarbageAd = new(null!, null!, null!, null!, null!, null!, double.NaN) { RevenuePrecision = null! };

    private static readonly MediationErrorInfo GarbageError = new((MediationErrorCode)12345, null!, int.MinValue, null!, null!);

    /// <summary>
    /// Turned on only by the garbage answer to Initialize. In silent mode IsInitialized stays false
    /// however often Initialize is called.
    /// </summary>
    private bool _initialized;

    public string Version => Read("Version", string.Empty, GarbageText);

    public bool IsInitialized => Read("IsInitialized", false, _initialized);

    public MediationSdkConfiguration? Configuration => Read<MediationSdkConfiguration?>("Configuration", null, Garbage);

    public MediationAdEvents Interstitial { get; } = new();

    public MediationAdEvents Rewarded { get; } = new();

    public MediationAdEvents Banner { get; } = new();

    public MediationAdEvents Mrec { get; } = new();

    /// <summary>
    /// Builds a new configuration on each read. The list starts with a null entry, followed by a
    /// network with null texts and status 99, so code looping over the networks meets both a
    /// missing item and an unreadable one.
    /// </summary>
    private static MediationSdkConfiguration Garbage => new(null!, [null!, new MediatedNetworkInfo(null!, null!, (NetworkInitializationStatus)99)]);

    public void Initialize(Action<MediationSdkConfiguration> onInitialized) =>
        Answer("Initialize", () =>
        {
            // Set before the callback, so a handler that checks IsInitialized from inside it
            // already sees true.
            _initialized = true;
            onInitialized(Garbage);
        });

    public void LoadInterstitial(string adUnitId) => Answer("LoadInterstitial", () => Loaded(Interstitial, adUnitId));

    /// <summary>
    /// Garbage claims readiness even when nothing was loaded, which leads a caller that trusts it
    /// straight to ShowInterstitial.
    /// </summary>
    public bool IsInterstitialReady(string adUnitId) => Read("IsInterstitialReady", false, true);

    public void ShowInterstitial(string adUnitId, string? placement, string? customData) => Answer("ShowInterstitial", () => Shown(Interstitial, adUnitId));

    public void LoadRewarded(string adUnitId) => Answer("LoadRewarded", () => Loaded(Rewarded, adUnitId));

    public bool IsRewardedReady(string adUnitId) => Read("IsRewardedReady", false, true);

    public void ShowRewarded(string adUnitId, string? placement, string? customData) => Answer("ShowRewarded", () =>
    {
        // The reward comes before the hidden and display-failed events that Shown raises, so a
        // reward is granted for an ad that then reports it was not displayed. The amount,
        // int.MinValue, has no positive counterpart: Math.Abs on it throws an OverflowException.
        Rewarded.RaiseReceivedReward(adUnitId, new MediationReward(null!, int.MinValue), GarbageAd);
        Shown(Rewarded, adUnitId);
    });

    public void CreateBanner(string adUnitId, int position) => Called("CreateBanner");

    public void LoadBanner(string adUnitId) => Answer("LoadBanner", () => Loaded(Banner, adUnitId));

    public void ShowBanner(string adUnitId) => Called("ShowBanner");

    public void HideBanner(string adUnitId) => Called("HideBanner");

    public void CreateMrec(string adUnitId, int position) => Called("CreateMrec");

    public void ShowMrec(string adUnitId) => Called("ShowMrec");

    public void HideMrec(string adUnitId) => Called("HideMrec");

    // a broken network answers a load twice, first failing, then with an ad of nulls, and pays NaN
    private static void Loaded(MediationAdEvents events, string adUnitId)
    {
        events.RaiseLoadFailed(adUnitId, GarbageError);
        events.RaiseLoaded(adUnitId, GarbageAd);
        events.RaiseRevenuePaid(adUnitId, GarbageAd);
    }

    // hidden before it was ever displayed, then a display failure after
    private static void Shown(MediationAdEvents events, string adUnitId)
    {
        events.RaiseHidden(adUnitId, GarbageAd);
        events.RaiseDisplayFailed(adUnitId, GarbageError, GarbageAd);
    }
}

public sealed class HostileBidder(Hostility hostility) : HostileStandIn("header bidder", hostility), IHeaderBiddingPlatform
{
    public bool IsInitialized => Read("IsInitialized", false, true);

    public void Initialize(string appId) => Called("Initialize");

    public void EnableLogging(bool enabled) => Called("EnableLogging");

    public void EnableTesting(bool enabled) => Called("EnableTesting");

    public void SetMediationNetwork(string network) => Called("SetMediationNetwork");

    public void SetMraidSupportedVersions(IReadOnlyList<string> versions) => Called("SetMraidSupportedVersions");

    public void SetMraidPolicy(MraidPolicy policy) => Called("SetMraidPolicy");

    public IBidRequest CreateBannerRequest(int width, int height, string slotId) => Request("CreateBannerRequest", slotId);

    public IBidRequest CreateInterstitialRequest(string slotId) => Request("CreateInterstitialRequest", slotId);

    public IBidRequest CreateVideoRequest(int width, int height, string slotId) => Request("CreateVideoRequest", slotId);

    private IBidRequest Request(string what, string slotId)
    {
        // Counted on the bidder. In throwing mode no request is ever handed out, so LoadAd and
        // SlotId are reached only in the silent and garbage modes; a silent request exists but
        // never calls back.
        Called(what);
        return new BidRequest(this, slotId);
    }

    /// <summary>
    /// Holds no mode or counter of its own: being nested in HostileBidder, it can use the bidder's
    /// protected Read and Answer, and its calls add to the bidder's Calls.
    /// </summary>
    private sealed class BidRequest(HostileBidder bidder, string slotId) : IBidRequest
    {
        /// <summary>
        /// Garbage replaces the slot the request was created with, so code that matches a request
        /// to its slot by this text finds no match.
        /// </summary>
        public string SlotId => bidder.Read("SlotId", slotId, GarbageText);

        // a failure and a success for one request, with nulls where texts belong
        public void LoadAd(Action<BidResponse> onSuccess, Action<BidError> onFailure) =>
            bidder.Answer("LoadAd", () =>
            {
                onFailure(new BidError(int.MaxValue, null!, null!));
                onSuccess(new BidResponse(GarbageText, null!));
            });
    }
}

public sealed class HostileScreening(Hostility hostility) : HostileStandIn("ad screening", hostility), IAdQualityPlatform
{
    public event Action<AdQualityIncident>? AdBlocked;

    public event Action<AdQualityFormat, string>? AdAnalyzed;

    public string Version => Read("Version", string.Empty, GarbageText);

    // an empty error text: neither a clear success nor a readable failure
    public void Initialize(AdQualityConfiguration configuration, Action<string?> onComplete) =>
        Answer("Initialize", () => onComplete(string.Empty));

    public void ShowIntegrationDashboard() => Called("ShowIntegrationDashboard");

    public void Watch(AdQualityFormat format, string adUnitId, string? position) =>
        Answer("Watch", () =>
        {
            // The arguments given to Watch are ignored: both events carry format 42 and null
            // texts, so a handler cannot look up the ad unit being watched. The ?. covers the case
            // where nobody has subscribed.
            AdAnalyzed?.Invoke((AdQualityFormat)42, null!);
            AdBlocked?.Invoke(new AdQualityIncident((AdQualityFormat)42, null!, null!, null!, null!));
        });
}

public sealed class HostileFirebase(Hostility hostility) : HostileStandIn("analytics start", hostility), IFirebasePlatform
{
    public void CheckAndFixDependencies(Action<DependencyStatus> onAnswer, Action<Exception> onFailure) =>
        Answer("CheckAndFixDependencies", () =>
        {
            // Both callbacks run in the same action, the answer first, so a throw out of onAnswer
            // keeps onFailure from running. The null exception catches a handler that reads its
            // Message unchecked.
            onAnswer((DependencyStatus)99);
            onFailure(null!);
        });

    public void SetLogLevelDebug() => Called("SetLogLevelDebug");
}

/// <summary>Analytics never answers; silent and garbage swallow the events, throws throws.</summary>
public sealed class HostileAnalytics(Hostility hostility) : HostileStandIn("analytics", hostility), IFirebaseAnalytics
{
    public void LogEvent(string name, Parameter[] parameters) => Called("LogEvent");

    public void SetConsent(ConsentFlags consent) => Called("SetConsent");
}

public sealed class HostileAttribution(Hostility hostility) : HostileStandIn("attribution", hostility), IAttributionPlatform
{
    /// <summary>
    /// Garbage gives a well-formed record with unusable contents: a campaign name of 100,000
    /// characters tests length limits, and a NaN cost tests number checks and serialization, as
    /// System.Text.Json refuses NaN by default.
    /// </summary>
    public void GetAttribution(Action<AttributionRecord?> onAnswer) =>
        Answer("GetAttribution", () => onAnswer(new AttributionRecord
        {
            Network = GarbageText,
            Campaign = new string('c', 100_000),
            CostAmount = double.NaN,
            CostCurrency = GarbageText,
        }));
}

public sealed class HostileAdjust(Hostility hostility) : HostileStandIn("campaign events", hostility), IAdjustPlatform
{
    public void AddGlobalCallbackParameter(string name, string value) => Called("AddGlobalCallbackParameter");

    public void Start(AdjustConfig config)
    {
        // Checked before Answer, so a null config throws in each mode and is not counted as a
        // call.
        ArgumentNullException.ThrowIfNull(config);
        Answer("Start", () =>
        {
            config.SessionSuccess?.Invoke(new AdjustSessionSuccess(GarbageText));
            config.AttributionChanged?.Invoke(new AttributionRecord { Network = null, Campaign = GarbageText, CostAmount = double.NegativeInfinity });
        });
    }

    public void GetAdid(Action<string> onAnswer) => Answer("GetAdid", () => onAnswer(null!));

    /// <summary>
    /// A bool has no garbage value, so the answer is a plain false; only the silent and throwing
    /// modes are abnormal here.
    /// </summary>
    public void IsEnabled(Action<bool> onAnswer) => Answer("IsEnabled", () => onAnswer(false));

    public void TrackEvent(AdjustEvent adjustEvent) => Called("TrackEvent");

    public void TrackAdRevenue(AdjustAdRevenue adRevenue) => Called("TrackAdRevenue");
}
