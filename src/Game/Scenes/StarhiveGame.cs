using Engine;
using Engine.Storage;

namespace Scenes;

/// <summary>Installs the game into an engine: its packaged content, its preference store and its scenes.</summary>
public static class StarhiveGame
{
    /// <summary>Registers content and scenes and opens the preference store in the engine's data directory.</summary>
    public static void Install(EngineContext engine, IPreferenceStore? store = null, GameScene? gameScene = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.MakeCurrent();
        engine.Assets.RegisterAssembly(typeof(StarhiveGame).Assembly);
        Prefs.Store = store ?? new JsonPreferenceStore(engine.Device.DataDirectory);
        Data.GameData.ResetInstance();
        engine.Scenes.Register(TitleScene.Index, "Title", TitleScene.Build);
        engine.Scenes.Register(GameScene.Index, "Game", (gameScene ?? new GameScene()).Build);
    }

    /// <summary>Stores the 1-based level to start at before the game scene starts.</summary>
    public static void SetStartLevel(int levelNumber) => Data.GameData.Inst().SetCurrentLevelIndex(levelNumber - 1);

    /// <summary>Loads the game scene.</summary>
    public static void Start(EngineContext engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Scenes.LoadNow(GameScene.Index);
    }
}
