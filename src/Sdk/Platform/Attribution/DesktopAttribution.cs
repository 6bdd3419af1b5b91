using Services.Threading;

namespace Platform.Attribution;

/// <summary>
/// Attribution on the desktop: organic unless a campaign was given on the command line; the
/// answer is made on a pool thread and comes back through the main-thread dispatcher.
/// </summary>
public sealed class DesktopAttribution(IThreadingService mainThread, AttributionRecord? attribution) : IAttributionPlatform
{
    private readonly IThreadingService _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));

    public void GetAttribution(Action<AttributionRecord?> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        _ = Task.Run(() => _mainThread.ExecuteOnMainThread(() => onAnswer(attribution)));
    }
}
