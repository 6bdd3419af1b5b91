using Engine;
using Engine.Storage;
using Game.UI;
using Loader;
using Platform;
using Services.Analytics;

namespace Scenes;

/// <summary>Installs the game into an engine: its packaged content, its preference store and its scenes.</summary>
public static class StarhiveGame
{
    /// <summary>Registers content and scenes and opens the preference store in the engine's data directory.</summary>
    public static void Install(EngineContext engine, IPreferenceStore? store = null, GameScene? gameScene = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.MakeCurrent();
        SystemLoadTracking.OnSubsystemRegistration();
        engine.Assets.RegisterAssembly(typeof(StarhiveGame).Assembly);
        SystemLoadTracking.OnAfterAssembliesLoaded();
        Prefs.Store = store ?? new JsonPreferenceStore(engine.Device.DataDirectory);
        Data.GameData.ResetInstance();
        engine.Replay.StateSource = new Game.GameReplayState();
        engine.Scenes.Register(LoaderScene.Index, "Loader", LoaderScene.Build);
        engine.Scenes.Register(GameScene.Index, "Game", (gameScene ?? new GameScene()).Build);
        engine.Scenes.Register(TitleScene.Index, "Title", TitleScene.Build);

        // the desktop's consent dialog speaks the player's language
        QuillonPlatform.Current.ConsentWording = UiTexts.ConsentWording;

        // the desktop's store review asks through the game's message box, in the player's language
        // (the stand-in's own English where the table has no text)
        QuillonPlatform.Current.ReviewPresenter = static (_, _, closed) =>
        {
            if (MessageBoxPanel.Instance is { } box)
            {
                box.Show(UiTexts.ReviewTitle.Get(), UiTexts.ReviewMessage.Get(), closed);
            }
            else
            {
                closed();
            }
        };
    }

    /// <summary>Stores the 1-based level to start at before the game scene starts.</summary>
    public static void SetStartLevel(int levelNumber) => Data.GameData.Inst().SetCurrentLevelIndex(levelNumber - 1);

    /// <summary>The start path of the app: the loader scene, which starts the SDK and moves on to the game scene.</summary>
    public static void Launch(EngineContext engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        SystemLoadTracking.OnBeforeSplashScreen();
        engine.Scenes.LoadNow(LoaderScene.Index);
        SystemLoadTracking.OnRuntimeInitialized();
    }

    /// <summary>Builds the game scene directly, without the loader and the SDK start (tests, bots, the screens tour).</summary>
    public static void Start(EngineContext engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Scenes.LoadNow(GameScene.Index);
    }
}
