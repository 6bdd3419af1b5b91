using System.Globalization;
using static Core.Prefs.PrefstoreFunctions;

namespace Core.Prefs;

/// <summary>A float under one key that is never set below zero: a negative value (or NaN) is refused with a console error.</summary>
public sealed class PrefstoreNonNegativeFloatValue(string key, float defaultValue = 0f)
    : PersistentValue<float>(key, defaultValue, PrefstoreLoadFloat, PrefstoreSaveFloat)
{
    /// <summary>Stores the value; a negative value or NaN is not written, logged, and gives false.</summary>
    public override bool SetValue(float value)
    {
        // written so that NaN, which is not a non-negative number either, is refused too
        if (!(value >= 0f))
        {
            LogNegativeValue(Key, value.ToString(CultureInfo.InvariantCulture));
            return false;
        }

        return base.SetValue(value);
    }
}
