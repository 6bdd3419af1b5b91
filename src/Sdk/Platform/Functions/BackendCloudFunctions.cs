using System.Net.Http.Headers;
using System.Text;
using Platform.Backend;
using Services.Utils;

namespace Platform.Functions;

/// <summary>
/// Cloud functions served by the publisher back-end: "exceptionReceiver" posts its data as JSON to
/// the back-end's "exceptions" address with the bearer token. The call starts on a pool thread and
/// is not awaited; a failed delivery is noted on the engine console (the token never is). With a
/// clock, at most one report is posted per <see cref="MinReportGap"/> seconds of its time.
/// </summary>
public sealed class BackendCloudFunctions : ICloudFunctions, IDisposable
{
    public const string ExceptionsPath = "exceptions";

    /// <summary>Seconds of unscaled time between two posted reports.</summary>
    public const double MinReportGap = 5.0;

    private readonly BackendSettings _backend;
    private readonly HttpClient _http;
    private readonly Func<double>? _unscaledTime;
    private double _lastReport = double.NegativeInfinity;
    private int _pending;

    /// <param name="backend">The back-end (must be online).</param>
    /// <param name="unscaledTime">The game's unscaled time in seconds; null posts every report.</param>
    public BackendCloudFunctions(BackendSettings backend, Func<double>? unscaledTime = null)
    {
        _unscaledTime = unscaledTime;
        ArgumentNullException.ThrowIfNull(backend);
        if (!backend.IsOnline)
        {
            throw new ArgumentException("The back-end is offline.", nameof(backend));
        }

        _backend = backend;
        _http = new HttpClient(BackendSettings.CreateHandler(), disposeHandler: true) { Timeout = TimeSpan.FromSeconds(15) };
    }

    /// <summary>Reports left out because they came within <see cref="MinReportGap"/> of the previous one.</summary>
    public int Throttled { get; private set; }

    /// <summary>Calls started and not finished yet.</summary>
    public int Pending => Volatile.Read(ref _pending);

    public void Call(string functionName, IReadOnlyDictionary<string, string> data)
    {
        ArgumentNullException.ThrowIfNull(functionName);
        ArgumentNullException.ThrowIfNull(data);
        if (functionName != "exceptionReceiver")
        {
            throw new ArgumentException("The back-end serves no function \"" + functionName + "\".", nameof(functionName));
        }

        if (_unscaledTime is not null)
        {
            double now = _unscaledTime();
            if (now - _lastReport < MinReportGap)
            {
                Throttled++;
                return;
            }

            _lastReport = now;
        }

        string json = QuillonUtils.ToJson(data);
        Interlocked.Increment(ref _pending);
        _ = Task.Run(() => PostAsync(json));
    }

    public void Dispose() => _http.Dispose();

    private async Task PostAsync(string json)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, _backend.Resolve(ExceptionsPath))
            {
                Content = new StringContent(json, Encoding.UTF8, "application/json"),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _backend.Token);
            using var response = await _http.SendAsync(request).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Engine.Platform.Log.Warning("An exception report was refused by the back-end at " + _backend + ": HTTP " + (int)response.StatusCode);
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or ObjectDisposedException)
        {
            Engine.Platform.Log.Warning("An exception report could not reach the back-end at " + _backend + ": " + ex.Message);
        }
        finally
        {
            Interlocked.Decrement(ref _pending);
        }
    }
}
