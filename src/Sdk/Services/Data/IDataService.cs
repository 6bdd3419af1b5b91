/*
 * Lets callers read install facts and remote configuration without depending on DataService, which
 * implements it.
 */
using Config;
using OrvelloSpace;

namespace Services.Data;

/// <summary>Install facts and the views of the remote configuration.</summary>
public interface IDataService
{
    string InitialConfigVersion { get; }

    string CurrentConfigVersion { get; }

    int SessionSerialNumber { get; }

    bool IsFirstGameStart { get; }

    AdConfig AdConfig { get; }

    QuillonConfig GameConfig { get; }

    T? GetCustomConfig<T>()
        where T : QuillonConfig, new();

    CpaEvent[] CpaEvents { get; }

    SessionTracking SessionTracking { get; }

    CmpConfig CmpConfig { get; }

    AppFlags AppFlags { get; }

    /// <summary>
    /// Advances the stored run counter, saves it and updates SessionSerialNumber; at int.MaxValue
    /// the number stays put.
    /// </summary>
    int GenerateNextSessionSerialNumber();
}
