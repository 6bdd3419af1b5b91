using Engine.Platform;
using Services.Utils;

namespace OrvelloSpace;

/// <summary>
/// Sends an "engine_exception" event for an exception on the engine console, at most one per
/// <see cref="ReportGap"/> seconds of unscaled time (the first one at once).
/// </summary>
public sealed class OrvelloDebug(OrvelloClient client, Func<double> unscaledTime, Func<string> sceneName)
{
    public const double ReportGap = 5.0;

    private readonly OrvelloClient _client = client ?? throw new ArgumentNullException(nameof(client));
    private readonly Func<double> _unscaledTime = unscaledTime ?? throw new ArgumentNullException(nameof(unscaledTime));
    private readonly Func<string> _sceneName = sceneName ?? throw new ArgumentNullException(nameof(sceneName));
    private double _lastEventTimestamp;
    private bool _reported;

    /// <summary>Unscaled time of the last report.</summary>
    public double LastEventTimestamp => _lastEventTimestamp;

    public void LogCallback(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Exception)
        {
            return;
        }

        double now = _unscaledTime();
        if (_reported && now - _lastEventTimestamp <= ReportGap)
        {
            return;
        }

        _reported = true;
        _lastEventTimestamp = now;
        try
        {
            var report = new OrvelloEngineException { Scene = _sceneName(), Exception = condition ?? string.Empty, StackTrace = stackTrace ?? string.Empty };
            _client.SendEvent("engine_exception", QuillonUtils.ToJson(report));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error(ex.Message);
        }
    }
}
