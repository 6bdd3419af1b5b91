using System.Diagnostics.CodeAnalysis;

namespace Engine.Storage;

/// <summary>
/// The preference store the game and the SDK use. The host sets <see cref="Default"/> once at
/// start-up; a thread may put its own store in front of it through <see cref="Store"/>, which is how
/// tests running in parallel on different threads each get a private store.
/// </summary>
public static class Prefs
{
    [ThreadStatic]
    private static IPreferenceStore? _threadStore;

    private static IPreferenceStore? _default;

    /// <summary>The process-wide store, used by every thread that has not set its own.</summary>
    public static IPreferenceStore? Default
    {
        get => Volatile.Read(ref _default);
        set => Volatile.Write(ref _default, value);
    }

    /// <summary>
    /// The store for the calling thread: the one set on this thread, otherwise <see cref="Default"/>.
    /// Setting it affects only the calling thread; setting null goes back to <see cref="Default"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">Neither a store for this thread nor a default store is set.</exception>
    [AllowNull]
    public static IPreferenceStore Store
    {
        get => _threadStore ?? Default ?? throw new InvalidOperationException(
            "No preference store is set: assign Prefs.Default at start-up (or Prefs.Store on this thread) before reading or writing preferences.");
        set => _threadStore = value;
    }
}
