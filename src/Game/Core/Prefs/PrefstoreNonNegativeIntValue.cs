using System.Globalization;
using static Core.Prefs.PrefstoreFunctions;

namespace Core.Prefs;

/// <summary>
/// An int under one key that is never set below zero: a negative value is refused with a console
/// error. A stored value below zero reads as the default, one above <paramref name="maxValue"/> as
/// that limit, each with a warning.
/// </summary>
public sealed class PrefstoreNonNegativeIntValue(string key, int defaultValue = 0, int maxValue = int.MaxValue)
    : PersistentValue<int>(key, defaultValue, PrefstoreLoadInt, PrefstoreSaveInt)
{
    // a field initializer, so that it is set before the base constructor reads the store
    private readonly int _maxValue = maxValue;

    /// <summary>Highest value held; a stored value above it reads as it.</summary>
    public int MaxValue => _maxValue;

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

    protected override int CheckStored(int stored)
    {
        if (stored < 0)
        {
            LogOutOfRange(Key, stored.ToString(CultureInfo.InvariantCulture), "below 0", DefaultValue.ToString(CultureInfo.InvariantCulture));
            return DefaultValue;
        }

        if (stored > _maxValue)
        {
            string max = _maxValue.ToString(CultureInfo.InvariantCulture);
            LogOutOfRange(Key, stored.ToString(CultureInfo.InvariantCulture), "above " + max, max);
            return _maxValue;
        }

        return stored;
    }
}
