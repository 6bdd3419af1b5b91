using static Core.Prefs.PrefstoreFunctions;

namespace Core.Prefs;

/// <summary>Ints keyed by int; entry k lives at the name followed by k in decimal. A missing entry reads as 0.</summary>
public sealed class PrefstoreIntIntDictionary(string name)
    : PersistentDictionary<int, int>(name, PrefstoreHasValue, PrefstoreLoadValue, PrefstoreSaveValue);
