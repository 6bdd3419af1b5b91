using System.Globalization;
using Engine;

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

    private readonly Dictionary<string, Dictionary<OrvelloLanguages, string?>> _texts = new(StringComparer.Ordinal);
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

    /// <summary>A table whose language is the engine device's system language ("German" → German; other names → Unknown).</summary>
    public static OrvelloLocalization ForDevice(EngineContext engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return new OrvelloLocalization(
            () => LanguageNamed(engine.Device.SystemLanguage),
            NativeLanguageFromEnvironment);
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

    /// <summary>The text of <paramref name="key"/> in the current language (else English) with the given placeholders filled; "" for an unknown key.</summary>
    public string GetLocalizedText(string key, string? val1 = null, string? val2 = null, string? val3 = null, string? val4 = null, string? val5 = null)
    {
        if (key is null || !_texts.TryGetValue(key, out var entry))
        {
            return string.Empty;
        }

        // a language column left out of the row, or left empty, falls back to English
        string text = entry.TryGetValue(CurrentLanguage, out var own) && !string.IsNullOrEmpty(own)
            ? own
            : entry.GetValueOrDefault(OrvelloLanguages.English) ?? string.Empty;
        return FillPlaceholders(text, val1, val2, val3, val4, val5);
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
