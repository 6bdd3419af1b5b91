using System.Numerics;
using Engine.Objects;
using Engine.Storage;
using Game.Board2;
using Game.Hex;
using Starhive.Testing;

namespace Game.Tests.Game;

/// <summary>The whole game on small levels whose shops are forced, with shortcuts to the tutorial's hint.</summary>
internal static class TutorScene
{
    private const string Wave = "#Wave\n-Enemy\nred:1\nSize=1x1\n";

    /// <summary>A 4 × 3 board, the shop's forced items (comma separated, as in gun1,coin1) and two waves.</summary>
    public static string Level(string forced) =>
        TestLevels.Board + "#ForcedItems\n" + forced.Replace(',', '\n') + "\n" + Wave + Wave;

    /// <summary>Starts level <paramref name="levelNumber"/> (1-based), every level with the same forced shop, and waits for the first hint.</summary>
    public static GameHarness Start(int levelNumber, string forced, IPreferenceStore? store = null)
    {
        string text = Level(forced);
        var h = new GameHarness(level: levelNumber, levels: TestLevels.Catalogue(Enumerable.Repeat(text, Math.Max(levelNumber, 1)).ToArray()), store: store);
        h.WaitForUpgradePanel();
        h.SettleShop();
        return h;
    }

    /// <summary>Lets a new shop row pop in to full size (it grows from nothing over 0.4 s).</summary>
    public static void SettleShop(this GameHarness h) => h.Seconds(0.5f);

    public static UniversalTutor Tutor(this GameHarness h) => h.Game.Tutor ?? throw new InvalidOperationException("The game has no tutorial.");

    public static CellsManager Board(this GameHarness h) => h.Game.GetCellsManager()!;

    public static List<DraggableItem> Row(this GameHarness h) => h.Board().DanglingItems;

    public static bool HandShown(this GameHarness h) => h.Tutor().TutorArm!.GameObject.ActiveSelf;

    public static string Caption(this GameHarness h) => h.Tutor().LinkHelpText!.Text;

    public static float CaptionScale(this GameHarness h) => h.Tutor().LinkHelpMessage!.Transform.LocalScale.X;

    /// <summary>The item a press at a world point would grab, if any.</summary>
    public static DraggableItem? ItemAt(this GameHarness h, Vector3 world) =>
        h.Engine.Input.Pick(h.ScreenOf(world), out _)?.GetComponent<DraggableItem>();

    /// <summary>The grid cell under a world point.</summary>
    public static HexCoord CellAt(this GameHarness h, Vector3 world) =>
        h.Board().WorldToHex(h.Board().Transform.InverseTransformPoint(world));

    /// <summary>Drags an item by its anchor onto a cell and lets the glides land.</summary>
    public static void Place(this GameHarness h, DraggableItem item, int q, int r)
    {
        h.Drag(item.Transform.Position, h.Board().GetCellWorldPosition(new HexCoord(q, r)));
        h.Seconds(0.6f);
    }

    /// <summary>Does what the hand shows: presses where it starts, drags to where it ends, releases.</summary>
    public static void FollowTheHand(this GameHarness h)
    {
        var swipe = h.Tutor().CurrentSwipe;
        Assert.Equal(2, swipe.Count);
        h.Drag(swipe[0], swipe[1]);
        h.Seconds(0.6f);
    }

    public static bool IsAlive(DraggableItem item) => EngineObject.IsAlive(item.GameObject);
}
