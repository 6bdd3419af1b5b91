/*
 * Opens each authored level in the upgrade view, resizes the window through several shapes and
 * collects layout problems as text. Check brings the ship, the shop row and the UI edges into one
 * screen space, where Y grows upwards, and compares them there. World points go through the
 * harness's ScreenOf and UI rectangles through ScreenEdge. From bottom to top the expected order
 * is upgrade panel, shop row, thrusters, hull, HUD.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Art;
using Starhive.Testing;
using Xunit.Abstractions;

namespace Game.Tests.Game;

/// <summary>Every authored board in the upgrade view, on several window shapes: nothing the player needs is covered or cut off.</summary>
public sealed class UpgradeFramingTests(ITestOutputHelper output)
{
    // the default window, a full-HD phone, a very tall phone, a landscape window, a square one
    private static readonly (int Width, int Height)[] Screens = [(540, 960), (1080, 1920), (720, 1600), (1280, 720), (900, 900)];

    /// <summary>
    /// The range is fixed at 1 to 25, so a level added after 25 is not checked until this bound is
    /// raised.
    /// </summary>
    public static TheoryData<int> AuthoredLevels()
    {
        var data = new TheoryData<int>();
        for (int level = 1; level <= 25; level++)
        {
            data.Add(level);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AuthoredLevels))]
    public void TheHullClearsTheHudAndTheShopRowAndStaysInTheWindow(int level)
    {
        using var h = new GameHarness(level: level);
        h.WaitForUpgradePanel();
        h.Seconds(1.5f);
        var problems = new List<string>();
        foreach (var (width, height) in Screens)
        {
            h.Engine.Screen.Resize(width, height);
            // The scene gets a second of frames after each resize, so that it is measured once it
            // has had time to settle.
            h.Seconds(1f);
            // Check is a lazy iterator. AddRange runs it to the end here, before the next resize
            // changes what it measures.
            problems.AddRange(Check(h, width, height).Select(p => $"{width}x{height}: {p}"));
        }

        foreach (var p in problems)
        {
            output.WriteLine(p);
        }

        // Problems from all window shapes are gathered first, so one failure names each shape that
        // is wrong.
        Assert.True(problems.Count == 0, $"level {level}: " + string.Join("; ", problems));
    }

    /// <summary>
    /// Yields one message per broken rule and nothing when the layout fits.
    /// </summary>
    private static IEnumerable<string> Check(GameHarness h, int width, int height)
    {
        var game = h.Game;
        var ship = game.Player!;
        var hull = ship.GetComponent<ShipHull>()!;
        var ui = game.GetUiManager()!;

        float hudBottom = ScreenEdge(ui.GamePanel!.ProgressBar!.WaveText!.GetComponent<RectTransform>()!, top: false);
        float panelTop = ScreenEdge(ui.UpgradePanel!.GetComponent<RectTransform>()!, top: true);

        // the whole ship: hull plate and wings, and the nose light on top
        var outline = BattleArt.ShipOutline(hull.HalfWidth, hull.Top, hull.Bottom)
            .Select(p => h.ScreenOf(ship.Transform.TransformPoint(new Vector3(p, 0f))))
            .ToList();
        // Vector2.Min and Max work per axis, so these two are the corners of the outline's
        // bounding box and may not be points on the ship.
        var shipMin = outline.Aggregate(Vector2.Min);
        var shipMax = outline.Aggregate(Vector2.Max);

        // the thrusters hang under the hull: their solid shapes, where they are drawn
        float thrustersBottom = shipMin.Y;
        foreach (var flame in hull.Flames.Append(hull.Engines!.Transform))
        {
            var r = flame.GameObject.GetComponent<SpriteRenderer>()!;
            // The sprite's bounds are relative to its size, so they are scaled by the height: a
            // lower bound of -0.5 on a sprite 2 units tall lies 1 unit below its origin.
            var (min, _) = ((VectorSprite)r.Sprite!).SolidBounds();
            var world = flame.TransformPoint(new Vector3(0f, min.Y * r.Size.Y, 0f));
            thrustersBottom = MathF.Min(thrustersBottom, h.ScreenOf(world).Y);
        }

        if (shipMax.Y > hudBottom)
        {
            yield return $"the nose ({shipMax.Y:0}) covers the HUD (from {hudBottom:0})";
        }

        // The caption counts only while it is active. Its edge is measured inside the condition,
        // after that check, and reused in the message.
        if (ui.TutorMessagePanel?.Message is { ActiveInHierarchy: true } caption
            && ScreenEdge(caption.GetComponent<RectTransform>()!, top: false) is var captionBottom && shipMax.Y > captionBottom)
        {
            yield return $"the nose ({shipMax.Y:0}) covers the tutorial's caption (from {captionBottom:0})";
        }

        if (shipMin.X < 0f || shipMax.X > width)
        {
            yield return $"the wings ({shipMin.X:0}..{shipMax.X:0}) leave the window (0..{width})";
        }

        var row = game.GetCellsManager()!.DanglingItems;
        // An empty row ends the check here, because Min and Max below throw on an empty sequence.
        if (row.Count == 0)
        {
            yield return "the shop row is empty";
            yield break;
        }

        // Only trigger colliders are measured, so the row's extent is the area that can be grabbed
        // and not the drawn sprite.
        var grab = row.SelectMany(i => i.GameObject.GetComponents<Collider2D>()).Where(c => c.IsTrigger).ToList();
        float rowTop = grab.Max(c => h.ScreenOf(new Vector3(c.Bounds.Center.X, c.Bounds.Max.Y, 0f)).Y);
        float rowBottom = grab.Min(c => h.ScreenOf(new Vector3(c.Bounds.Center.X, c.Bounds.Min.Y, 0f)).Y);
        // Only X is read from these points, so their Y can be 0.
        float rowLeft = grab.Min(c => h.ScreenOf(new Vector3(c.Bounds.Min.X, 0f, 0f)).X);
        float rowRight = grab.Max(c => h.ScreenOf(new Vector3(c.Bounds.Max.X, 0f, 0f)).X);
        if (rowTop > thrustersBottom)
        {
            yield return $"the shop row (up to {rowTop:0}) overlaps the thrusters (down to {thrustersBottom:0})";
        }

        if (rowBottom < panelTop)
        {
            yield return $"the shop row (down to {rowBottom:0}) is under the upgrade panel (up to {panelTop:0})";
        }

        if (rowLeft < 0f || rowRight > width)
        {
            yield return $"the shop row ({rowLeft:0}..{rowRight:0}) leaves the window";
        }
    }

    /// <summary>
    /// Gives the screen height of the middle of the rectangle's top or bottom edge, going from the
    /// rectangle's space through its matrix to the canvas and then to the screen. The rectangle
    /// must sit under a Canvas.
    /// </summary>
    private static float ScreenEdge(RectTransform rect, bool top)
    {
        var canvas = rect.GetComponentInParent<Canvas>()!;
        var r = rect.Rect;
        return canvas.CanvasToScreen(Vector2.Transform(new Vector2(r.Center.X, top ? r.Max.Y : r.Min.Y), rect.Matrix)).Y;
    }
}
