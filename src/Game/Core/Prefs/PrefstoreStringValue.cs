using static Core.Prefs.PrefstoreFunctions;

namespace Core.Prefs;

/// <summary>A string under one key.</summary>
public sealed class PrefstoreStringValue(string key, string defaultValue = "")
    : PersistentValue<string>(key, defaultValue, PrefstoreLoad, PrefstoreSave);
