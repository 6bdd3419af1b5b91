using Engine.Storage;

namespace Game.Tests.Core.Prefs;

/// <summary>
/// Gives the calling thread a fresh in-memory preference store for the length of a test and takes it
/// away again on dispose. Create it inside the test method: the store is per thread.
/// </summary>
internal sealed class MemoryPrefs : IDisposable
{
    public MemoryPrefs()
    {
        Engine.Storage.Prefs.Store = Store;
    }

    public MemoryPreferenceStore Store { get; } = new();

    public void Dispose() => Engine.Storage.Prefs.Store = null;
}
