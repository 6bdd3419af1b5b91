namespace Engine.Storage;

/// <summary>
/// A key-value preference store: ints, floats and strings under string keys, kept in memory and
/// written to durable storage by <see cref="Save"/>. A key holds one value of one type at a time;
/// setting it with another type replaces the old value, and reading it as a type it does not hold
/// gives the default.
/// </summary>
public interface IPreferenceStore
{
    /// <summary>Whether the store holds a value (of any type) under <paramref name="key"/>.</summary>
    bool HasKey(string key);

    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is absent or holds another type.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is absent or holds another type.</summary>
    float GetFloat(string key, float defaultValue = 0f);

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is absent or holds another type.</summary>
    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    /// <summary>Stores a string; it must be valid UTF-16 (no unpaired surrogates) so that it can be saved.</summary>
    void SetString(string key, string value);

    /// <summary>Removes the key; nothing happens when it is absent.</summary>
    void DeleteKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();

    /// <summary>Writes the whole store to durable storage. A store on disk that cannot write keeps the old file and reports why in <see cref="SaveProblem"/>; it does not throw.</summary>
    void Save();

    /// <summary>Why the last <see cref="Save"/> did not reach durable storage; null while saving works.</summary>
    string? SaveProblem => null;
}
