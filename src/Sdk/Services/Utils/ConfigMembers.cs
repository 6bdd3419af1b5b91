using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

namespace Services.Utils;

/// <summary>
/// Reads a configuration document into its record member by member, so one bad member costs only
/// itself: a member that is JSON null or of the wrong type keeps its default, a number outside its
/// <see cref="ConfigRangeAttribute"/> (or outside what its type holds) takes the nearest valid value,
/// a fraction where a whole number belongs is cut to its whole part, and a list drops the entries
/// it cannot use (a list is never null). Each repair adds one warning naming the document, the
/// member's path and the value, e.g. "game_config: adConfig.adLoadWatchdog.cooldown is 0; it must
/// be at least 1 s, using 1". Unknown members are left alone; the rest of the document stays in force.
/// </summary>
public static class ConfigMembers
{
    private const int ShownValueLength = 60;

    private static readonly JsonNodeOptions CaseSensitiveNodes = new() { PropertyNameCaseInsensitive = false };

    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Parses <paramref name="json"/> and reads it as <see cref="Read{T}(JsonNode?, string, ICollection{string}, JsonSerializerOptions?)"/> does.</summary>
    /// <exception cref="JsonException">The text is not JSON at all.</exception>
    public static T ReadText<T>(string json, string document, ICollection<string> warnings, JsonSerializerOptions? options = null)
        where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(json);
        return Read<T>(Parse(json), document, warnings, options);
    }

    /// <summary>Parses a configuration text (comments and trailing commas allowed) into a tree.</summary>
    /// <exception cref="JsonException">The text is not JSON, or an object names a member twice.</exception>
    public static JsonNode? Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var node = JsonNode.Parse(json, CaseSensitiveNodes, Lenient);
        try
        {
            // an object's members are gathered when first read: a repeated name shows only then
            Visit(node);
        }
        catch (ArgumentException ex)
        {
            throw new JsonException("a member is given twice (" + ex.Message + ")", ex);
        }

        return node;
    }

    private static void Visit(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject members:
                foreach (var pair in members)
                {
                    Visit(pair.Value);
                }

                break;
            case JsonArray entries:
                foreach (var entry in entries)
                {
                    Visit(entry);
                }

                break;
        }
    }

    /// <summary>
    /// The record held in <paramref name="node"/> (which is repaired in place); its defaults, with a
    /// warning, when the node is not an object. Never throws on what the node holds.
    /// </summary>
    /// <param name="node">The parsed document.</param>
    /// <param name="document">The document's name as the warnings give it ("game_config").</param>
    /// <param name="warnings">Receives one line per repaired member.</param>
    /// <param name="options">The serializer options the record is read with; the SDK's own when null.</param>
    public static T Read<T>(JsonNode? node, string document, ICollection<string> warnings, JsonSerializerOptions? options = null)
        where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(document);
        ArgumentNullException.ThrowIfNull(warnings);
        options ??= QuillonUtils.ReadingOptions;
        var check = new Check(document, warnings, options);
        var info = options.GetTypeInfo(typeof(T));
        if (node is not JsonObject root)
        {
            check.Warn(string.Empty, node, "it must be an object", "using the defaults");
            return new T();
        }

        check.Object(root, info, string.Empty);
        try
        {
            return root.Deserialize<T>(options) ?? new T();
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // a member of a type this reader does not know how to check
            warnings.Add(document + ": " + (ex is JsonException json ? QuillonUtils.Describe(json) : ex.Message) + "; using the defaults");
            return new T();
        }
    }

    /// <summary>"a number", "1.5", "\"five\"" or "null" as the warnings show a value: its JSON, cut short.</summary>
    internal static string Show(JsonNode? value)
    {
        string text = value is null ? "null" : value.ToJsonString();
        return text.Length <= ShownValueLength ? text : text[..ShownValueLength] + "...";
    }

    private enum Verdict
    {
        Keep,
        Drop,
        Replaced,
    }

    private sealed class Check(string document, ICollection<string> warnings, JsonSerializerOptions options)
    {
        public void Warn(string path, JsonNode? value, string rule, string outcome) =>
            warnings.Add((path.Length == 0 ? document : document + ": " + path) + " is " + Show(value) + "; " + rule + ", " + outcome);

        public void Object(JsonObject node, JsonTypeInfo info, string path)
        {
            object? defaults = info.CreateObject?.Invoke();
            foreach (var property in info.Properties)
            {
                if (property.Set is null && property.Get is null)
                {
                    continue;
                }

                string? key = FindKey(node, property.Name);
                if (key is null)
                {
                    continue;
                }

                object? fallback = defaults is not null && property.Get is not null ? property.Get(defaults) : null;
                var range = property.AttributeProvider?.GetCustomAttributes(typeof(ConfigRangeAttribute), inherit: true).OfType<ConfigRangeAttribute>().FirstOrDefault();
                string memberPath = path.Length == 0 ? property.Name : path + "." + property.Name;
                var value = node[key];
                string outcome = "using " + DefaultText(fallback, property.PropertyType);
                var verdict = Member(value, property.PropertyType, range, memberPath, outcome, defaults is null || fallback is null, out var replacement);
                if (verdict == Verdict.Drop)
                {
                    node.Remove(key);
                }
                else if (verdict == Verdict.Replaced)
                {
                    node[key] = replacement;
                }
            }
        }

        private string? FindKey(JsonObject node, string name)
        {
            if (node.ContainsKey(name))
            {
                return name;
            }

            if (options.PropertyNameCaseInsensitive)
            {
                foreach (var pair in node)
                {
                    if (string.Equals(pair.Key, name, StringComparison.OrdinalIgnoreCase))
                    {
                        return pair.Key;
                    }
                }
            }

            return null;
        }

        // a member keeps its default when dropped; an entry of a list is left out
        private Verdict Member(JsonNode? value, Type type, ConfigRangeAttribute? range, string path, string outcome, bool nullAllowed, out JsonNode? replacement)
        {
            replacement = null;
            var info = options.GetTypeInfo(type);
            string rule = Rule(info, type);
            if (value is null)
            {
                if (nullAllowed || Nullable.GetUnderlyingType(type) is not null)
                {
                    return Verdict.Keep;
                }

                Warn(path, value, rule, outcome);
                return Verdict.Drop;
            }

            var kind = value.GetValueKind();
            switch (info.Kind)
            {
                case JsonTypeInfoKind.Object:
                    if (kind != JsonValueKind.Object)
                    {
                        Warn(path, value, rule, outcome);
                        return Verdict.Drop;
                    }

                    Object(value.AsObject(), info, path);
                    return Verdict.Keep;
                case JsonTypeInfoKind.Dictionary:
                    if (kind != JsonValueKind.Object)
                    {
                        Warn(path, value, rule, outcome);
                        return Verdict.Drop;
                    }

                    return Verdict.Keep;
                case JsonTypeInfoKind.Enumerable:
                    if (kind != JsonValueKind.Array)
                    {
                        Warn(path, value, rule, outcome);
                        return Verdict.Drop;
                    }

                    List(value.AsArray(), info.ElementType ?? typeof(object), range, path);
                    return Verdict.Keep;
                default:
                    return Scalar(value, kind, type, range, path, rule, outcome, out replacement);
            }
        }

        private void List(JsonArray list, Type elementType, ConfigRangeAttribute? range, string path)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                string entryPath = path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
                var verdict = Member(list[i], elementType, range, entryPath, "leaving it out", nullAllowed: false, out var replacement);
                if (verdict == Verdict.Drop)
                {
                    list.RemoveAt(i);
                }
                else if (verdict == Verdict.Replaced)
                {
                    list[i] = replacement;
                }
            }
        }

        private Verdict Scalar(JsonNode value, JsonValueKind kind, Type type, ConfigRangeAttribute? range, string path, string rule, string outcome, out JsonNode? replacement)
        {
            replacement = null;
            var plain = Nullable.GetUnderlyingType(type) ?? type;
            if (plain == typeof(bool))
            {
                return Wrong(kind is JsonValueKind.True or JsonValueKind.False);
            }

            if (plain == typeof(string))
            {
                return Wrong(kind == JsonValueKind.String);
            }

            if (NumberLimits(plain) is not { } limits)
            {
                // raw JSON, or a type with its own reader
                return Verdict.Keep;
            }

            if (kind != JsonValueKind.Number)
            {
                return Wrong(false);
            }

            double number = double.Parse(value.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture);
            double low = Math.Max(limits.Low, range?.Minimum ?? double.NegativeInfinity);
            double high = Math.Min(limits.High, range?.Maximum ?? double.PositiveInfinity);
            string unit = range is { Unit.Length: > 0 } ? " " + range.Unit : string.Empty;
            double repaired = number;
            string? reason = null;
            if (limits.Whole && repaired != Math.Truncate(repaired) && double.IsFinite(repaired))
            {
                repaired = Math.Truncate(repaired);
                reason = "it must be a whole number";
            }

            if (repaired < low)
            {
                repaired = low;
                reason = "it must be at least " + Number(low) + unit;
            }
            else if (repaired > high)
            {
                repaired = high;
                reason = "it must be at most " + Number(high) + unit;
            }

            if (reason is null)
            {
                return Verdict.Keep;
            }

            replacement = limits.Create(repaired);
            Warn(path, value, reason, "using " + Number(repaired));
            return Verdict.Replaced;

            Verdict Wrong(bool right)
            {
                if (right)
                {
                    return Verdict.Keep;
                }

                Warn(path, value, rule, outcome);
                return Verdict.Drop;
            }
        }

        private string DefaultText(object? fallback, Type type)
        {
            if (fallback is null)
            {
                return "the default";
            }

            if (options.GetTypeInfo(type).Kind is JsonTypeInfoKind.Object or JsonTypeInfoKind.Dictionary)
            {
                return "the defaults";
            }

            string text;
            try
            {
                text = JsonSerializer.Serialize(fallback, type, options);
            }
            catch (Exception ex) when (ex is NotSupportedException or InvalidOperationException)
            {
                return "the default";
            }

            return text.Length <= ShownValueLength ? "the default " + text : "the defaults";
        }

        private static string Rule(JsonTypeInfo info, Type type)
        {
            var plain = Nullable.GetUnderlyingType(type) ?? type;
            return info.Kind switch
            {
                JsonTypeInfoKind.Object or JsonTypeInfoKind.Dictionary => "it must be an object",
                JsonTypeInfoKind.Enumerable => "it must be a list",
                _ when plain == typeof(bool) => "it must be true or false",
                _ when plain == typeof(string) => "it must be a text",
                _ when NumberLimits(plain) is { Whole: true } => "it must be a whole number",
                _ when NumberLimits(plain) is not null => "it must be a number",
                _ => "it is not of its type",
            };
        }
    }

    private static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    private sealed record Limits(double Low, double High, bool Whole, Func<double, JsonNode> Create);

    private static readonly Limits IntLimits = new(int.MinValue, int.MaxValue, true, v => JsonValue.Create((int)v));

    // beyond 2^53 a double no longer holds every whole number
    private static readonly Limits LongLimits = new(-9_007_199_254_740_992d, 9_007_199_254_740_992d, true, v => JsonValue.Create((long)v));

    private static readonly Limits FloatLimits = new(float.MinValue, float.MaxValue, false, v => JsonValue.Create((float)v));

    private static readonly Limits DoubleLimits = new(double.MinValue, double.MaxValue, false, v => JsonValue.Create(v));

    private static Limits? NumberLimits(Type type)
    {
        if (type.IsEnum)
        {
            type = Enum.GetUnderlyingType(type);
        }

        return type == typeof(int) ? IntLimits
            : type == typeof(long) ? LongLimits
            : type == typeof(float) ? FloatLimits
            : type == typeof(double) ? DoubleLimits
            : null;
    }
}
