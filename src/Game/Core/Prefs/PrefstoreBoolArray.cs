using static Core.Prefs.PrefstoreFunctions;

namespace Core.Prefs;

/// <summary>A fixed number of bools; element i lives at the base key followed by i (element 3 of "K" at "K3"), as 1 or 0.</summary>
public sealed class PrefstoreBoolArray(string key, int size, bool defaultValue = false)
    : PersistentArray<bool>(key, size, defaultValue, PrefstoreLoadBoolElement, PrefstoreSaveBoolElement);
