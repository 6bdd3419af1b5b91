using Engine;
using Services.Ads.Internal.Loader;

namespace Services.Ads.Internal;

/// <summary>
/// What one run of the ads start-up built and keeps running: the loader chain, the banner
/// refresh routine and the watchdog. A new run stops the one before it (kept in the engine's
/// registry), so a restart after ads were switched back on leaves nothing of the old run going.
/// </summary>
public sealed class AdsStack(IAdsLoader loader, AdLoadWatchdog? watchdog)
{
    public IAdsLoader Loader { get; } = loader ?? throw new ArgumentNullException(nameof(loader));

    public AdLoadWatchdog? Watchdog { get; } = watchdog;

    public bool Stopped { get; private set; }

    /// <summary>The stack of the latest run in the current engine, or null.</summary>
    public static AdsStack? Current => EngineContext.CurrentOrNull?.Services.Get<AdsStack>();

    /// <summary>Makes <paramref name="stack"/> the current one, stopping the one before it first.</summary>
    public static void Replace(AdsStack stack)
    {
        ArgumentNullException.ThrowIfNull(stack);
        Current?.Stop();
        EngineContext.Current.Services.Set(stack);
    }

    public void Stop()
    {
        if (Stopped)
        {
            return;
        }

        Stopped = true;
        Watchdog?.Dispose();
        (Loader as IDisposable)?.Dispose();
    }
}
