using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Storage;

/// <summary>
/// The preference file: one JSON object holding a format version and every value with its type.
/// <code>
/// {
///   "version": 1,
///   "values": {
///     "LevelIndex": { "type": "int", "value": 3 },
///     "Volume": { "type": "float", "value": 0.75 },
///     "PlayerName": { "type": "string", "value": "Ada" }
///   }
/// }
/// </code>
/// Ints are JSON integers. Floats are JSON numbers written with the shortest text that parses back
/// to the same float (so they round-trip bit for bit, -0 included); the values JSON numbers cannot
/// hold are the strings "NaN", "Infinity" and "-Infinity". Keys are written in ordinal order.
/// Reading skips comments, accepts trailing commas and ignores properties it does not know, so a
/// hand-edited file still loads; anything else that does not fit is a <see cref="PreferenceFormatException"/>
/// naming the line.
/// </summary>
internal static class PreferenceFileFormat
{
    public const int Version = 1;

    private const string TypeInt = "int";
    private const string TypeFloat = "float";
    private const string TypeString = "string";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, // the file is never embedded in HTML; keep text readable
    };

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static byte[] Write(IEnumerable<KeyValuePair<string, object>> entries)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", Version);
            writer.WriteStartObject("values");
            foreach (var (key, value) in entries)
            {
                writer.WriteStartObject(key);
                switch (value)
                {
                    case int i:
                        writer.WriteString("type", TypeInt);
                        writer.WriteNumber("value", i);
                        break;
                    case float f:
                        writer.WriteString("type", TypeFloat);
                        writer.WritePropertyName("value");
                        WriteFloat(writer, f);
                        break;
                    case string s:
                        writer.WriteString("type", TypeString);
                        writer.WriteString("value", s);
                        break;
                    default:
                        throw new InvalidOperationException("Unexpected preference value type " + value.GetType().Name + " under key \"" + key + "\".");
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Reads a whole file.</summary>
    /// <exception cref="PreferenceFormatException">The text is not JSON or not in the store's shape.</exception>
    public static Dictionary<string, object> Read(byte[] file)
    {
        ReadOnlySpan<byte> json = file;
        if (json.StartsWith(Encoding.UTF8.Preamble))
        {
            json = json[Encoding.UTF8.Preamble.Length..];
        }

        var parser = new Parser(file, file.Length - json.Length);
        var reader = new Utf8JsonReader(json, ReaderOptions);
        try
        {
            return parser.ReadFile(ref reader);
        }
        catch (JsonException ex)
        {
            throw new PreferenceFormatException((int)(ex.LineNumber ?? 0) + 1, WithoutPosition(ex.Message), ex);
        }
        catch (InvalidOperationException ex)
        {
            // e.g. a string that is not valid UTF-8
            throw new PreferenceFormatException(parser.LineOf(reader.TokenStartIndex), ex.Message, ex);
        }
    }

    private static void WriteFloat(Utf8JsonWriter writer, float value)
    {
        if (float.IsNaN(value))
        {
            writer.WriteStringValue("NaN");
        }
        else if (float.IsPositiveInfinity(value))
        {
            writer.WriteStringValue("Infinity");
        }
        else if (float.IsNegativeInfinity(value))
        {
            writer.WriteStringValue("-Infinity");
        }
        else
        {
            // "R" is the shortest round-trip text and keeps the sign of -0
            writer.WriteRawValue(value.ToString("R", CultureInfo.InvariantCulture));
        }
    }

    // The reader's messages end with its own 0-based position; the line is reported separately.
    private static string WithoutPosition(string message)
    {
        int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return at > 0 ? message[..at].TrimEnd() : message;
    }

    private sealed class Parser(byte[] file, int offset)
    {
        public Dictionary<string, object> ReadFile(ref Utf8JsonReader reader)
        {
            Next(ref reader);
            Expect(ref reader, JsonTokenType.StartObject, "the file must hold one JSON object");
            int? version = null;
            Dictionary<string, object>? values = null;
            while (Next(ref reader) == JsonTokenType.PropertyName)
            {
                string name = reader.GetString()!;
                Next(ref reader);
                switch (name)
                {
                    case "version":
                        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int v))
                        {
                            throw Fail(ref reader, "\"version\" must be a whole number");
                        }

                        if (v != Version)
                        {
                            throw Fail(ref reader, "unsupported version " + v + " (this build reads version " + Version + ")");
                        }

                        version = v;
                        break;
                    case "values":
                        values = ReadValues(ref reader);
                        break;
                    default:
                        reader.Skip();
                        break;
                }
            }

            int endLine = LineOf(reader.TokenStartIndex);
            // anything but whitespace and comments after the object makes the reader throw here
            if (reader.Read())
            {
                throw Fail(ref reader, "unexpected content after the top-level object");
            }

            if (version is null)
            {
                throw new PreferenceFormatException(endLine, "the \"version\" property is missing");
            }

            return values ?? throw new PreferenceFormatException(endLine, "the \"values\" property is missing");
        }

        // the reader moves forward through the file, so the line count is carried on from the last
        // position asked for instead of counted from the start each time (that made loading quadratic)
        private int _countedTo;
        private int _newlinesBefore;

        public int LineOf(long index)
        {
            int end = (int)Math.Min(file.Length, offset + Math.Max(0, index));
            if (end < _countedTo)
            {
                _countedTo = 0;
                _newlinesBefore = 0;
            }

            _newlinesBefore += file.AsSpan(_countedTo, end - _countedTo).Count((byte)'\n');
            _countedTo = end;
            return _newlinesBefore + 1;
        }

        private Dictionary<string, object> ReadValues(ref Utf8JsonReader reader)
        {
            Expect(ref reader, JsonTokenType.StartObject, "\"values\" must be an object of keys");
            var values = new Dictionary<string, object>(StringComparer.Ordinal);
            while (Next(ref reader) == JsonTokenType.PropertyName)
            {
                string key = reader.GetString()!;
                if (values.ContainsKey(key))
                {
                    throw Fail(ref reader, "key \"" + key + "\" appears twice");
                }

                Next(ref reader);
                values.Add(key, ReadEntry(ref reader, key));
            }

            return values;
        }

        private object ReadEntry(ref Utf8JsonReader reader, string key)
        {
            Expect(ref reader, JsonTokenType.StartObject, "the entry of \"" + key + "\" must be an object with \"type\" and \"value\"");
            int entryLine = LineOf(reader.TokenStartIndex);
            string? type = null;
            int typeLine = entryLine;
            JsonTokenType valueToken = JsonTokenType.None;
            string? valueText = null;
            int valueLine = entryLine;
            while (Next(ref reader) == JsonTokenType.PropertyName)
            {
                string name = reader.GetString()!;
                Next(ref reader);
                switch (name)
                {
                    case "type":
                        Expect(ref reader, JsonTokenType.String, "the type of \"" + key + "\" must be a string");
                        type = reader.GetString();
                        typeLine = LineOf(reader.TokenStartIndex);
                        break;
                    case "value":
                        valueToken = reader.TokenType;
                        valueLine = LineOf(reader.TokenStartIndex);
                        valueText = valueToken switch
                        {
                            JsonTokenType.String => reader.GetString(),
                            JsonTokenType.Number => Encoding.UTF8.GetString(reader.ValueSpan),
                            _ => throw Fail(ref reader, "the value of \"" + key + "\" must be a number or a string"),
                        };
                        break;
                    default:
                        reader.Skip();
                        break;
                }
            }

            if (type is null)
            {
                throw new PreferenceFormatException(entryLine, "the entry of \"" + key + "\" has no \"type\"");
            }

            if (valueText is null)
            {
                throw new PreferenceFormatException(entryLine, "the entry of \"" + key + "\" has no \"value\"");
            }

            switch (type)
            {
                case TypeInt:
                    if (valueToken == JsonTokenType.Number
                        && int.TryParse(valueText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
                    {
                        return i;
                    }

                    throw new PreferenceFormatException(valueLine, "the value of \"" + key + "\" is not a whole number in the int range");
                case TypeFloat:
                    if (ParseFloat(valueToken, valueText) is { } f)
                    {
                        return f;
                    }

                    throw new PreferenceFormatException(valueLine, "the value of \"" + key + "\" is not a float (a finite number, \"NaN\", \"Infinity\" or \"-Infinity\")");
                case TypeString:
                    if (valueToken == JsonTokenType.String)
                    {
                        return valueText;
                    }

                    throw new PreferenceFormatException(valueLine, "the value of \"" + key + "\" must be a JSON string");
                default:
                    throw new PreferenceFormatException(typeLine, "the entry of \"" + key + "\" has unknown type \"" + type + "\" (expected int, float or string)");
            }
        }

        private static float? ParseFloat(JsonTokenType token, string text)
        {
            if (token == JsonTokenType.String)
            {
                return text switch
                {
                    "NaN" => float.NaN,
                    "Infinity" => float.PositiveInfinity,
                    "-Infinity" => float.NegativeInfinity,
                    _ => null,
                };
            }

            // a number too large for a float parses as infinity: refuse it rather than change it
            return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) ? f : null;
        }

        private JsonTokenType Next(ref Utf8JsonReader reader)
        {
            if (!reader.Read())
            {
                // the reader itself reports an input that ends inside a value; this is a safety net
                throw new PreferenceFormatException(LineOf(file.Length), "unexpected end of the file");
            }

            return reader.TokenType;
        }

        private void Expect(ref Utf8JsonReader reader, JsonTokenType token, string reason)
        {
            if (reader.TokenType != token)
            {
                throw Fail(ref reader, reason);
            }
        }

        private PreferenceFormatException Fail(ref Utf8JsonReader reader, string reason) =>
            new(LineOf(reader.TokenStartIndex), reason);
    }
}
