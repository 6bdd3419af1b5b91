/*
 * Records analytics events and consent changes twice: in memory, through the call recorders, and
 * as JSON lines handed to the background writer for one shared file. LogEvent formats through a
 * JSON writer and buffer that are reused under a lock, while SetConsent builds its short line by
 * hand and needs neither. Both make the in-memory record first, then append.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Platform.Telemetry;

namespace Platform.FirebaseAnalytics;

/// <summary>
/// Analytics on the desktop: every event becomes one JSON line in telemetry/firebase-analytics.jsonl
/// ({"time":..., "name":..., "params":[{"name":..., "type":"string"|"double"|"long", "value":...}, ...]}),
/// appended by the background writer, and is kept in <see cref="Logged"/>.
/// </summary>
public sealed class DesktopFirebaseAnalytics : IFirebaseAnalytics
{
    public const string FileName = "firebase-analytics.jsonl";

    private readonly BackgroundFileWriter _writer;
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private readonly Utf8JsonWriter _json;
    /// <summary>
    /// Guards the shared JSON writer and its buffer, which can hold only one event at a time; it
    /// does not cover Consent or the recorders.
    /// </summary>
    private readonly Lock _gate = new();

    public DesktopFirebaseAnalytics(BackgroundFileWriter writer, string path)
    {
        _writer = writer ?? throw new ArgumentNullException(nameof(writer));
        Path = path ?? throw new ArgumentNullException(nameof(path));
        _json = new Utf8JsonWriter(_buffer);
    }

    public string Path { get; }

    public CallRecorder<LoggedFirebaseEvent> Logged { get; } = new();

    /// <summary>The consent set last, or null while none was set.</summary>
    public ConsentFlags? Consent { get; private set; }

    /// <summary>Every consent set, in order.</summary>
    public CallRecorder<ConsentFlags> ConsentCalls { get; } = new();

    /// <summary>Kept as a line {"time":..., "consent":{"ad_storage":"granted"|"denied", ...}} in the same file.</summary>
    public void SetConsent(ConsentFlags consent)
    {
        ArgumentNullException.ThrowIfNull(consent);
        Consent = consent;
        ConsentCalls.Add(consent);
        var line = new StringBuilder();
        // Joined without escaping, which holds because the values can only be a round-trip
        // timestamp and the words "granted" or "denied".
        line.Append("{\"time\":\"").Append(DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture)).Append("\",\"consent\":{");
        line.Append("\"ad_storage\":\"").Append(ConsentFlags.Name(consent.AdStorage)).Append("\",");
        line.Append("\"analytics_storage\":\"").Append(ConsentFlags.Name(consent.AnalyticsStorage)).Append("\",");
        line.Append("\"ad_user_data\":\"").Append(ConsentFlags.Name(consent.AdUserData)).Append("\",");
        line.Append("\"ad_personalization\":\"").Append(ConsentFlags.Name(consent.AdPersonalization)).Append("\"}}");
        _writer.Append(Path, line.ToString());
    }

    public void LogEvent(string name, Parameter[] parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameters);
        // Read once, so the record in Logged and the line in the file carry the same time.
        var time = DateTime.UtcNow;
        Logged.Add(new LoggedFirebaseEvent(name, parameters, time));
        string line;
        // The lock is needed only until the line exists as a string of its own; appending it no
        // longer touches the shared buffer.
        lock (_gate)
        {
            line = ToJsonLine(_json, _buffer, name, parameters, time);
        }

        _writer.Append(Path, line);
    }

    /// <summary>The JSON line of one event (the writer and its buffer are reused between calls).</summary>
    private static string ToJsonLine(Utf8JsonWriter json, ArrayBufferWriter<byte> buffer, string name, Parameter[] parameters, DateTime time)
    {
        // Both must be reset: the buffer to drop the previous line while keeping its capacity, the
        // writer because it would otherwise refuse a second root object. This also clears what a
        // call that failed midway left behind.
        buffer.ResetWrittenCount();
        json.Reset(buffer);
        json.WriteStartObject();
        json.WriteString("time", time);
        json.WriteString("name", name);
        json.WriteStartArray("params");
        foreach (var p in parameters)
        {
            json.WriteStartObject();
            json.WriteString("name", p.Name);
            // The type is written beside the value because JSON has one number type: a long of 5
            // becomes "type":"long","value":5. Kinds other than Double and Long are written as
            // strings, with a null text as JSON null.
            switch (p.Kind)
            {
                case ParameterKind.Double:
                    json.WriteString("type", "double");
                    WriteDouble(json, p.Double);
                    break;
                case ParameterKind.Long:
                    json.WriteString("type", "long");
                    json.WriteNumber("value", p.Long);
                    break;
                default:
                    json.WriteString("type", "string");
                    if (p.Text is null)
                    {
                        json.WriteNull("value");
                    }
                    else
                    {
                        json.WriteString("value", p.Text);
                    }

                    break;
            }

            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
        // Pushes what the writer still holds into the buffer; without it WrittenSpan would lack
        // part of the line.
        json.Flush();

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// The JSON writer throws on a non-finite number, so NaN is written as the text "NaN" while the
    /// parameter's type stays "double"; a reader must accept both forms.
    /// </summary>
    private static void WriteDouble(Utf8JsonWriter json, double value)
    {
        // JSON has no NaN or infinity: those go as text so the line stays readable
        if (double.IsFinite(value))
        {
            json.WriteNumber("value", value);
        }
        else
        {
            json.WriteString("value", value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
