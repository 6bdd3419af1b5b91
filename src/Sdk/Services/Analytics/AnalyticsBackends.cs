using OrvelloSpace;
using Platform;
using Platform.Adjust;

namespace Services.Analytics;

/// <summary>The back-ends the handlers send to, for the current game (set on its <see cref="QuillonPlatform"/>).</summary>
public static class AnalyticsBackends
{
    public static IOrvelloEventClient Orvello => QuillonPlatform.Current.OrvelloEvents;

    public static IAdjustPlatform Adjust => QuillonPlatform.Current.Adjust;

    /// <summary>Prints one trace line on the console (the service calls the trace only on debug devices).</summary>
    public static void Trace(string line) => Engine.Platform.Log.Info(line);
}
