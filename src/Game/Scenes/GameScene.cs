using System.Numerics;
using Common;
using Core.Camera;
using Engine;
using Engine.Objects;
using Engine.Rendering;
using Engine.Replays;
using Engine.Storage;
using Game;
using Game.UI;

namespace Scenes;

/// <summary>Builds the game scene: camera, star field, the ship with its board, the battle, the UI and the game loop.</summary>
public sealed class GameScene
{
    /// <summary>
    /// Build does not read this constant; the game loop gets its index from the scene passed in.
    /// </summary>
    public const int Index = 1;

    /// <summary>World position of the camera rig at rest (the fight view); the other views are offsets from it.</summary>
    public static readonly Vector3 CameraHome = new(0f, -7.3f, -10f);

    private readonly Func<LevelsConfig> _levels;
    private readonly Func<GameSettings> _settings;

    /// <summary>
    /// The suppliers are stored and called only in Build, so each build asks for levels and
    /// settings anew. Without them, levels come from LevelsConfig.LoadDefault and settings are a
    /// new GameSettings.
    /// </summary>
    public GameScene(Func<LevelsConfig>? levels = null, Func<GameSettings>? settings = null)
    {
        _levels = levels ?? LevelsConfig.LoadDefault;
        _settings = settings ?? (() => new GameSettings());
    }

    /// <summary>The data directory's small files as a level begins, progress as it is in memory.</summary>
    private static List<KeyValuePair<string, byte[]>> LevelStartFiles(EngineContext engine)
    {
        var files = ReplayDataFiles.Read(engine.Device.DataDirectory, ReplayFormat.MaxCheckpointFileBytes, OrvelloSpace.OrvelloRemoteConfig.LocalCopyPrefix);
        if (Engine.Storage.Prefs.Store is JsonPreferenceStore store)
        {
            string name = Path.GetFileName(store.FilePath);
            files.RemoveAll(file => file.Key == name);
            files.Add(new(name, store.Contents()));
            files.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        }

        return files;
    }

    public void Build(Scene scene)
    {
        // a level begins from stored progress: a replay can start here (a recording re-seeds the
        // game's generators and keeps what a fresh start needs; a playback does as its recording did)
        var engine = EngineContext.Current;
        engine.Replay.EnterLevel(engine, Data.GameData.Inst().GetCurrentLevelIndex() + 1, () => LevelStartFiles(engine));

        var cameraObject = new GameObject("Main Camera");
        cameraObject.Transform.Position = CameraHome;
        var camera = cameraObject.AddComponent<Camera>();
        camera.Background = Palette.SpaceDeep;
        cameraObject.AddComponent<PerspectiveCamExtendWidth>();
        cameraObject.AddComponent<CameraScaler>();
        var cameraController = cameraObject.AddComponent<CameraController>();
        cameraObject.AddComponent<UpgradeFraming>().RestY = CameraHome.Y - GameManager.UpgradeCameraDrop;

        var stars = BackdropBuilder.BuildSpace();
        stars.Transform.Position = new Vector3(0f, 0f, 0f);
        new GameObject("Space Depth").AddComponent<SpaceDepth>().SortingOrder = -99;

        // the fight: battle controller, the ship and the shot templates; the board sits on the ship
        var fight = BattleBuilder.Build(null);
        var player = fight.Ship;
        var battle = fight.Battle;
        var ship = player.GameObject;
        var shots = fight.Shots;
        var board = BoardBuilder.Build(ship.Transform, shots, fight.Context);

        var ui = GameUiBuilder.Build();
        ui.LowHpVignette!.Ship = player;
        // the upgrade panel and the item card go into the safe area after the other panels: the card
        // opens over the win panel, and every pop-up brings itself to the front when shown
        var upgradeUi = UpgradePanelBuilder.Build(ui.Transform.Find(GameUiBuilder.SafeAreaName) ?? throw new InvalidOperationException("The game's canvas has no safe area."));
        ui.UpgradePanel = upgradeUi.UpgradePanel;
        ui.ItemInfoPanel = upgradeUi.ItemInfoPanel;
        upgradeUi.UpgradePanel.Board = board;
        upgradeUi.NextUnlock.Board = board;
        GameUiBuilder.AttachNextUnlock(ui, upgradeUi.NextUnlock);
        board.UpgradePanel = upgradeUi.UpgradePanel;
        board.ItemInfoPanel = upgradeUi.ItemInfoPanel;

        var audio = new GameObject("Audio").AddComponent<AudioManager>();
        _ = audio;

        var game = new GameObject("GameManager").AddComponent<GameManager>();
        game.Tutor = TutorialBuilder.Build(ui.TutorMessagePanel);
        game.Tutor.TutorArm!.Covered = () => ui.IsModalOpen;
        game.Tutor.Board = board;
        board.Game = game;
        board.Tutor = game.Tutor;
        fight.Context.Game = game;
        fight.Context.ProgressBar = ui.GetGamePanel()?.ProgressBar;
        game.UiManager = ui;
        game.CameraController = cameraController;
        game.CellsManager = board;
        game.BattleManager = battle;
        game.Player = player;
        game.Settings = _settings();
        game.Levels = _levels();
        game.SceneIndex = scene.Index;
    }
}
