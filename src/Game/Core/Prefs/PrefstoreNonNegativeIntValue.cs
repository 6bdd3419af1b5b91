using System.Globalization;
using static Core.Prefs.PrefstoreFunctions;

namespace Core.Prefs;

/// <summary>An int under one key that is never set below zero: a negative value is refused with a console error.</summary>
public sealed class PrefstoreNonNegativeIntValue(string key, int defaultValue = 0)
    : PersistentValue<int>(key, defaultValue, PrefstoreLoadInt, PrefstoreSaveInt)
{
    /// <summary>Stores the value; a negative value is not written, logged, and gives false.</summary>
    public override bool SetValue(int value)
    {
        if (value < 0)
        {
            LogNegativeValue(Key, value.ToString(CultureInfo.InvariantCulture));
            return false;
        }

        return base.SetValue(value);
    }

    /// <summary>Sets the held value plus <paramref name="delta"/>; false (and nothing changed) when that is negative.</summary>
    public bool AddValue(int delta) => SetValue(unchecked(_currentValue + delta));
}
