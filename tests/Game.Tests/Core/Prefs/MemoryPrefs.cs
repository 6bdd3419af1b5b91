using Engine;
using Engine.Storage;
using Starhive.Testing;

namespace Game.Tests.Core.Prefs;

/// <summary>
/// An engine of the test's own with a fresh in-memory preference store, for the length of a test.
/// Create it inside the test method: the engine is the current one of the calling thread.
/// </summary>
internal sealed class MemoryPrefs : IDisposable
{
    private readonly TestEngine _engine;

    public MemoryPrefs() => _engine = new TestEngine(store: Store);

    public MemoryPreferenceStore Store { get; } = new();

    public EngineContext Engine => _engine.Engine;

    /// <summary>Captures the engine's log lines that mention <paramref name="text"/>.</summary>
    public LogCapture LogMentioning(string text) => new(Engine, message => message.Contains(text, StringComparison.Ordinal));

    public void Dispose() => _engine.Dispose();
}
