/*
 * Maps one row of the text table from JSON, binding each language column to a property by its
 * explicit name. A column missing from the row leaves its text null, while a missing code stays an
 * empty string.
 */
using System.Text.Json.Serialization;

namespace OrvelloSpace;

/// <summary>One row of the document's text table: the key and one text per language column.</summary>
public sealed class LocalizationData
{
    [JsonPropertyName("code")]
    public string Code { get; set; } = string.Empty;

    [JsonPropertyName("ar")]
    public string? Ar { get; set; }

    [JsonPropertyName("de")]
    public string? De { get; set; }

    [JsonPropertyName("en")]
    public string? En { get; set; }

    [JsonPropertyName("fr")]
    public string? Fr { get; set; }

    [JsonPropertyName("hi")]
    public string? Hi { get; set; }

    [JsonPropertyName("it")]
    public string? It { get; set; }

    /// <summary>
    /// The column is "jp", not the ISO 639-1 code "ja"; the name must match the document or the
    /// text stays null.
    /// </summary>
    [JsonPropertyName("jp")]
    public string? Jp { get; set; }

    [JsonPropertyName("ko")]
    public string? Ko { get; set; }

    [JsonPropertyName("pt")]
    public string? Pt { get; set; }

    [JsonPropertyName("ru")]
    public string? Ru { get; set; }

    /// <summary>
    /// Like "jp", this is the table's own column name and not an ISO 639-1 code.
    /// </summary>
    [JsonPropertyName("sp")]
    public string? Sp { get; set; }

    [JsonPropertyName("tr")]
    public string? Tr { get; set; }

    [JsonPropertyName("zh")]
    public string? Zh { get; set; }
}
