/*
 * Carries an install's attribution as an init-only record; Parse gathers the text's pairs in a
 * case-insensitive dictionary, then picks out the keys it knows.
 */
namespace Platform.Attribution;

/// <summary>What the attribution platform knows about how this install came.</summary>
public sealed record AttributionRecord
{
    public string? Network { get; init; }

    public string? Campaign { get; init; }

    public string? Adgroup { get; init; }

    public string? Creative { get; init; }

    public string? TrackerToken { get; init; }

    public double? CostAmount { get; init; }

    public string? CostCurrency { get; init; }

    /// <summary>Reads "network=...;campaign=...;adgroup=...;creative=..." (keys in any case, unknown keys ignored).</summary>
    public static AttributionRecord? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=', StringComparison.Ordinal);
            // A part with no "=" (-1) or with nothing before it (0) is skipped.
            if (eq > 0)
            {
                // Only the first "=" splits, so "campaign=a=b" gives "a=b"; a repeated key keeps
                // its last value, and "network=" gives an empty string, not null.
                values[part[..eq].Trim()] = part[(eq + 1)..].Trim();
            }
        }

        // Missing keys become null, so the text ";" still yields a record, with all fields null.
        // The tracker token's key is "tracker".
        return new AttributionRecord
        {
            Network = values.GetValueOrDefault("network"),
            Campaign = values.GetValueOrDefault("campaign"),
            Adgroup = values.GetValueOrDefault("adgroup"),
            Creative = values.GetValueOrDefault("creative"),
            TrackerToken = values.GetValueOrDefault("tracker"),
        };
    }
}
