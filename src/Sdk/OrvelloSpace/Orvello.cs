using Engine;
using Engine.Objects;
using Engine.Platform;

namespace OrvelloSpace;

/// <summary>
/// The back-end client's component on the persistent "[Orvello]" object: it counts frames for the
/// pings, runs the client's routines, hears the engine console's exceptions while enabled, and
/// passes focus changes on. The static members reach the client of the current game.
/// </summary>
public sealed class Orvello : Behaviour
{
    private OrvelloClient? _client;
    private EngineLog? _log;
    private EngineContext? _engine;

    /// <summary>The client of the current game.</summary>
    /// <exception cref="InvalidOperationException">No back-end client was made for this game.</exception>
    public static OrvelloClient Client => OrvelloClient.Current ?? throw new InvalidOperationException("No back-end client was made for this game.");

    public static BackendClientState CurrentState => OrvelloClient.Current?.CurrentState ?? BackendClientState.Initial;

    public static bool IsLocalConfig => Client.IsLocalConfig;

    public static bool DebugDevice => Client.DebugDevice;

    public static RemoteGameConfig RemoteConfig => Client.RemoteConfig;

    public static string? RemoteConfigJson => Client.RemoteConfigJson;

    public static void Init() => Client.Init();

    public static void SendEvent(string eventName, string context) => Client.SendEvent(eventName, context);

    public static void SendEvent(string eventName, int level, int stage, string context) => Client.SendEvent(eventName, level, stage, context);

    public static void SendFPSEvent(string eventName, int level, int stage, string fps) => Client.SendFPSEvent(eventName, level, stage, fps);

    public static void LevelStart(int level) => Client.LevelStart(level);

    public static void LevelComplete(int level, string context) => Client.LevelComplete(level, context);

    public static void LevelFail(int level, string context) => Client.LevelFail(level, context);

    public static void StageStart(int level, int stage) => Client.StageStart(level, stage);

    public static void StageComplete(int level, int stage, string context) => Client.StageComplete(level, stage, context);

    public static void StageFail(int level, int stage, string context) => Client.StageFail(level, stage, context);

    public static void SoftIncome(int amount, int total, string place) => Client.SoftIncome(amount, total, place);

    public static void SoftOutcome(int amount, int total, string place) => Client.SoftOutcome(amount, total, place);

    public static void HardIncome(int amount, int total, string place) => Client.HardIncome(amount, total, place);

    public static void HardOutcome(int amount, int total, string place) => Client.HardOutcome(amount, total, place);

    public static void SendAttribution(string? source, string? campaign, string? creative, string? trackerToken, string? externalDeviceId, string? adgroup) =>
        Client.SendAttribution(source, campaign, creative, trackerToken, externalDeviceId, adgroup);

    public static void SendConversionData(IReadOnlyDictionary<string, object?> dictionary, string rawText) => Client.SendConversionData(dictionary, rawText);

    public static void SetUserSource(string userSource) => Client.SetUserSource(userSource);

    public static void SaveFirstRemoteConfigLoaded() => Client.SaveFirstRemoteConfigLoaded();

    public static void NoAds() => Client.NoAds();

    public static bool InterstitialAvailable(string adPlacement) => Client.InterstitialAvailable(adPlacement);

    public static void ShowBanner() => Client.ShowBanner();

    public static void ShowRatePopup() => Quillon.AppStore.ShowRateUsDialog(Client.Instance ?? throw new InvalidOperationException("The back-end client has not started."));

    /// <summary>The back-end's time (Unix seconds, -1 when it cannot be had), handed to <paramref name="onAnswer"/> on the main thread.</summary>
    public static void GetServerTime(Action<int> onAnswer) => Client.ServerManager.GetServerTime(Quillon.Threading, onAnswer);

    public static string GetLocalizedText(string key, string? val1 = null, string? val2 = null, string? val3 = null, string? val4 = null, string? val5 = null) =>
        OrvelloLocalization.Current.GetLocalizedText(key, val1, val2, val3, val4, val5);

    public static void OverrideLanguage(OrvelloLanguages language) => OrvelloLocalization.Current.OverrideLanguage(language);

    public static void TrackingPopupCallback(string status) => Client.TrackingPopupCallback(status);

    /// <summary>The window lost or gained focus (the engine's screen reports it while the component is enabled).</summary>
    public void OnApplicationFocus(bool hasFocus) => _client?.OnApplicationFocus(hasFocus);

    /// <summary>The game went to the background or came back (the engine's screen reports it while the component is enabled).</summary>
    public void OnApplicationPause(bool paused) => _client?.OnApplicationPause(paused);

    protected override void Awake() => _client = OrvelloClient.Current;

    protected override void OnEnable()
    {
        if (_client is not null)
        {
            _engine = EngineContext.Current;
            _log = EngineLog.For(_engine);
            _log.MessageReceived += _client.Debug.LogCallback;
            _engine.Screen.FocusChanged += OnApplicationFocus;
            _engine.Screen.PauseChanged += OnApplicationPause;
        }
    }

    protected override void OnDisable()
    {
        if (_client is not null && _log is not null)
        {
            _log.MessageReceived -= _client.Debug.LogCallback;
            _log = null;
            _engine!.Screen.FocusChanged -= OnApplicationFocus;
            _engine.Screen.PauseChanged -= OnApplicationPause;
        }
    }

    protected override void Update() => _client?.CountFrame();
}
