using Core.Prefs;

namespace Data;

/// <summary>A persistent currency: its amount and the time its free coins were last claimed.</summary>
public sealed class CurrencyData
{
    private static readonly DateTime FreeClaimedDefault = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly PrefstoreNonNegativeIntValue _amount;
    private readonly PrefstoreDatetimeValue _freeCoinsClaimed;
    private readonly CurrencyAnalyzer _analyzer;

    public CurrencyData(string prefsKey, CurrencyAnalyzer? analyzer = null)
    {
        _amount = new PrefstoreNonNegativeIntValue(prefsKey);
        _freeCoinsClaimed = new PrefstoreDatetimeValue(prefsKey + "FreeClaimed", FreeClaimedDefault);
        _analyzer = analyzer ?? new SoftCurrencyAnalyzer();
    }

    /// <summary>Hears every effective change of a currency.</summary>
    public interface CurrencyAnalyzer
    {
        void OnCurrencyChange(int changeAmount, int amountBefore, string source);
    }

    /// <summary>Raised after every effective change, after the analyzer: (change, amount before, source).</summary>
    public event Action<int, int, string>? Changed;

    public DateTime FreeCoinsClaimed => _freeCoinsClaimed.GetValue();

    public int GetAmount() => _amount.GetValue();

    public void Change(int amount, string source) => Set(GetAmount() + amount, source);

    /// <summary>Stores a new amount; a negative one is refused (and logged) and nothing changes.</summary>
    public void Set(int amount, string source)
    {
        int before = GetAmount();
        if (amount == before)
        {
            return;
        }

        if (_amount.SetValue(amount))
        {
            _analyzer.OnCurrencyChange(amount - before, before, source);
            Changed?.Invoke(amount - before, before, source);
        }
    }
}
