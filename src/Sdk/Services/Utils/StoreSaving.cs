using Engine.Storage;

namespace Services.Utils;

/// <summary>Saves the preference store off the main thread, so a value that must survive a crash reaches the disk without holding up a frame.</summary>
public static class StoreSaving
{
    /// <summary>
    /// Starts a save of <paramref name="store"/> on the thread pool. A failure is handed to
    /// <paramref name="onFailure"/> with its message; the values stay in memory for the next save.
    /// </summary>
    public static Task SaveInBackground(IPreferenceStore store, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(onFailure);
        return Task.Run(() =>
        {
            try
            {
                store.Save();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                onFailure(ex.Message);
            }
        });
    }
}
