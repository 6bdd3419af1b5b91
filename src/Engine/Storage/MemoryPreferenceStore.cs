namespace Engine.Storage;

/// <summary>
/// A preference store that lives only in memory, for tests: it behaves like the file store and
/// counts the calls that change it and the calls to <see cref="Save"/>.
/// </summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly PreferenceTable _table = new();

    /// <summary>Number of Set*, <see cref="DeleteKey"/> and <see cref="DeleteAll"/> calls so far.</summary>
    public int WriteCount { get; private set; }

    /// <summary>Number of <see cref="Save"/> calls so far.</summary>
    public int SaveCount { get; private set; }

    /// <summary>Number of keys held.</summary>
    public int Count => _table.Count;

    public bool HasKey(string key) => _table.HasKey(key);

    public int GetInt(string key, int defaultValue = 0) => _table.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => _table.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => _table.GetString(key, defaultValue);

    public void SetInt(string key, int value)
    {
        _table.SetInt(key, value);
        WriteCount++;
    }

    public void SetFloat(string key, float value)
    {
        _table.SetFloat(key, value);
        WriteCount++;
    }

    public void SetString(string key, string value)
    {
        _table.SetString(key, value);
        WriteCount++;
    }

    public void DeleteKey(string key)
    {
        _table.Delete(key);
        WriteCount++;
    }

    public void DeleteAll()
    {
        _table.Clear();
        WriteCount++;
    }

    public void Save() => SaveCount++;
}
