using System.Globalization;
using System.Text;
using System.Text.Json;
using Platform.Attribution;
using Platform.Telemetry;

namespace Platform.Adjust;

/// <summary>
/// The attribution platform on the desktop. Global callback parameters, the start, events and ad
/// revenue go as JSON lines to telemetry/adjust.jsonl (written by the background writer) and are
/// kept in <see cref="Calls"/>. It reports itself enabled (at once, on the asking thread); the
/// advertising id (stable per install) and, after the start, the attribution and the session come
/// after <see cref="AnswerDelay"/> on a pool thread. The attribution is the one given on the
/// command line, or organic without one.
/// </summary>
public sealed class DesktopAdjust : IAdjustPlatform
{
    public const string FileName = "adjust.jsonl";

    public const string OrganicNetwork = "Organic";

    private readonly BackgroundFileWriter _writer;
    private readonly AttributionRecord _attribution;
    private readonly string _adid;
    private volatile bool _started;

    /// <param name="writer">Appends the JSON lines off the main thread.</param>
    /// <param name="path">The JSON-lines file.</param>
    /// <param name="attribution">The install's campaign, or null for organic.</param>
    /// <param name="deviceId">This install's device id, from which the advertising id is made.</param>
    public DesktopAdjust(BackgroundFileWriter writer, string path, AttributionRecord? attribution, string deviceId)
    {
        _writer = writer ?? throw new ArgumentNullException(nameof(writer));
        Path = path ?? throw new ArgumentNullException(nameof(path));
        _attribution = attribution ?? new AttributionRecord { Network = OrganicNetwork };
        _adid = MakeAdid(deviceId ?? string.Empty);
    }

    public string Path { get; }

    /// <summary>Whether the platform reports itself enabled.</summary>
    public bool Enabled { get; set; } = true;

    public TimeSpan AnswerDelay { get; set; } = TimeSpan.FromMilliseconds(200);

    public CallRecorder<AdjustCall> Calls { get; } = new();

    /// <summary>The advertising id this install gets once started.</summary>
    public string Adid => _adid;

    public void AddGlobalCallbackParameter(string name, string value)
    {
        Calls.Add(new AdjustCall("parameter", name, value));
        Write("parameter", w =>
        {
            w.WriteString("key", name);
            w.WriteString("value", value);
        });
    }

    public void Start(AdjustConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (_started)
        {
            return;
        }

        _started = true;
        Calls.Add(new AdjustCall("start", config.Environment.ToString(), config.AppToken.Length > 0 ? "token set" : "no token"));
        Write("start", w => w.WriteString("environment", config.Environment.ToString()));
        // the first session is reported before the attribution, so the attribution finds the id known
        Later(() =>
        {
            config.SessionSuccess?.Invoke(new AdjustSessionSuccess(_adid));
            config.AttributionChanged?.Invoke(_attribution);
        });
    }

    public void GetAdid(Action<string> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        Calls.Add(new AdjustCall("adid", "request"));

        // like the real platform, no id before it was started; what the answer says is decided
        // when it is asked, never by how soon the answer's thread runs, so a run replays the same
        string answer = _started ? _adid : string.Empty;
        Later(() => onAnswer(answer));
    }

    public void IsEnabled(Action<bool> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        onAnswer(Enabled);
    }

    public void TrackEvent(AdjustEvent adjustEvent)
    {
        ArgumentNullException.ThrowIfNull(adjustEvent);
        Calls.Add(new AdjustCall("event", adjustEvent.EventToken, adjustEvent.Revenue?.ToString("R", CultureInfo.InvariantCulture)));
        Write("event", w =>
        {
            w.WriteString("token", adjustEvent.EventToken);
            if (adjustEvent.Revenue is double revenue)
            {
                w.WriteNumber("revenue", revenue);
                w.WriteString("currency", adjustEvent.Currency);
            }
        });
    }

    public void TrackAdRevenue(AdjustAdRevenue adRevenue)
    {
        ArgumentNullException.ThrowIfNull(adRevenue);
        Calls.Add(new AdjustCall("ad_revenue", adRevenue.Source, adRevenue.Revenue.ToString("R", CultureInfo.InvariantCulture)));
        Write("ad_revenue", w =>
        {
            w.WriteString("source", adRevenue.Source);
            w.WriteNumber("revenue", adRevenue.Revenue);
            w.WriteString("currency", adRevenue.Currency);
            w.WriteString("network", adRevenue.Network);
            w.WriteString("ad_unit", adRevenue.AdUnit);
            w.WriteString("placement", adRevenue.Placement);
        });
    }

    private void Later(Action answer)
    {
        var delay = AnswerDelay;
        _ = Task.Run(async () =>
        {
            if (delay > TimeSpan.Zero)
            {
                await Task.Delay(delay).ConfigureAwait(false);
            }

            answer();
        });
    }

    private void Write(string kind, Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTime.UtcNow);
            json.WriteString("kind", kind);
            body(json);
            json.WriteEndObject();
        }

        _writer.Append(Path, Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length));
    }

    private static string MakeAdid(string deviceId)
    {
        byte[] hash = Engine.Platform.Sha256.HashData(Encoding.UTF8.GetBytes("adid:" + deviceId));
        return Convert.ToHexStringLower(hash.AsSpan(0, 16));
    }
}
