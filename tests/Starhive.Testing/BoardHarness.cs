using System.Numerics;
using Content.Items;
using Core.Camera;
using Data;
using Engine;
using Engine.Objects;
using Engine.Platform;
using Engine.Rendering;
using Engine.Storage;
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
public sealed class BoardHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>A 5 × 4 board of cells and two waves.</summary>
    public const string OpenBoard = "#Board\na,a,a,a,a\na,a,a,a,a\na,a,a,a,a\na,a,a,a,a\n";

    public BoardHarness(string? forcedItems = null, int levelIndex = 0, int seed = 1, string board = OpenBoard)
    {
        Engine = new EngineContext(new EngineOptions { Seed = seed, DataDirectory = Path.Combine(Path.GetTempPath(), "starhive-tests") });
        Engine.MakeCurrent();
        global::Engine.Storage.Prefs.Store = new MemoryPreferenceStore();
        GameData.ResetInstance();
        GameData.Inst().SetCurrentLevelIndex(levelIndex);
        DraggableItem.AllowDragging = true;

        string text = board + (forcedItems is null ? string.Empty : "#ForcedItems\n" + forcedItems + "\n") + Waves(2);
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
            Board = BoardBuilder.Build(Ship.Transform, null);
            ArmShots(Board);

            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            Ui = UpgradePanelBuilder.Build(canvas.Transform);
            var ui = canvas.AddComponent<UiManager>();
            ui.UpgradePanel = Ui.UpgradePanel;
            ui.ItemInfoPanel = Ui.ItemInfoPanel;

            var game = new GameObject("GameManager").AddComponent<GameManager>();
            game.UiManager = ui;
            game.CameraController = cameraController;
            game.CellsManager = Board;
            game.Levels = new LevelsConfig { Levels = levels, DontLoopFirstLevels = 3 };
        }
    }

    public EngineContext Engine { get; }

    public GameObject Ship { get; }

    public CellsManager Board { get; }

    public UpgradeUi Ui { get; }

    public GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("No game manager is alive.");

    public SessionData Session => Game.GetSessionData();

    public List<DraggableItem> Row => Board.DanglingItems;

    public static string Waves(int count) =>
        string.Concat(Enumerable.Repeat("#Wave\n-Enemy\nred:1\nSize=1x1\n", count));

    /// <summary>Gives every shop template the shot of its kind (the shot library may not provide them yet).</summary>
    public static void ArmShots(CellsManager board)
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
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Frame(Frame);
        }
    }

    public void Seconds(float seconds) => Step((int)MathF.Ceiling((seconds / Frame) - 1e-3f));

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

    public Vector2 ScreenOf(Vector3 world) => Camera.Main!.WorldToScreen(world);

    /// <summary>World centre of a grid cell.</summary>
    public Vector3 CellWorld(int q, int r) => Board.Transform.TransformPoint(Board.HexToWorld(q, r));

    public void Pointer(Vector2 screen, bool held)
    {
        Engine.Input.SetPointer(screen, held);
        Step();
    }

    /// <summary>Grabs an item at its anchor cell and moves the pointer to a world point, without releasing.</summary>
    public void Hold(DraggableItem item, Vector3 toWorld, int moveFrames = 8) => HoldAt(item.Transform.Position, toWorld, moveFrames);

    /// <summary>Presses at a world point and moves the pointer to another, without releasing.</summary>
    public void HoldAt(Vector3 fromWorld, Vector3 toWorld, int moveFrames = 8)
    {
        var from = ScreenOf(fromWorld);
        var to = ScreenOf(toWorld);
        Pointer(from, true);
        for (int i = 1; i <= moveFrames; i++)
        {
            Pointer(Vector2.Lerp(from, to, i / (float)moveFrames), true);
        }
    }

    /// <summary>Drags an item by its anchor cell to a world point and releases it there; then lets the glides finish.</summary>
    public void Drag(DraggableItem item, Vector3 toWorld)
    {
        Hold(item, toWorld);
        Pointer(ScreenOf(toWorld), false);
        Seconds(0.5f);
    }

    /// <summary>Grabs an item at a world point of its figure and drops it so that its anchor lands on grid cell (q, r).</summary>
    public void DragByPointToCell(DraggableItem item, Vector3 grabWorld, int q, int r)
    {
        var to = CellWorld(q, r) + (grabWorld - item.Transform.Position);
        HoldAt(grabWorld, to);
        Pointer(ScreenOf(to), false);
        Seconds(0.5f);
    }

    /// <summary>Drags an item so that its anchor lands on grid cell (q, r).</summary>
    public void DragToCell(DraggableItem item, int q, int r) => Drag(item, CellWorld(q, r));

    public void Tap(Vector2 screen)
    {
        Pointer(screen, true);
        Pointer(screen, false);
    }

    /// <summary>The screen point at the centre of a UI element.</summary>
    public static Vector2 ScreenOf(Component ui)
    {
        var rect = ui.GetComponent<RectTransform>()!;
        var canvas = ui.GetComponentInParent<Canvas>()!;
        return canvas.CanvasToScreen(Vector2.Transform(rect.Rect.Center, rect.Matrix));
    }

    public DraggableItem RowItem(string id, int nth = 0) => Row.Where(i => i.ItemId == id).ElementAt(nth);

    public void Dispose()
    {
        DraggableItem.AllowDragging = true;
        GameData.ResetInstance();
        global::Engine.Storage.Prefs.Store = null;
        EngineContext.ClearCurrent();
    }
}
