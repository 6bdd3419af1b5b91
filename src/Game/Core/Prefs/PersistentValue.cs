namespace Core.Prefs;

/// <summary>
/// One value under one key of the preference store. The store is read once, when the object is
/// built (and again on <see cref="RefreshValue"/>); reads are then served from the in-memory copy.
/// A write that changes the value goes to the store at once, is flushed, and raises <see cref="OnChange"/>;
/// a write of the value already held costs nothing.
/// </summary>
public class PersistentValue<T>
{
    private readonly Func<string, T, T> _getValue;
    private readonly Action<string, T> _setValue;

    /// <summary>The in-memory copy of the stored value.</summary>
    protected T _currentValue;

    /// <param name="key">Store key.</param>
    /// <param name="defaultValue">Value when the store has no entry.</param>
    /// <param name="getValue">Reads the store: (key, default) → value.</param>
    /// <param name="setValue">Writes (key, value) to the store and flushes it.</param>
    public PersistentValue(string key, T defaultValue, Func<string, T, T> getValue, Action<string, T> setValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(getValue);
        ArgumentNullException.ThrowIfNull(setValue);
        Key = key;
        DefaultValue = defaultValue;
        _getValue = getValue;
        _setValue = setValue;
        _currentValue = defaultValue;
        RefreshValue();
    }

    /// <summary>Raised after a write that changed the value, with the new value.</summary>
    public event Action<T>? OnChange;

    public string Key { get; }

    public T DefaultValue { get; }

    /// <summary>Reads the store into the in-memory copy and returns it; picks up changes made behind this object's back.</summary>
    public T RefreshValue()
    {
        _currentValue = CheckStored(_getValue(Key, DefaultValue));
        return _currentValue;
    }

    /// <summary>
    /// The value to hold for what the store gave: bindings with a range turn a stored value outside
    /// it (another writer, a hand edit) into a valid one with a warning. The store is left as it is.
    /// </summary>
    protected virtual T CheckStored(T stored) => stored;

    /// <summary>The in-memory copy; does not touch the store.</summary>
    public T GetValue() => _currentValue;

    /// <summary>
    /// Stores <paramref name="value"/> unless it equals the held value; returns whether the value is
    /// now held (bindings that refuse some values return false for those).
    /// </summary>
    public virtual bool SetValue(T value)
    {
        if (EqualityComparer<T>.Default.Equals(_currentValue, value))
        {
            return true;
        }

        _setValue(Key, value);
        _currentValue = value;
        OnChange?.Invoke(value);
        return true;
    }

    /// <summary>
    /// Removes the key from the store and goes back to <see cref="DefaultValue"/>, raising nothing.
    /// The store is flushed, so that the removal survives a crash like every other write.
    /// </summary>
    public void Delete()
    {
        var store = Engine.Storage.Prefs.Store;
        store.DeleteKey(Key);
        store.Save();
        _currentValue = DefaultValue;
    }

    /// <summary>Whether the store holds <see cref="Key"/>.</summary>
    public bool HasValue() => Engine.Storage.Prefs.Store.HasKey(Key);
}
