using System.Globalization;
using Engine.Platform;
using Engine.Storage;

namespace Core.Prefs;

/// <summary>
/// The read and write functions that bind the persisted values to the preference store's int, float
/// and string entries. Every write function flushes the store right after writing.
/// </summary>
public static class PrefstoreFunctions
{
    private static IPreferenceStore Store => Engine.Storage.Prefs.Store;

    /// <summary>
    /// The int under <paramref name="key"/>. A float kept where an int belongs (a hand edit, another
    /// writer) is cut to its whole part, as a cast would (3.5 → 3, -2.7 → -2), with one warning, and
    /// kept as that int from then on: a level index of 3.5 goes on at level 4, not back at level 1. A
    /// float that is not a finite number within the int range gives the default, as a text does.
    /// </summary>
    public static int PrefstoreLoadInt(string key, int defaultValue)
    {
        var store = Store;

        // the store's ints come back whatever default is asked; any other type gives the default
        int value = store.GetInt(key, defaultValue);
        if (value != defaultValue || store.GetInt(key, ~defaultValue) == defaultValue || !store.HasKey(key))
        {
            return value;
        }

        float number = store.GetFloat(key, float.NaN);
        float whole = MathF.Truncate(number);
        if (!float.IsFinite(number) || whole < int.MinValue || whole >= 2147483648f)
        {
            return defaultValue;
        }

        int cut = (int)whole;
        Log.Warning("Stored value under key \"" + key + "\" is the float " + number.ToString("R", CultureInfo.InvariantCulture)
            + ", not an int; using " + cut.ToString(CultureInfo.InvariantCulture) + ".");
        store.SetInt(key, cut);
        store.Save();
        return cut;
    }

    public static void PrefstoreSaveInt(string key, int value)
    {
        var store = Store;
        store.SetInt(key, value);
        store.Save();
    }

    public static float PrefstoreLoadFloat(string key, float defaultValue) => Store.GetFloat(key, defaultValue);

    public static void PrefstoreSaveFloat(string key, float value)
    {
        var store = Store;
        store.SetFloat(key, value);
        store.Save();
    }

    /// <summary>A bool is an int entry: any non-zero value is true.</summary>
    public static bool PrefstoreLoadBool(string key, bool defaultValue) => PrefstoreLoadInt(key, defaultValue ? 1 : 0) != 0;

    /// <summary>Stores 1 for true, 0 for false.</summary>
    public static void PrefstoreSaveBool(string key, bool value) => PrefstoreSaveInt(key, value ? 1 : 0);

    public static string PrefstoreLoad(string key, string defaultValue) => Store.GetString(key, defaultValue);

    public static void PrefstoreSave(string key, string value)
    {
        var store = Store;
        store.SetString(key, value);
        store.Save();
    }

    /// <summary>
    /// A date-time is a string entry holding Unix time in whole seconds, read back as UTC. Text that
    /// is not a whole number of seconds within the date-time range (never written here, but another
    /// writer or a hand edit could leave it) yields the default, read as if it had been stored, and a
    /// warning; the bad entry is left as it is, so that nothing is lost until the value is next set.
    /// </summary>
    public static DateTime PrefstoreLoad(string key, DateTime defaultValue)
    {
        string defaultText = ToUnixSecondsText(defaultValue);
        string text = Store.GetString(key, defaultText);
        if (TryParseUnixSeconds(text, out var value))
        {
            return value;
        }

        Log.Warning("Stored date-time under key \"" + key + "\" is not a whole number of Unix seconds: \"" + text
            + "\"; using the default " + defaultText + ".");
        TryParseUnixSeconds(defaultText, out var fallback); // always succeeds: the text came from a date-time
        return fallback;
    }

    /// <summary>Stores the date-time's clock value taken as UTC (not converted), as Unix seconds; sub-second parts are dropped.</summary>
    public static void PrefstoreSave(string key, DateTime value) => PrefstoreSave(key, ToUnixSecondsText(value));

    /// <summary>Element <paramref name="index"/> of a bool array lives under the base key followed by the index.</summary>
    public static bool PrefstoreLoadBoolElement(string key, int index, bool defaultValue) =>
        PrefstoreLoadBool(GenerateKey(key, index), defaultValue);

    public static void PrefstoreSaveBoolElement(string key, int index, bool value) =>
        PrefstoreSaveBool(GenerateKey(key, index), value);

    public static bool PrefstoreHasValue(string name, int key) => Store.HasKey(GenerateKey(name, key));

    public static int PrefstoreLoadValue(string name, int key) => PrefstoreLoadInt(GenerateKey(name, key), 0);

    public static void PrefstoreSaveValue(string name, int key, int value) => PrefstoreSaveInt(GenerateKey(name, key), value);

    /// <summary>The store key of entry <paramref name="key"/> of a family: the name followed by the key in decimal.</summary>
    public static string GenerateKey(string name, int key) => name + key.ToString(CultureInfo.InvariantCulture);

    /// <summary>The console error of a non-negative binding that refused a value.</summary>
    internal static void LogNegativeValue(string key, string value) =>
        Log.Error("Attempt to set negative value | Key: " + key + " | Value: " + value);

    /// <summary>The warning of a binding that read a stored value outside its range and holds another instead.</summary>
    internal static void LogOutOfRange(string key, string stored, string why, string used) =>
        Log.Warning("Stored value under key \"" + key + "\" is " + stored + ", " + why + "; using " + used + ".");

    private static string ToUnixSecondsText(DateTime value) =>
        new DateTimeOffset(DateTime.SpecifyKind(value, DateTimeKind.Utc)).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);

    private static bool TryParseUnixSeconds(string text, out DateTime value)
    {
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long seconds)
            && seconds >= DateTimeOffset.MinValue.ToUnixTimeSeconds()
            && seconds <= DateTimeOffset.MaxValue.ToUnixTimeSeconds())
        {
            value = DateTimeOffset.FromUnixTimeSeconds(seconds).UtcDateTime;
            return true;
        }

        value = default;
        return false;
    }
}
