namespace Engine.Platform;

/// <summary>
/// The console log as one engine sees it: listeners here receive only the lines written while
/// that engine is the current one of the writing thread, so a test captures the log of its own
/// game even while other games run beside it.
/// </summary>
public sealed class EngineLog
{
    private readonly Lock _gate = new();
    private Action<string, string, LogType>[] _listeners = [];

    /// <summary>The log of <paramref name="engine"/>.</summary>
    public static EngineLog For(EngineContext engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrCreate<EngineLog>();
    }

    /// <summary>The log of the current engine.</summary>
    public static EngineLog Current => For(EngineContext.Current);

    /// <summary>Raised for every line written under this engine with (message, stack trace, type).</summary>
    public event Action<string, string, LogType> MessageReceived
    {
        add { lock (_gate) { _listeners = [.. _listeners, value]; } }
        remove { lock (_gate) { _listeners = Array.FindAll(_listeners, l => l != value); } }
    }

    internal Action<string, string, LogType>[] Listeners => _listeners;
}
