namespace Core.Prefs;

/// <summary>
/// A fixed number of values, each under its own key derived from one base key. Like
/// <see cref="PersistentValue{T}"/>: read once into memory, written through and flushed on every change.
/// </summary>
public class PersistentArray<T>
{
    private readonly Func<string, int, T, T> _getElement;
    private readonly Action<string, int, T> _setElement;
    private T[] _currentValues = [];

    /// <param name="key">Base key.</param>
    /// <param name="size">Number of elements, fixed.</param>
    /// <param name="defaultValue">Value of an element the store lacks.</param>
    /// <param name="getElement">Reads one element: (key, index, default) → value.</param>
    /// <param name="setElement">Writes one element (key, index, value) and flushes the store.</param>
    public PersistentArray(string key, int size, T defaultValue, Func<string, int, T, T> getElement, Action<string, int, T> setElement)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        ArgumentNullException.ThrowIfNull(getElement);
        ArgumentNullException.ThrowIfNull(setElement);
        Key = key;
        Size = size;
        DefaultValue = defaultValue;
        _getElement = getElement;
        _setElement = setElement;
        RefreshValues();
    }

    public string Key { get; }

    public int Size { get; }

    public T DefaultValue { get; }

    /// <summary>Called after a write that changed an element, with its index and new value.</summary>
    public Action<int, T>? OnChange { get; set; }

    /// <summary>Reads every element from the store into the in-memory copy; returns a copy of them.</summary>
    public T[] RefreshValues()
    {
        var values = new T[Size];
        for (int i = 0; i < Size; i++)
        {
            values[i] = _getElement(Key, i, DefaultValue);
        }

        _currentValues = values;
        return (T[])values.Clone();
    }

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is outside 0 … Size − 1.</exception>
    public T GetValueAt(int index)
    {
        CheckIndex(index);
        return _currentValues[index];
    }

    /// <summary>Stores one element unless it equals the held one; always true for an index in range.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is outside 0 … Size − 1; nothing is written.</exception>
    public bool SetValueAt(int index, T value)
    {
        CheckIndex(index);
        if (EqualityComparer<T>.Default.Equals(_currentValues[index], value))
        {
            return true;
        }

        _setElement(Key, index, value);
        _currentValues[index] = value;
        OnChange?.Invoke(index, value);
        return true;
    }

    /// <summary>Sets every element to <see cref="DefaultValue"/>; only the elements that differ are written.</summary>
    public void ResetValues()
    {
        for (int i = 0; i < Size; i++)
        {
            SetValueAt(i, DefaultValue);
        }
    }

    public int GetSize() => Size;

    private void CheckIndex(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Size);
    }
}
