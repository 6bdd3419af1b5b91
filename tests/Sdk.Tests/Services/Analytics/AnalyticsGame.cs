using OrvelloSpace;
using Platform;
using Platform.Attribution;
using Platform.FirebaseAnalytics;
using Services.Analytics;

namespace Sdk.Tests.Services.Analytics;

/// <summary>
/// The SDK harness with the analytics back-ends swapped for recorders: the desktop analytics
/// platform (it keeps what it logged), a scripted Adjust and a recording back-end client. A debug
/// device unless told otherwise, so the trace lines print.
/// </summary>
internal sealed class AnalyticsGame : IDisposable
{
    public AnalyticsGame(bool debugDevice = true, Engine.Storage.IPreferenceStore? store = null, Action<QuillonPlatform>? platform = null, string? settings = SdkHarness.Settings)
    {
        Sdk = new SdkHarness(settings, store, p =>
        {
            p.Adjust = Adjust;
            p.OrvelloEvents = Orvello;
            p.DebugDevice = debugDevice;

            // the campaign type changes only through the attribution the test reports
            p.Attribution = new SilentAttribution();
            platform?.Invoke(p);
        });
    }

    public SdkHarness Sdk { get; }

    public ScriptedAdjust Adjust { get; } = new();

    public RecordingOrvelloEventClient Orvello { get; } = new();

    /// <summary>The desktop analytics platform (null when the test put another in its place).</summary>
    public DesktopFirebaseAnalytics? Firebase => Sdk.Platform.FirebaseAnalytics as DesktopFirebaseAnalytics;

    public AnalyticsService Service => Sdk.Analytics;

    public List<LoggedFirebaseEvent> FirebaseEvents => [.. Firebase?.Logged.ToList() ?? []];

    public List<string> FirebaseNames => [.. FirebaseEvents.Select(e => e.Name)];

    /// <summary>Starts the SDK, lets the start-up's own events through, then forgets what the recorders hold.</summary>
    public void StartAndSettle()
    {
        Sdk.StartSdk();
        Sdk.Step(3);
        Clear();
    }

    public void Clear()
    {
        Firebase?.Logged.Clear();
        Orvello.Calls.Clear();
        Adjust.Events.Clear();
        lock (Sdk.Console)
        {
            Sdk.Console.Clear();
        }
    }

    /// <summary>The console lines printed since the last <see cref="Clear"/>.</summary>
    public List<string> ConsoleLines()
    {
        lock (Sdk.Console)
        {
            return [.. Sdk.Console.Select(l => l.Message)];
        }
    }

    public void Dispose() => Sdk.Dispose();

    private sealed class SilentAttribution : IAttributionPlatform
    {
        public void GetAttribution(Action<AttributionRecord?> onAnswer)
        {
        }
    }
}
