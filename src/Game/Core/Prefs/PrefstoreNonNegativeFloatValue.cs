using System.Globalization;
using static Core.Prefs.PrefstoreFunctions;

namespace Core.Prefs;

/// <summary>A float under one key that is never set below zero: a negative value (or NaN) is refused with a console error, and a stored one reads as the default with a warning.</summary>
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

    protected override float CheckStored(float stored)
    {
        if (!(stored >= 0f))
        {
            LogOutOfRange(Key, stored.ToString(CultureInfo.InvariantCulture), "not a number of 0 or more", DefaultValue.ToString(CultureInfo.InvariantCulture));
            return DefaultValue;
        }

        return stored;
    }
}
