using System.Diagnostics.CodeAnalysis;

namespace Engine.Storage;

/// <summary>
/// The preference store the game and the SDK use. The host sets <see cref="Default"/> once at
/// start-up; an engine may put its own store in front of it through <see cref="Store"/>, which is
/// how games running side by side (parallel tests, simulated runs) each get a private store.
/// </summary>
public static class Prefs
{
    private static IPreferenceStore? _default;

    /// <summary>The process-wide store, used by every engine that has not set its own.</summary>
    public static IPreferenceStore? Default
    {
        get => Volatile.Read(ref _default);
        set => Volatile.Write(ref _default, value);
    }

    /// <summary>
    /// The store of the current engine: the one set on it, otherwise <see cref="Default"/>.
    /// Setting it affects only the current engine; setting null goes back to <see cref="Default"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">Neither a store for this engine nor a default store is set, or a store is set with no engine running.</exception>
    [AllowNull]
    public static IPreferenceStore Store
    {
        get => EngineContext.CurrentOrNull?.Services.Get<IPreferenceStore>() ?? Default ?? throw new InvalidOperationException(
            "No preference store is set: assign Prefs.Default at start-up (or Prefs.Store in the running engine) before reading or writing preferences.");
        set
        {
            // letting go of a store needs no engine (a test's teardown may run after its engine is gone)
            if (value is null)
            {
                EngineContext.CurrentOrNull?.Services.Remove<IPreferenceStore>();
            }
            else
            {
                EngineContext.Current.Services.Set(value);
            }
        }
    }
}
