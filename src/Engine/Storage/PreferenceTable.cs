using System.Text;

namespace Engine.Storage;

/// <summary>
/// The in-memory contents of a preference store: each key maps to a boxed int, a boxed float or a
/// string. Shared by the store implementations so that they read, replace and reject values alike.
/// </summary>
internal sealed class PreferenceTable
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int Count => _values.Count;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue) =>
        Find(key) is int value ? value : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        Find(key) is float value ? value : defaultValue;

    public string GetString(string key, string defaultValue) =>
        Find(key) is string value ? value : defaultValue;

    public void SetInt(string key, int value) => Put(key, value);

    public void SetFloat(string key, float value) => Put(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        RequireValidText(value, nameof(value));
        Put(key, value);
    }

    public bool Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.Remove(key);
    }

    public void Clear() => _values.Clear();

    /// <summary>Replaces the whole contents, e.g. with what a file held.</summary>
    public void ReplaceWith(IReadOnlyDictionary<string, object> values)
    {
        _values.Clear();
        foreach (var (key, value) in values)
        {
            _values.Add(key, value);
        }
    }

    /// <summary>The entries in ordinal key order, so that a saved file does not depend on the history of edits.</summary>
    public KeyValuePair<string, object>[] SortedEntries()
    {
        var entries = _values.ToArray();
        Array.Sort(entries, (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return entries;
    }

    private object? Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.GetValueOrDefault(key);
    }

    private void Put(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        RequireValidText(key, nameof(key));
        _values[key] = value;
    }

    // Text with an unpaired surrogate cannot be written as UTF-8; refusing it here keeps every later Save working.
    private static void RequireValidText(string text, string parameterName)
    {
        try
        {
            StrictUtf8.GetByteCount(text);
        }
        catch (EncoderFallbackException ex)
        {
            throw new ArgumentException("Preference keys and strings must be valid UTF-16 text (no unpaired surrogates).", parameterName, ex);
        }
    }
}
