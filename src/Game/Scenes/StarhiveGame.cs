using Engine;
using Engine.Storage;

namespace Scenes;

/// <summary>Installs the game into an engine: its packaged content, its preference store and its scenes.</summary>
public static class StarhiveGame
{
    /// <summary>Registers content and scenes and opens the preference store in the engine's data directory.</summary>
    public static void Install(EngineContext engine, IPreferenceStore? store = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.MakeCurrent();
        engine.Assets.RegisterAssembly(typeof(StarhiveGame).Assembly);
        Prefs.Store = store ?? new JsonPreferenceStore(engine.Device.DataDirectory);
        engine.Scenes.Register(TitleScene.Index, "Title", TitleScene.Build);
    }

    /// <summary>Loads the first scene.</summary>
    public static void Start(EngineContext engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Scenes.LoadNow(TitleScene.Index);
    }
}
