using static Core.Prefs.PrefstoreFunctions;

namespace Core.Prefs;

/// <summary>A bool under one key, stored as the int 1 or 0; any non-zero int reads as true.</summary>
public sealed class PrefstoreBoolValue(string key, bool defaultValue = false)
    : PersistentValue<bool>(key, defaultValue, PrefstoreLoadBool, PrefstoreSaveBool);
