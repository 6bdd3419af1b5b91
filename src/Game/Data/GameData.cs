using Core.Prefs;
using Engine;

namespace Data;

/// <summary>
/// The player's durable record: the level to play next, the gems, the loss streak, the settings
/// and a few counters. One instance, made on first use; every value lives in the preference store.
/// </summary>
public sealed class GameData
{
    public const string KeyLevelIndex = "LevelIndex";
    public const string KeyConsecutiveLosses = "ConsecutiveLosses";
    public const string KeyCoins = "SoftCurrency";
    public const string KeyResetWinStreakOnLevelStart = "ResetWinStreak";
    public const string KeyRateUsShownOnLevel = "RateUsShownOnLevel";
    public const string KeyLastSessionStartTime = "LastSessionStartTime";

    /// <summary>Highest level index kept (level 1,000,000): far past any player, and its number still fits the HUD and an int.</summary>
    public const int MaxLevelIndex = 999_999;

    private readonly PrefstoreNonNegativeIntValue _levelIndex;
    private readonly PrefstoreNonNegativeIntValue _consecutiveLosses;
    private readonly PrefstoreBoolValue _resetWinstreakLikeOnLevelStart;
    private readonly PrefstoreNonNegativeIntValue _rateUsShownOnLevel;
    private readonly SettingsData _settingsData;
    private readonly CurrencyData _gems;
    private readonly UpgradesData _upgradesData;
    private readonly PrefstoreDatetimeValue _lastSessionStartTime;

    private GameData()
    {
        _levelIndex = new PrefstoreNonNegativeIntValue(KeyLevelIndex, 0, MaxLevelIndex);
        _consecutiveLosses = new PrefstoreNonNegativeIntValue(KeyConsecutiveLosses);
        _resetWinstreakLikeOnLevelStart = new PrefstoreBoolValue(KeyResetWinStreakOnLevelStart, false);
        _rateUsShownOnLevel = new PrefstoreNonNegativeIntValue(KeyRateUsShownOnLevel);
        _settingsData = new SettingsData();
        _gems = new CurrencyData(KeyCoins);
        _upgradesData = new UpgradesData();
        var now = DateTime.UtcNow;
        _lastSessionStartTime = new PrefstoreDatetimeValue(KeyLastSessionStartTime, now);
        PreviousSessionStartTime = _lastSessionStartTime.GetValue();
        _lastSessionStartTime.SetValue(now);
    }

    /// <summary>The record of the current engine's game, made on first use.</summary>
    public static GameData Inst() => EngineContext.Current.Services.GetOrCreate(static () => new GameData());

    /// <summary>Forgets the record of the current engine, so the next <see cref="Inst"/> reads the store afresh (tests, a new store).</summary>
    public static void ResetInstance() => EngineContext.CurrentOrNull?.Services.Remove<GameData>();

    public DateTime PreviousSessionStartTime { get; }

    public int RateUsShownOnLevel
    {
        get => _rateUsShownOnLevel.GetValue();
        set => _rateUsShownOnLevel.SetValue(value);
    }

    public bool ResetWinstreakLike
    {
        get => _resetWinstreakLikeOnLevelStart.GetValue();
        set => _resetWinstreakLikeOnLevelStart.SetValue(value);
    }

    public int GetCurrentLevelIndex() => _levelIndex.GetValue();

    /// <summary>Stores the level index; a negative one is stored as 0, one past <see cref="MaxLevelIndex"/> as that.</summary>
    public void SetCurrentLevelIndex(int value) => _levelIndex.SetValue(Math.Clamp(value, 0, MaxLevelIndex));

    public void IncCurrentLevelIndex() => SetCurrentLevelIndex(GetCurrentLevelIndex() + 1);

    public void DecCurrentLevelIndex() => SetCurrentLevelIndex(GetCurrentLevelIndex() - 1);

    public void IncrementConsecutiveLosses() => _consecutiveLosses.AddValue(1);

    public void ResetConsecutiveLosses() => _consecutiveLosses.SetValue(0);

    public int GetConsecutiveLossesAmount() => _consecutiveLosses.GetValue();

    public void ChangeGems(int amount, string source) => _gems.Set(_gems.GetAmount() + amount, source);

    public int GetGems() => _gems.GetAmount();

    public CurrencyData GetCoinsData() => _gems;

    public SettingsData GetSettings() => _settingsData;

    public UpgradesData GetUpgradesData() => _upgradesData;
}
