using System.Globalization;

namespace Utils;

/// <summary>
/// Cached decimal texts of small numbers, so that bars and pop-ups updated on every hit do not
/// build a new string each time. The texts are made once and shared by every engine.
/// </summary>
internal static class NumberText
{
    private const int CacheSize = 1000;

    private static readonly string[] Plain = Build(static v => v.ToString("0", CultureInfo.InvariantCulture));

    private static readonly string[] MinusTexts = Build(static v => string.Format(CultureInfo.InvariantCulture, "-{0:0}", v));

    /// <summary>The number in decimal ("0" format).</summary>
    public static string Of(int value) =>
        value is >= 0 and < CacheSize ? Plain[value] : value.ToString("0", CultureInfo.InvariantCulture);

    /// <summary>The "-{0:0}" text of a damage pop-up.</summary>
    public static string Minus(int value) =>
        value is >= 0 and < CacheSize ? MinusTexts[value] : string.Format(CultureInfo.InvariantCulture, "-{0:0}", value);

    private static string[] Build(Func<int, string> format)
    {
        var texts = new string[CacheSize];
        for (int i = 0; i < CacheSize; i++)
        {
            texts[i] = format(i);
        }

        return texts;
    }
}
