using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Services.Threading;
using Services.Utils;

namespace OrvelloSpace;

/// <summary>The back-end's clock: its "info" answer's "ts_int" (Unix seconds), or -1 when it cannot be had.</summary>
public sealed class OrvelloServerManager(OrvelloHttp http, TimeSpan timeout)
{
    public const string InfoPath = "info";

    private readonly OrvelloHttp _http = http ?? throw new ArgumentNullException(nameof(http));

    /// <summary>Asks the back-end off the calling thread; -1 offline, on any failure, or for an answer that does not parse.</summary>
    public async Task<int> GetServerTimeAsync()
    {
        if (!_http.IsOnline)
        {
            return -1;
        }

        var response = await _http.GetAsync(InfoPath, timeout).ConfigureAwait(false);
        if (response.ConnectionFailed || response.Status != 200)
        {
            return -1;
        }

        try
        {
            return QuillonUtils.FromJson<OrvelloServerTime>(response.Body)?.TsInt ?? -1;
        }
        catch (JsonException ex)
        {
            Engine.Platform.Log.Error("Error parsing server response: " + QuillonUtils.Describe(ex));
            return -1;
        }
    }

    /// <summary>Asks the back-end and hands the answer to <paramref name="onAnswer"/> on the main thread.</summary>
    public void GetServerTime(IThreadingService threading, Action<int> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(threading);
        ArgumentNullException.ThrowIfNull(onAnswer);
        _ = GetServerTimeAsync().ContinueWith(
            t => threading.ExecuteOnMainThread(() => onAnswer(t.IsCompletedSuccessfully ? t.Result : -1)),
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    /// <summary>The "info" answer.</summary>
    public sealed class OrvelloServerTime
    {
        [JsonPropertyName("ts_int")]
        public int TsInt { get; set; } = -1;

        public override string ToString() => TsInt.ToString(CultureInfo.InvariantCulture);
    }
}
