namespace Core.Prefs;

/// <summary>
/// A family of values whose keys are derived from one name. It keeps no copy in memory: every read
/// goes to the store.
/// </summary>
public class PersistentDictionary<TKey, TValue>
{
    private readonly Func<string, TKey, bool> _hasValue;
    private readonly Func<string, TKey, TValue> _getValue;
    private readonly Action<string, TKey, TValue> _setValue;

    /// <param name="name">Base name of the keys.</param>
    /// <param name="hasValue">Whether the store holds an entry: (name, key) → bool.</param>
    /// <param name="getValue">Reads an entry: (name, key) → value.</param>
    /// <param name="setValue">Writes an entry (name, key, value) and flushes the store.</param>
    public PersistentDictionary(string name, Func<string, TKey, bool> hasValue, Func<string, TKey, TValue> getValue, Action<string, TKey, TValue> setValue)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(hasValue);
        ArgumentNullException.ThrowIfNull(getValue);
        ArgumentNullException.ThrowIfNull(setValue);
        Name = name;
        _hasValue = hasValue;
        _getValue = getValue;
        _setValue = setValue;
    }

    public string Name { get; }

    /// <summary>Called after a write, with the key and the new value.</summary>
    public Action<TKey, TValue>? OnChange { get; set; }

    public bool HasValue(TKey key) => _hasValue(Name, key);

    public TValue GetValue(TKey key) => _getValue(Name, key);

    /// <summary>Writes the entry unless the store already holds that value under it; returns true.</summary>
    public bool SetValue(TKey key, TValue value)
    {
        if (_hasValue(Name, key) && EqualityComparer<TValue>.Default.Equals(_getValue(Name, key), value))
        {
            return true;
        }

        _setValue(Name, key, value);
        OnChange?.Invoke(key, value);
        return true;
    }
}
