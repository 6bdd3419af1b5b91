using System.Globalization;
using Engine;
using OrvelloSpace;

namespace Game.UI;

/// <summary>
/// One of the game's own texts: its key in the back-end's text table and its English text. The
/// table (filled when the SDK applies its configuration document) gives the text in the player's
/// language, English where the language lacks it; a key the table does not hold — and every key
/// in scenes built without the SDK (tests, the bot) — shows <see cref="English"/>. Placeholders
/// "{1}" to "{3}" are filled the same way in both.
/// </summary>
public sealed record UiText(string Key, string English)
{
    /// <summary>The text in the player's language with the placeholders given filled.</summary>
    public string Get(string? val1 = null, string? val2 = null, string? val3 = null)
    {
        string text = EngineContext.CurrentOrNull?.Services.Get<OrvelloLocalization>()?.GetLocalizedText(Key, val1, val2, val3) ?? string.Empty;
        return text.Length > 0 ? text : OrvelloLocalization.FillPlaceholders(English, val1, val2, val3);
    }

    /// <summary>The text with "{1}" as the whole number <paramref name="val1"/>.</summary>
    public string Get(int val1) => Get(Number(val1));

    /// <summary>The text with "{1}" and "{2}" as whole numbers.</summary>
    public string Get(int val1, int val2) => Get(Number(val1), Number(val2));

    public override string ToString() => Get();

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
