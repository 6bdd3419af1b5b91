/*
 * Builds the loading scene in code, from the Quillon host object to a start-failure card. Build
 * sets up the camera and stars, then puts a LoaderController on the canvas's root node and hands
 * it the ships, bar and texts as it makes them. PlayerShip and Enemy draw battle art as UI images,
 * with Layer and Module as their helpers. UI nodes get no sorting order here, so the order in
 * which siblings are created matters.
 */
using System.Numerics;
using Common;
using Engine.Objects;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Game.Art;
using Game.UI;

namespace Loader;

/// <summary>
/// Scene 0: the SDK's host object, a star field, the title, the player's ship and an enemy
/// drifting, a progress bar with a tip, and the (hidden) card of a failed start.
/// </summary>
public static class LoaderScene
{
    public const int Index = 0;

    // canvas units per world unit of the ship art
    private const float ShipScale = 112f;
    /// <summary>
    /// Unlike ShipScale, this is simply the side of the enemy's square node: its one layer is
    /// stretched over 250 by 250 canvas units.
    /// </summary>
    private const float EnemyScale = 250f;

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    public static void Build(Scene scene)
    {
        new GameObject("Quillon").AddComponent<Quillon>();

        var cameraObject = new GameObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 12f;
        camera.Background = Palette.SpaceDeep;
        new GameObject("Stars").AddComponent<StarField>().SortingOrder = -100;

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var root = UiKit.Fill(canvas.Transform, "Loader");
        // The controller is added before the widgets because the lines below assign them to it or
        // register them through Follow.
        var loader = root.GameObject.AddComponent<LoaderController>();

        UiKit.Text(root.Transform, "Title", "STARHIVE", 180f, Top, new Vector2(0f, -360f), new Vector2(960f, 220f), Palette.Coin);
        // Created empty: the wording comes from the UiTexts entry passed to Follow, so a text made
        // this way without that call would stay blank.
        loader.Follow(UiKit.Text(root.Transform, "Subtitle", string.Empty, 60f, Top, new Vector2(0f, -520f), new Vector2(960f, 90f), Palette.TextDim), UiTexts.Tagline);

        loader.Ship1 = PlayerShip(root.Transform, new Vector2(-150f, -60f));
        loader.Ship2 = Enemy(root.Transform, new Vector2(290f, 170f));

        var bar = UiKit.Node(root.Transform, "ProgressBar", Bottom, new Vector2(0f, 330f), new Vector2(780f, 64f));
        var back = UiKit.Box(bar, Palette.ProgressBack, 32f, raycast: false);
        back.OutlineColor = Palette.PanelEdge;
        back.OutlineWidth = 5f;
        // The inset of 8 on each side leaves 764 by 48 of the bar's 780 by 64. The rounding of 24
        // is half that height, as 32 is half of 64, so both ends stay fully round; change the
        // sizes and roundings together.
        var fill = UiKit.Box(UiKit.Fill(bar.Transform, "Fill").Stretch(8f, 8f, 8f, 8f), Palette.ProgressFill, 24f, raycast: false);
        fill.FillMethod = FillMethod.Horizontal;
        // Starts empty, in step with the progress text below, which is formatted with 0.
        fill.FillAmount = 0f;
        loader.ImgProgress = fill;
        loader.ProgressText = UiKit.Text(root.Transform, "ProgressText", UiTexts.Loading.Get(0), 54f, Bottom, new Vector2(0f, 430f), new Vector2(780f, 80f), Palette.Text);
        loader.Follow(UiKit.Text(root.Transform, "Tip", string.Empty, 40f, Bottom, new Vector2(0f, 220f), new Vector2(940f, 60f), Palette.TextDim), UiTexts.LoaderTip);
        var waiting = UiKit.Text(root.Transform, "WaitingFor", string.Empty, 36f, Bottom, new Vector2(0f, 120f), new Vector2(940f, 110f), Palette.TextDim);
        // What this text will say is not known here, so it shrinks to fit its fixed box.
        waiting.AutoShrink = true;
        loader.WaitingText = waiting;

        // Added after the ships because it covers their area: 900 high around −40, it spans −490
        // to 410 from the middle.
        var card = UiKit.Node(root.Transform, "FailurePanel", Middle, new Vector2(0f, -40f), new Vector2(940f, 900f));
        UiKit.Panel(card);
        loader.Follow(UiKit.Text(card.Transform, "FailureTitle", string.Empty, 72f, Top, new Vector2(0f, -110f), new Vector2(860f, 110f), Palette.ButtonRed), UiTexts.StartFailed);
        var reason = UiKit.Text(card.Transform, "FailureReason", string.Empty, 46f, Top, new Vector2(0f, -390f), new Vector2(860f, 380f), Palette.Text);
        reason.AutoShrink = true;
        loader.FailureReason = reason;
        loader.FailureLog = UiKit.Text(card.Transform, "FailureLog", string.Empty, 34f, Top, new Vector2(0f, -680f), new Vector2(860f, 190f), Palette.TextDim);
        loader.Follow(UiKit.Text(card.Transform, "FailureHint", string.Empty, 44f, Bottom, new Vector2(0f, 80f), new Vector2(860f, 70f), Palette.Coin), UiTexts.PressEscToQuit);
        // Hidden once its contents are in place. The controller keeps the card object, so
        // activating that one object brings up the title, reason, log and hint together.
        card.GameObject.SetActive(false);
        loader.FailurePanel = card.GameObject;
    }

    /// <summary>The player's ship from the battle art: wings, engines with flickering flames, the hull.</summary>
    private static RectTransform PlayerShip(Transform parent, Vector2 position)
    {
        // Ship units, as in BattleBuilder, but for a smaller hull: 3.4 by 3.6 units is about 381
        // by 403 canvas units at ShipScale.
        const float HalfWidth = 1.7f;
        const float HullTop = 1.9f;
        const float HullBottom = -1.7f;
        var ship = UiKit.Node(parent, "Ship1", Middle, position, new Vector2(ShipScale, ShipScale));
        float engineX = ShipHull.EngineX(HalfWidth);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // Flames come first, then wings, engines and hull, the same back-to-front order that
            // BattleBuilder sets with sorting orders.
            var flame = UiKit.Node(ship.Transform, "Flame", Middle, new Vector2(side * engineX * ShipScale, (HullBottom - 0.3f) * ShipScale), new Vector2(ShipScale * 1.3f, ShipScale * 1.3f));
            flame.AddComponent<Image>().Sprite = BattleArt.EngineFlame();
            // The side changes the duration, 0.15 s on the left and 0.21 s on the right, so the
            // flames fall out of step. The loop is endless and ignores the time scale.
            flame.Transform.DoScale(new Vector3(0.8f, 1.15f, 1f), 0.18f + (0.03f * side)).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(unscaled: true);
        }

        Layer(ship, "Wings", BattleArt.ShipWings(HalfWidth, HullTop, HullBottom));
        Layer(ship, "Engines", BattleArt.ShipEngines(HalfWidth, HullBottom));
        Layer(ship, "Hull", BattleArt.ShipHull(HalfWidth, HullTop, HullBottom));

        // three modules on the board, as a player would have them after a few merges
        const float Cell = 0.64f;
        // The three centres lie about 1.24 units from each other, an even triangle that leaves a
        // gap between cells of radius 0.64.
        Module(ship, new Vector2(-0.62f, 0.6f), Cell, ItemIcons.Gun(Palette.Damage));
        Module(ship, new Vector2(0.62f, 0.6f), Cell, ItemIcons.Rocket(Palette.ButtonOrange));
        Module(ship, new Vector2(0f, -0.47f), Cell, ItemIcons.Shield(Palette.Shield));
        return ship;
    }

    private static RectTransform Enemy(Transform parent, Vector2 position)
    {
        var enemy = UiKit.Node(parent, "Ship2", Middle, position, new Vector2(EnemyScale, EnemyScale));
        Layer(enemy, "Fighter", BattleArt.RedFighter());
        return enemy;
    }

    private static void Module(RectTransform ship, Vector2 at, float radius, Sprite icon)
    {
        // Turns a radius in ship units into a node size: 0.64 × 2 × 112 is about 143 canvas units.
        // The backs are made at radius 0.5 whatever the radius is, so the node carries the scale.
        float size = radius * 2f * ShipScale;
        var cell = UiKit.Node(ship.Transform, "Module", Middle, at * ShipScale, new Vector2(size, size));
        Layer(cell, "Back", BoardArt.CellBack(0.5f));
        Layer(cell, "Back2", BoardArt.CellBack2(0.5f));
        var image = UiKit.Node(cell.Transform, "Icon", Middle, Vector2.Zero, new Vector2(size * 0.72f, size * 0.72f)).GameObject.AddComponent<Image>();
        image.Sprite = icon;
        image.RaycastTarget = false;
    }

    /// <summary>
    /// Fills the parent exactly, so layers of one parent share its rectangle and line up without
    /// offsets. They are decoration and must not take pointer input.
    /// </summary>
    private static void Layer(RectTransform ship, string name, Sprite art)
    {
        var image = UiKit.Fill(ship.Transform, name).GameObject.AddComponent<Image>();
        image.Sprite = art;
        image.RaycastTarget = false;
    }
}
