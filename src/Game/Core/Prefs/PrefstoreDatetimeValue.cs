using static Core.Prefs.PrefstoreFunctions;

namespace Core.Prefs;

/// <summary>
/// A date-time under one key, stored as Unix time in whole seconds (decimal text) and read back as
/// UTC. The clock value is taken as UTC whatever its kind, and sub-second parts are dropped, so a
/// value read after a restart is the one set truncated to the second. Unreadable text reads as the
/// default with a warning (see <see cref="PrefstoreFunctions.PrefstoreLoad(string, DateTime)"/>).
/// Two date-times are equal when their clock values are, so setting the same moment again writes nothing.
/// </summary>
public sealed class PrefstoreDatetimeValue(string key, DateTime defaultValue)
    : PersistentValue<DateTime>(key, defaultValue, PrefstoreLoad, PrefstoreSave);
