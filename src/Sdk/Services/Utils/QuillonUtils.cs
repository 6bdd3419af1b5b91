using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Services.Utils;

/// <summary>
/// JSON reading shared by the SDK: keys are the field names exactly as written, absent keys keep
/// the record's defaults, unknown keys are ignored.
/// </summary>
public static class QuillonUtils
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = false,

        // C# members are PascalCase; the keys are their camelCase names ("sendAdRevenue")
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,

        // the SDK's own records have build-time readers; other records (a game's custom configuration) use reflection
        TypeInfoResolver = JsonTypeInfoResolver.Combine(QuillonJsonContext.Default, new DefaultJsonTypeInfoResolver()),
    };

    private static readonly JsonSerializerOptions CaseInsensitive = new(Options) { PropertyNameCaseInsensitive = true };

    /// <summary>The options every SDK record is read with.</summary>
    internal static JsonSerializerOptions ReadingOptions => Options;

    /// <summary>As <see cref="ReadingOptions"/>, matching member names without regard to case.</summary>
    internal static JsonSerializerOptions CaseInsensitiveOptions => CaseInsensitive;

    /// <summary>
    /// Reads <paramref name="json"/> member by member (<see cref="ConfigMembers"/>): a bad member keeps
    /// its default and adds a line to <paramref name="warnings"/>.
    /// </summary>
    /// <exception cref="JsonException">The text is not JSON at all.</exception>
    public static T FromJsonChecked<T>(string json, string document, ICollection<string> warnings)
        where T : class, new() => ConfigMembers.ReadText<T>(json, document, warnings, Options);

    /// <summary>Parses <paramref name="json"/> into a new <typeparamref name="T"/>; null for the JSON literal null.</summary>
    /// <exception cref="JsonException">The text is not JSON of the record's shape (the message names line and position).</exception>
    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>As <see cref="FromJson{T}"/>, matching member names without regard to case.</summary>
    public static T? FromJsonIgnoreCase<T>(string json) => JsonSerializer.Deserialize<T>(json, CaseInsensitive);

    /// <summary>Writes <paramref name="value"/> as compact JSON with the same rules.</summary>
    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>"line 3, position 14: reason" of a JSON error, for messages that name where the text broke.</summary>
    public static string Describe(JsonException ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        string reason = ex.Message;
        foreach (string tail in (string[])[" Path:", " LineNumber:"])
        {
            int cut = reason.IndexOf(tail, StringComparison.Ordinal);
            if (cut > 0)
            {
                reason = reason[..cut];
            }
        }

        return ex.LineNumber is long line
            ? "line " + (line + 1) + ", position " + ((ex.BytePositionInLine ?? 0) + 1) + ": " + reason
            : reason;
    }
}
