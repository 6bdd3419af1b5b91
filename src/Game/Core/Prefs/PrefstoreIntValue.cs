using static Core.Prefs.PrefstoreFunctions;

namespace Core.Prefs;

/// <summary>An int under one key.</summary>
public sealed class PrefstoreIntValue(string key, int defaultValue = 0)
    : PersistentValue<int>(key, defaultValue, PrefstoreLoadInt, PrefstoreSaveInt);
