using System.Globalization;

namespace Utils;

/// <summary>
/// Cached decimal texts of small numbers, so that bars and pop-ups updated on every hit do not
/// build a new string each time.
/// </summary>
internal static class NumberText
{
    private const int CacheSize = 1000;

    [ThreadStatic]
    private static string?[]? _plain;

    [ThreadStatic]
    private static string?[]? _minus;

    /// <summary>The number in decimal ("0" format).</summary>
    public static string Of(int value)
    {
        if (value < 0 || value >= CacheSize)
        {
            return value.ToString("0", CultureInfo.InvariantCulture);
        }

        _plain ??= new string?[CacheSize];
        return _plain[value] ??= value.ToString("0", CultureInfo.InvariantCulture);
    }

    /// <summary>The "-{0:0}" text of a damage pop-up.</summary>
    public static string Minus(int value)
    {
        if (value < 0 || value >= CacheSize)
        {
            return string.Format(CultureInfo.InvariantCulture, "-{0:0}", value);
        }

        _minus ??= new string?[CacheSize];
        return _minus[value] ??= string.Format(CultureInfo.InvariantCulture, "-{0:0}", value);
    }
}
