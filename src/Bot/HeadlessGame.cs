using Engine;
using Engine.Audio;
using Engine.Platform;
using Engine.Storage;
using Game;
using Scenes;
using Services;

namespace Bot;

/// <summary>
/// The whole game on an engine of its own, made current on the calling thread and started at a
/// level: progress kept in memory, sounds played through the silent output (for which the game
/// builds no music: half a minute of samples and a full collection after it, for nobody), nothing
/// of the log kept. What one simulated run plays; disposing it lets the engine and its services go.
/// Without a data directory of the caller's, the game gets a folder of its own under the system's
/// temporary folder (made for this game alone, readable only by its user) and deletes it when disposed,
/// so two runs, two players or two test suites on one machine never share one.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    /// <summary>How the names of the games' own temporary folders begin.</summary>
    public const string TemporaryFolderPrefix = "starhive-bot-";

    private readonly DirectoryInfo? _ownFolder;

    /// <param name="level">The 1-based level to start at.</param>
    /// <param name="levels">The level catalogue; the packaged one when null.</param>
    /// <param name="seed">Seed of the engine's random generator.</param>
    /// <param name="settings">The game settings; the scene's own when null.</param>
    /// <param name="dataDirectory">The engine's data directory; a temporary folder of the game's own (deleted with it) when null.</param>
    /// <param name="prepare">Runs on the new engine with its empty store before the game starts (what the player already owns).</param>
    public HeadlessGame(int level, Func<LevelsConfig>? levels, int seed, Func<GameSettings>? settings, string? dataDirectory = null, Action<EngineContext, IPreferenceStore>? prepare = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, 1);
        if (dataDirectory is null)
        {
            _ownFolder = Directory.CreateTempSubdirectory(TemporaryFolderPrefix);
            dataDirectory = _ownFolder.FullName;
        }

        DataDirectory = dataDirectory;
        Engine = new EngineContext(new EngineOptions { Seed = seed, DataDirectory = dataDirectory });
        Engine.MakeCurrent();
        var store = new MemoryPreferenceStore();
        Prefs.Store = store;
        prepare?.Invoke(Engine, store);
        Engine.Audio.Output = new SilentAudioOutput();
        StarhiveGame.Install(Engine, store, new GameScene(levels, settings));
        DebugDevice.IsDebugDevice = false;
        StarhiveGame.SetStartLevel(level);
        StarhiveGame.Start(Engine);
    }

    public EngineContext Engine { get; }

    /// <summary>The engine's data directory: the caller's, or the game's own temporary folder.</summary>
    public string DataDirectory { get; }

    public void Dispose()
    {
        if (ReferenceEquals(EngineContext.CurrentOrNull, Engine))
        {
            EngineContext.ClearCurrent();
        }

        if (_ownFolder is null)
        {
            return;
        }

        try
        {
            _ownFolder.Delete(recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // a folder that cannot go now stays in the temporary folder, which the system clears
            Log.Warning("Could not delete the run's temporary folder " + _ownFolder.FullName + ": " + ex.Message);
        }
    }
}
