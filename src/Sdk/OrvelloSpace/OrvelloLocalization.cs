using System.Globalization;
using System.Text;
using Engine;
using Engine.Rendering;

namespace OrvelloSpace;

/// <summary>
/// The text table of the configuration document: the display language from the device, and the
/// text of a key in it with up to five placeholders "{1}" to "{5}" filled. Empty (every lookup
/// answers "") until a document is applied. One table per game, in its engine's registry.
/// </summary>
public sealed class OrvelloLocalization
{
    public const string UnsupportedWarning = "Lanugage: {0} is not supported! Changing to English!";

    private static readonly OrvelloLanguages[] Supported =
    [
        OrvelloLanguages.Arabic, OrvelloLanguages.German, OrvelloLanguages.English, OrvelloLanguages.French,
        OrvelloLanguages.Italian, OrvelloLanguages.Japanese, OrvelloLanguages.Korean, OrvelloLanguages.Portuguese,
        OrvelloLanguages.Russian, OrvelloLanguages.Spanish, OrvelloLanguages.Turkish, OrvelloLanguages.Chinese,
        OrvelloLanguages.ChineseTraditional, OrvelloLanguages.ChineseSimplified, OrvelloLanguages.Hindi,
    ];

    /// <summary>The longest text a label takes from the table (a label holds a line or a short paragraph).</summary>
    public const int MaxTextLength = 1_000;

    private readonly Dictionary<string, Dictionary<OrvelloLanguages, string?>> _texts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly Func<OrvelloLanguages> _systemLanguage;
    private readonly Func<string> _nativeLanguage;

    /// <param name="systemLanguage">The device's system language.</param>
    /// <param name="nativeLanguage">The two-letter code of the platform's default locale (may throw).</param>
    public OrvelloLocalization(Func<OrvelloLanguages> systemLanguage, Func<string> nativeLanguage)
    {
        _systemLanguage = systemLanguage ?? throw new ArgumentNullException(nameof(systemLanguage));
        _nativeLanguage = nativeLanguage ?? throw new ArgumentNullException(nameof(nativeLanguage));
    }

    /// <summary>The table of the current engine; the language from the engine's device.</summary>
    public static OrvelloLocalization Current =>
        EngineContext.Current.Services.GetOrCreate(() => ForDevice(EngineContext.Current));

    public static IReadOnlyList<OrvelloLanguages> SupportedLanguages => Supported;

    public OrvelloLanguages CurrentLanguage { get; private set; } = OrvelloLanguages.English;

    public int Count => _texts.Count;

    /// <summary>
    /// Whether the labels' font draws a character; null checks nothing. A text in another language
    /// with a character it cannot draw gives way to English (a box or "?" reads as broken).
    /// </summary>
    public Func<int, bool>? CanDraw { get; set; }

    /// <summary>A table whose language is the engine device's system language ("German" → German; other names → Unknown), checked against the game's font.</summary>
    public static OrvelloLocalization ForDevice(EngineContext engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return new OrvelloLocalization(
            () => LanguageNamed(engine.Device.SystemLanguage),
            NativeLanguageFromEnvironment)
        {
            CanDraw = FontCharacters.CanDraw,
        };
    }

    /// <summary>The language of an English language name; Unknown for any other text.</summary>
    public static OrvelloLanguages LanguageNamed(string? name) =>
        name is { Length: > 0 } && !char.IsDigit(name[0]) && Enum.TryParse<OrvelloLanguages>(name, ignoreCase: true, out var language)
            ? language
            : OrvelloLanguages.Unknown;

    /// <summary>Chooses the language afresh and adds or replaces the rows of <paramref name="rows"/>.</summary>
    public void Setup(IEnumerable<LocalizationData>? rows)
    {
        var language = _systemLanguage();
        if (language == OrvelloLanguages.Unknown)
        {
            language = GetNativeSystemLanguage() == "hi" ? OrvelloLanguages.Hindi : OrvelloLanguages.English;
        }

        if (Array.IndexOf(Supported, language) < 0)
        {
            Engine.Platform.Log.Warning(string.Format(CultureInfo.InvariantCulture, UnsupportedWarning, language));
            language = OrvelloLanguages.English;
        }

        CurrentLanguage = language;
        foreach (var row in rows ?? [])
        {
            if (row?.Code is not { } code)
            {
                continue;
            }

            _texts[code] = new Dictionary<OrvelloLanguages, string?>
            {
                [OrvelloLanguages.Arabic] = row.Ar,
                [OrvelloLanguages.German] = row.De,
                [OrvelloLanguages.English] = row.En,
                [OrvelloLanguages.French] = row.Fr,
                [OrvelloLanguages.Italian] = row.It,
                [OrvelloLanguages.Japanese] = row.Jp,
                [OrvelloLanguages.Korean] = row.Ko,
                [OrvelloLanguages.Portuguese] = row.Pt,
                [OrvelloLanguages.Russian] = row.Ru,
                [OrvelloLanguages.Spanish] = row.Sp,
                [OrvelloLanguages.Turkish] = row.Tr,
                [OrvelloLanguages.Chinese] = row.Zh,
                [OrvelloLanguages.ChineseTraditional] = row.Zh,
                [OrvelloLanguages.ChineseSimplified] = row.Zh,
                [OrvelloLanguages.Hindi] = row.Hi,
            };
        }
    }

    /// <summary>
    /// The text of <paramref name="key"/> in the current language (else English) with the given
    /// placeholders filled; "" for an unknown key. A cell that cannot be shown as it is (longer than
    /// <see cref="MaxTextLength"/>, holding a control character or a placeholder the caller does not
    /// fill, or characters the font cannot draw) gives way to the English text, with one warning per
    /// key; when English is no better, the cell is shown without its control characters, cut short.
    /// </summary>
    public string GetLocalizedText(string key, string? val1 = null, string? val2 = null, string? val3 = null, string? val4 = null, string? val5 = null)
    {
        if (key is null || !_texts.TryGetValue(key, out var entry))
        {
            return string.Empty;
        }

        string?[] values = [val1, val2, val3, val4, val5];
        string english = entry.GetValueOrDefault(OrvelloLanguages.English) ?? string.Empty;

        // a language column left out of the row, or left empty, falls back to English
        string text = english;
        if (CurrentLanguage != OrvelloLanguages.English && entry.TryGetValue(CurrentLanguage, out var own) && !string.IsNullOrEmpty(own))
        {
            string? fault = Fault(own, values, checkFont: true);
            if (fault is null)
            {
                text = own;
            }
            else if (english.Length > 0 && Fault(english, values, checkFont: false) is null)
            {
                WarnOnce(key, "The " + CurrentLanguage + " text of \"" + key + "\" " + fault + "; showing the English text");
            }
            else
            {
                text = own;
            }
        }

        if (Fault(text, values, checkFont: false) is { } left)
        {
            WarnOnce(key, "The text of \"" + key + "\" " + left + "; showing it cleaned");
            text = Cleaned(text);
        }

        return FillPlaceholders(text, val1, val2, val3, val4, val5);
    }

    /// <summary>Why <paramref name="text"/> cannot be shown as it is, or null.</summary>
    private string? Fault(string text, string?[] values, bool checkFont)
    {
        if (text.Length > MaxTextLength)
        {
            return "is " + text.Length.ToString(CultureInfo.InvariantCulture) + " characters long (at most " + MaxTextLength.ToString(CultureInfo.InvariantCulture) + ")";
        }

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsControl(c) && c != '\n')
            {
                return "holds the control character U+" + ((int)c).ToString("X4", CultureInfo.InvariantCulture);
            }

            if (c == '{' && Placeholder(text, i) is { } number && (number is < 1 or > 5 || values[number - 1] is null))
            {
                return "has the placeholder {" + number.ToString(CultureInfo.InvariantCulture) + "}, which is not filled here";
            }
        }

        if (checkFont && CanDraw is { } canDraw)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (!canDraw(rune.Value))
                {
                    return "holds U+" + rune.Value.ToString("X4", CultureInfo.InvariantCulture) + ", which the font cannot draw";
                }
            }
        }

        return null;
    }

    // the number of a "{digits}" placeholder starting at text[start], or null
    private static int? Placeholder(string text, int start)
    {
        int end = start + 1;
        while (end < text.Length && end - start <= 4 && char.IsAsciiDigit(text[end]))
        {
            end++;
        }

        return end > start + 1 && end < text.Length && text[end] == '}'
            ? int.Parse(text.AsSpan(start + 1, end - start - 1), CultureInfo.InvariantCulture)
            : null;
    }

    private static string Cleaned(string text)
    {
        var cleaned = new System.Text.StringBuilder(Math.Min(text.Length, MaxTextLength));
        foreach (var rune in text.EnumerateRunes())
        {
            if (cleaned.Length + rune.Utf16SequenceLength > MaxTextLength)
            {
                break;
            }

            if (!Rune.IsControl(rune) || rune.Value == '\n')
            {
                cleaned.Append(rune.ToString());
            }
        }

        return cleaned.ToString();
    }

    private void WarnOnce(string key, string warning)
    {
        if (_warned.Add(key))
        {
            Engine.Platform.Log.Warning(warning);
        }
    }

    /// <summary>Replaces every "{1}" with <paramref name="val1"/>, ... "{5}" with <paramref name="val5"/>; a value not given leaves its placeholder.</summary>
    public static string FillPlaceholders(string text, string? val1 = null, string? val2 = null, string? val3 = null, string? val4 = null, string? val5 = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        text = Fill(text, "{1}", val1);
        text = Fill(text, "{2}", val2);
        text = Fill(text, "{3}", val3);
        text = Fill(text, "{4}", val4);
        return Fill(text, "{5}", val5);
    }

    /// <summary>Sets the language without checking that it is supported (the next document applied chooses again).</summary>
    public void OverrideLanguage(OrvelloLanguages language) => CurrentLanguage = language;

    /// <summary>The two-letter code of the platform's default locale; "" (with the error on the console) when it cannot be read.</summary>
    public string GetNativeSystemLanguage()
    {
        try
        {
            return _nativeLanguage() ?? string.Empty;
        }
        catch (Exception ex)
        {
            Engine.Platform.Log.Error(ex.ToString());
            return string.Empty;
        }
    }

    // the desktop's default locale: LC_ALL, LC_MESSAGES or LANG ("hi_IN.UTF-8" → "hi")
    private static string NativeLanguageFromEnvironment()
    {
        foreach (string name in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            if (Environment.GetEnvironmentVariable(name) is { Length: > 0 } value && value is not "C" and not "POSIX")
            {
                return value.Split('_', '.', '-', '@')[0].ToLowerInvariant();
            }
        }

        return string.Empty;
    }

    private static string Fill(string text, string placeholder, string? value) =>
        value is null ? text : text.Replace(placeholder, value, StringComparison.Ordinal);
}
