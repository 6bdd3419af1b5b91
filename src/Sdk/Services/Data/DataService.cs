using System.Text.Json;
using Config;
using Engine.Storage;
using OrvelloSpace;
using Services.Utils;

namespace Services.Data;

/// <summary>
/// Install-level facts kept in the preference store (first start, the run counter, the
/// configuration version of the first run) and the views of the back-end client's configuration,
/// read afresh on every call.
/// </summary>
public sealed class DataService : IDataService
{
    public const string LoggerOrigin = "DataService";

    private readonly AppRegistrySettings _settings;
    private readonly IBackendClient _backend;
    private readonly Dictionary<Type, QuillonConfig?> _customConfigs = [];

    public DataService(AppRegistrySettings settings, IBackendClient backend)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(backend);
        _backend = backend;
        var store = Prefs.Store;
        IsFirstGameStart = !store.HasKey(DataKeys.InitialVersion);
        if (IsFirstGameStart)
        {
            InitialConfigVersion = backend.RemoteConfigVersion;
            store.SetString(DataKeys.InitialVersion, InitialConfigVersion);
            store.Save();
        }
        else
        {
            InitialConfigVersion = store.GetString(DataKeys.InitialVersion);
        }

        CurrentConfigVersion = backend.RemoteConfigVersion;
        SessionSerialNumber = GenerateSessionSerialNumber();
        _settings = settings;
    }

    public string InitialConfigVersion { get; }

    public string CurrentConfigVersion { get; }

    public int SessionSerialNumber { get; private set; }

    public bool IsFirstGameStart { get; }

    public QuillonConfig GameConfig => _backend.RemoteGameConfig;

    public AdConfig AdConfig => _backend.RemoteGameConfig.AdConfig;

    public CpaEvent[] CpaEvents => _backend.RemoteGameConfig.CpaEvents;

    public SessionTracking SessionTracking => _backend.RemoteGameConfig.SessionTracking;

    public CmpConfig CmpConfig => _backend.RemoteGameConfig.Cmp;

    public AppFlags AppFlags => _settings.Config.App.Flags;

    /// <summary>
    /// The "game_config" object read as <typeparamref name="T"/>, parsed once per type; null while the
    /// client holds no configuration text (nothing is cached then). Read member by member: a member
    /// of the wrong type or out of its range is logged once (with the type's first read) and keeps
    /// its default; this never throws into the caller.
    /// </summary>
    public T? GetCustomConfig<T>()
        where T : QuillonConfig, new()
    {
        if (_customConfigs.TryGetValue(typeof(T), out var cached))
        {
            return cached as T;
        }

        if (_backend.GameConfigJson is not { } json)
        {
            return null;
        }

        var warnings = new List<string>();
        T parsed;
        try
        {
            parsed = QuillonUtils.FromJsonChecked<T>(json, "game_config", warnings);
        }
        catch (JsonException ex)
        {
            warnings.Add("game_config: " + QuillonUtils.Describe(ex) + "; " + typeof(T).Name + " keeps its defaults");
            parsed = new T();
        }

        foreach (string warning in warnings)
        {
            Quillon.Logger.LogWarning(LoggerOrigin, warning);
        }

        _customConfigs[typeof(T)] = parsed;
        return parsed;
    }

    public int GenerateNextSessionSerialNumber()
    {
        SessionSerialNumber = GenerateSessionSerialNumber();
        return SessionSerialNumber;
    }

    private static int GenerateSessionSerialNumber()
    {
        var store = Prefs.Store;
        int number = store.GetInt(DataKeys.SessionNumber);
        if (number != int.MaxValue)
        {
            number++;
        }

        store.SetInt(DataKeys.SessionNumber, number);
        store.Save();
        return number;
    }
}
