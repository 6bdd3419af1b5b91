using System.Numerics;
using Content.Items;
using Core.Camera;
using Data;
using Engine.Objects;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Game;
using Game.Battle;
using Game.Board2;
using Game.UI;
using Scenes;

namespace Starhive.Testing;

/// <summary>
/// A headless game scene reduced to what the upgrade phase needs: the camera rig, the ship with the
/// real board, the upgrade panel and item card on a canvas, and the game loop — on the fixed 1/60 s
/// clock, with an in-memory preference store and a pointer driven through the engine's input.
/// </summary>
public sealed class BoardHarness : TestEngine
{
    /// <summary>A 5 × 4 board of cells and two waves.</summary>
    public const string OpenBoard = "#Board\na,a,a,a,a\na,a,a,a,a\na,a,a,a,a\na,a,a,a,a\n";

    public BoardHarness(string? forcedItems = null, int levelIndex = 0, int seed = 1, string board = OpenBoard)
        : base(seed)
    {
        GameData.Inst().SetCurrentLevelIndex(levelIndex);

        string text = board + (forcedItems is null ? string.Empty : "#ForcedItems\n" + forcedItems + "\n") + TestLevels.WaveTexts(2);
        var levels = Enumerable.Range(0, Math.Max(5, levelIndex + 1))
            .Select(i => new TextAsset($"Test{i:00}", text, $"Levels/Test{i:00}.txt"))
            .ToArray();

        using (Engine.Objects.Batch())
        {
            var cameraObject = new GameObject("Main Camera");
            cameraObject.Transform.Position = new Vector3(0f, -7.3f, -10f);
            cameraObject.AddComponent<Camera>();
            cameraObject.AddComponent<CameraScaler>();
            var cameraController = cameraObject.AddComponent<CameraController>();

            Ship = new GameObject("Ship");
            Ship.Transform.Position = new Vector3(0f, SpaceshipControl.PosY, 0f);
            var battle = new BattleContext();
            Board = BoardBuilder.Build(Ship.Transform, null, battle);
            battle.HandTo(ArmShots(Board));

            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            Ui = UpgradePanelBuilder.Build(canvas.Transform);
            var ui = canvas.AddComponent<UiManager>();
            ui.UpgradePanel = Ui.UpgradePanel;
            ui.ItemInfoPanel = Ui.ItemInfoPanel;
            Ui.UpgradePanel.Board = Board;
            Ui.NextUnlock.Board = Board;
            Board.UpgradePanel = Ui.UpgradePanel;
            Board.ItemInfoPanel = Ui.ItemInfoPanel;

            var game = new GameObject("GameManager").AddComponent<GameManager>();
            game.UiManager = ui;
            game.CameraController = cameraController;
            game.CellsManager = Board;
            game.Levels = new LevelsConfig { Levels = levels, DontLoopFirstLevels = 3 };
            Board.Game = game;
            battle.Game = game;
        }
    }

    public GameObject Ship { get; }

    public CellsManager Board { get; }

    public UpgradeUi Ui { get; }

    public GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("No game manager is alive.");

    public SessionData Session => Game.GetSessionData();

    public List<DraggableItem> Row => Board.DanglingItems;

    /// <summary>Gives every shop template the shot of its kind (the shot library may not provide them yet); returns the shots' holder.</summary>
    public static GameObject ArmShots(CellsManager board)
    {
        var holder = new GameObject("Test Shots");
        holder.SetActive(false);
        foreach (var template in board.ShopItems)
        {
            var kind = ItemCatalog.Kinds.Single(k => k.Id == template.ItemId);
            var shot = new GameObject("Shot " + kind.Id, holder.Transform);
            template.GetComponent<BattlingItem>()!.BulletTemplate = kind.Shot switch
            {
                ShotKind.Straight => shot.AddComponent<BulletStraight>(),
                ShotKind.Aim => shot.AddComponent<BulletAim>(),
                ShotKind.Ray => shot.AddComponent<BulletRay>(),
                ShotKind.Freezing => shot.AddComponent<BulletFreezing>(),
                _ => null,
            };
        }

        return holder;
    }

    /// <summary>Runs the level start until the shop is filled, the grid shown and the camera at rest.</summary>
    public BoardHarness Open()
    {
        Seconds(2.2f);
        if (Row.Count == 0)
        {
            throw new InvalidOperationException("The shop did not fill.");
        }

        return this;
    }

    /// <summary>World centre of a grid cell.</summary>
    public Vector3 CellWorld(int q, int r) => Board.Transform.TransformPoint(Board.HexToWorld(q, r));

    /// <summary>Grabs an item at its anchor cell and moves the pointer to a world point, without releasing.</summary>
    public void Hold(DraggableItem item, Vector3 toWorld, int moveFrames = 8) => Hold(item.Transform.Position, toWorld, moveFrames);

    /// <summary>Drags an item by its anchor cell to a world point and releases it there; then lets the glides finish.</summary>
    public void Drag(DraggableItem item, Vector3 toWorld)
    {
        Hold(item, toWorld);
        PointerAt(ScreenOf(toWorld), false);
        Seconds(0.5f);
    }

    /// <summary>Grabs an item at a world point of its figure and drops it so that its anchor lands on grid cell (q, r).</summary>
    public void DragByPointToCell(DraggableItem item, Vector3 grabWorld, int q, int r)
    {
        var to = CellWorld(q, r) + (grabWorld - item.Transform.Position);
        Hold(grabWorld, to, 8);
        PointerAt(ScreenOf(to), false);
        Seconds(0.5f);
    }

    /// <summary>Drags an item so that its anchor lands on grid cell (q, r).</summary>
    public void DragToCell(DraggableItem item, int q, int r) => Drag(item, CellWorld(q, r));

    public DraggableItem RowItem(string id, int nth = 0) => Row.Where(i => i.ItemId == id).ElementAt(nth);
}
