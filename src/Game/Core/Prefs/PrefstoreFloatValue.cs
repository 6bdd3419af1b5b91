using static Core.Prefs.PrefstoreFunctions;

namespace Core.Prefs;

/// <summary>A float under one key.</summary>
public sealed class PrefstoreFloatValue(string key, float defaultValue = 0f)
    : PersistentValue<float>(key, defaultValue, PrefstoreLoadFloat, PrefstoreSaveFloat);
