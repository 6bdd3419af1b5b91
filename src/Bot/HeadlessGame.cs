using Engine;
using Engine.Audio;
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
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    /// <param name="level">The 1-based level to start at.</param>
    /// <param name="levels">The level catalogue; the packaged one when null.</param>
    /// <param name="seed">Seed of the engine's random generator.</param>
    /// <param name="settings">The game settings; the scene's own when null.</param>
    /// <param name="dataDirectory">The engine's data directory.</param>
    /// <param name="prepare">Runs on the new engine with its empty store before the game starts (what the player already owns).</param>
    public HeadlessGame(int level, Func<LevelsConfig>? levels, int seed, Func<GameSettings>? settings, string dataDirectory, Action<EngineContext, IPreferenceStore>? prepare = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, 1);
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

    public void Dispose()
    {
        if (ReferenceEquals(EngineContext.CurrentOrNull, Engine))
        {
            EngineContext.ClearCurrent();
        }
    }
}
