/*
 * Assembles the fight's objects and wires their references by hand. Build sets which layers
 * collide, makes the templates, the battle and the ship, then joins battle and ship in a
 * BattleContext and hands it to all three object trees. BuildBattle and BuildShip fill in the
 * fields of the controllers they create, and BuildShipBar adds the hit-point bar. The hull
 * constants drive the art, the collider and the offsets of shield, bar and hint, so these agree
 * before ShipHull refits them. Several parts start transparent or inactive and wait for the
 * controllers to show them.
 */
using System.Numerics;
using Content.Enemies;
using Engine;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Game;
using Game.Art;
using Game.Battle;
using Game.Board2;
using Game.Effects;
using Game.UI;

namespace Scenes;

/// <summary>
/// Builds the fight's part of the game scene: the battle controller with its spawn point, fail
/// line, enemy and pop-up templates; the player's ship at (0, <see cref="SpaceshipControl.PosY"/>)
/// with its body, hull, shield bubble, bar, hint and effects; and the items' shot templates.
/// </summary>
public static class BattleBuilder
{
    /// <summary>Top centre of the enemy formations.</summary>
    public static readonly Vector3 EnemySpawnPosition = new(0f, 9.2f, 0f);

    /// <summary>Height of the fail line.</summary>
    public const float EnemyLineY = -4.8f;

    /// <summary>Half the width of the default hull plate and its top and bottom, in the ship's local units.</summary>
    public const float HullHalfWidth = 2.9f;
    /// <summary>
    /// The plate is not centred on the ship's origin: 3.3 and −2.95 give a height of 6.25 with its
    /// middle at 0.175.
    /// </summary>
    public const float HullTop = 3.3f;
    public const float HullBottom = -2.95f;

    public static BattleObjects Build(Transform? sceneRoot)
    {
        // These pairs are set on the engine's physics, not on the objects built below. Characters,
        // the ship's layer, is not among them, so shots still reach the ship.
        var physics = EngineContext.Current.Physics;

        // shots only touch ships
        physics.IgnoreLayerCollision(Layers.Shots, Layers.Shots);
        physics.IgnoreLayerCollision(Layers.Shots, Layers.Items);
        physics.IgnoreLayerCollision(Layers.Shots, Layers.Default);
        physics.IgnoreLayerCollision(Layers.Shots, Layers.UI);

        // The batch stays open until the result is made, so the HandTo calls fall inside it, and
        // it is closed even if a step throws.
        using (EngineContext.Current.Objects.Batch())
        {
            var templates = new GameObject("Battle Templates", sceneRoot);
            var shots = new ShotLibrary(templates.Transform);
            var battle = BuildBattle(sceneRoot, templates.Transform);
            var ship = BuildShip(sceneRoot, templates.Transform);
            // The context needs both the battle and the ship, so it can only be made after them;
            // nothing in the two build methods may count on it. The three trees are siblings,
            // hence three calls.
            var context = new BattleContext { Battle = battle, Player = ship };
            context.HandTo(templates);
            context.HandTo(battle.GameObject);
            context.HandTo(ship.GameObject);
            return new BattleObjects(battle, ship, shots, context);
        }
    }

    private static BattleManager BuildBattle(Transform? sceneRoot, Transform templates)
    {
        var go = new GameObject("Battle", sceneRoot);
        var battle = go.AddComponent<BattleManager>();

        var spawn = new GameObject("EnemySpawn", go.Transform);
        spawn.Transform.LocalPosition = EnemySpawnPosition;
        battle.EnemySpawn = spawn.Transform;

        var line = new GameObject("EnemyLine", go.Transform);
        // With the spawn point at 9.2 and this line at −4.8, a formation's top centre starts 14
        // units above the line.
        line.Transform.LocalPosition = new Vector3(0f, EnemyLineY, 0f);
        var lineSprite = line.AddComponent<SpriteRenderer>();
        lineSprite.Sprite = BattleArt.FailLine();
        lineSprite.SortingOrder = 8;
        // Active but fully transparent: the battle holds the renderer, so raising its alpha is
        // enough to show the line.
        lineSprite.Color = Color.White with { A = 0f };
        battle.EnemyLine = lineSprite;

        battle.EnemyTemplates = BattleTemplates.BuildEnemies(templates);
        battle.HpChangeMessage = BattleTemplates.BuildPopup(templates);
        return battle;
    }

    private static SpaceshipControl BuildShip(Transform? sceneRoot, Transform templates)
    {
        var go = new GameObject("Ship", sceneRoot) { Layer = Layers.Characters };
        go.Transform.Position = new Vector3(0f, SpaceshipControl.PosY, 0f);
        var body = go.AddComponent<Rigidbody2D>();
        // Kinematic, so gravity and impacts do not push the ship; its position is left to code.
        body.BodyType = RigidbodyType2D.Kinematic;
        var ship = go.AddComponent<SpaceshipControl>();
        ship.ColoredSpriteProto = new Material();
        var collider = go.AddComponent<PolygonCollider2D>();
        // Built from the same three numbers as the hull art, so that the hit area follows the
        // picture.
        collider.Points = BattleArt.ShipOutline(HullHalfWidth, HullTop, HullBottom);

        // The visible ship hangs on the deck, while the body and collider sit on the ship object
        // itself, so moving the deck alone does not move the hit area.
        var deck = new GameObject("Deck", go.Transform).Transform;
        ship.Deck = deck;
        // Back to front: flames −9, wings −8, engines −7, hull −5. All are negative, so the
        // board's cells, which start at 1, draw over the ship.
        var wings = Sprite(deck, "Wings", BattleArt.ShipWings(HullHalfWidth, HullTop, HullBottom), -8);
        var engines = Sprite(deck, "Engines", BattleArt.ShipEngines(HullHalfWidth, HullBottom), -7);
        var flames = new Transform[2];
        for (int i = 0; i < flames.Length; i++)
        {
            var flame = Sprite(deck, "Flame", BattleArt.EngineFlame(), -9);
            // Phases of 0 and 0.37 keep the two flames from flickering in step.
            flame.GameObject.AddComponent<EngineFlicker>().Phase = i * 0.37f;
            flames[i] = flame.Transform;
        }

        var hull = Sprite(deck, "Hull", BattleArt.ShipHull(HullHalfWidth, HullTop, HullBottom), -5);
        ship.SpaceshipHull = hull;
        ship.HullParts = [wings, engines];

        // Larger than the hull on each side: half-width 2.9 + 1.55 = 4.45 and half-height 3.125 +
        // 0.7 = 3.825, centred on the plate's middle at 0.175.
        var shield = Sprite(deck, "Shield", BattleArt.ShieldBubble(HullHalfWidth + 1.55f, ((HullTop - HullBottom) / 2f) + 0.7f), 29);
        shield.Transform.LocalPosition = new Vector3(0f, (HullTop + HullBottom) / 2f, 0f);
        shield.Color = Color.White with { A = 0f };
        // Both inactive and transparent, so showing the shield takes activating it and raising its
        // alpha.
        shield.GameObject.SetActive(false);
        ship.ShieldSprite = shield;

        ship.Bar = BuildShipBar(deck);

        // Order −50 lies between the backdrop at −110 and the ship's parts, so the fade can cover
        // space while the ship stays visible in front.
        var fade = Sprite(go.Transform, "WinscreenFade", BattleArt.Screen("winscreen-fade", Palette.SpaceDeep, 60f, 80f), -50);
        fade.Color = Color.White with { A = 0f };
        ship.WinscreenFade = fade;

        var hint = new GameObject("DragToMove", go.Transform);
        // Measured from the hull's bottom: −2.95 − 1.45 puts the arrows at −4.4, and the text 0.65
        // lower at −5.05.
        hint.Transform.LocalPosition = new Vector3(0f, HullBottom - 1.45f, 0f);
        Sprite(hint.Transform, "Arrows", BattleArt.DragHint(), 62);
        var hintText = new GameObject("Text", hint.Transform);
        hintText.Transform.LocalPosition = new Vector3(0f, -0.65f, 0f);
        var label = hintText.AddComponent<TextRenderer>();
        label.Text = UiTexts.DragToMove.Get();
        label.FontSize = 0.5f;
        label.Color = Palette.Text;
        label.OutlineColor = Palette.Shadow;
        label.SortingOrder = 62;
        hint.SetActive(false);
        ship.DragToMove = hint;

        var shape = go.AddComponent<ShipHull>();
        shape.Hull = hull;
        shape.Wings = wings;
        shape.Engines = engines;
        shape.Flames = flames;
        shape.Shield = shield;
        shape.Bar = ship.Bar.Transform;
        shape.Hint = hint.Transform;
        shape.Collider = collider;
        // Fit comes after the references above are set, because those are the parts it works on.
        // It starts from the default plate; HullBuilder lets the ship ask for a fit to its board
        // later, and does nothing if the ship has no ShipHull.
        shape.Fit(HullHalfWidth, HullTop, HullBottom);
        ship.HullBuilder = static s => s.GetComponent<ShipHull>()?.FitToBoard();

        // a red flash and sparks where a shot lands
        ship.DamageEffect = BattleTemplates.HitBurst(templates, "Ship Hit", Color.FromHex("#FF4A3A"), 1.2f, Color.FromHex("#FF7A6A"));
        // The same colour that BuildShipBar gives the fill, so keep the two equal.
        ship.BarColor = Palette.HpFill;
        ship.DeathEffect = BattleTemplates.DeathBurst(templates, "Ship Death", Color.FromHex("#FFB347"), Color.FromHex("#5C74D8"), 3f);
        return ship;
    }

    private static HpBar BuildShipBar(Transform ship)
    {
        const float Width = 2.6f;
        const float Height = 0.56f;
        var go = new GameObject("HpBar", ship);
        // Set left of centre because the shield badge extends the bar on the right.
        go.Transform.LocalPosition = new Vector3(-0.25f, HullBottom + 0.3f, 0f);
        var bar = go.AddComponent<HpBar>();
        Sprite(go.Transform, "Back", BattleArt.BarBack("ship-bar-back", Width, Height), 60);

        // a white fill tinted by the ship: its own green, the warning's red when the hit points are low
        var fill = Sprite(go.Transform, "Fill", BattleArt.BarFill("ship-bar-fill", Color.White), 61);
        fill.Color = Palette.HpFill;
        // At −1.3, the bar's left end, a fill 2.6 wide matches the back only if its art starts at
        // its own left edge. Changing the width then moves just the right end.
        fill.Transform.LocalPosition = new Vector3(-Width / 2f, 0f, 0f);
        fill.Size = new Vector2(Width, Height);
        bar.Bar = fill;

        var text = new GameObject("Text", go.Transform);
        var label = text.AddComponent<TextRenderer>();
        label.FontSize = 0.5f;
        label.Color = Palette.Text;
        label.OutlineColor = new Color(0.02f, 0.05f, 0.1f, 0.85f);
        label.SortingOrder = 63;
        bar.Text = label;

        // the shield count sits on its badge: one object, so that showing and hiding it is free
        var block = new GameObject("BlockShield", go.Transform);
        // Centre at 1.3 + 0.5 = 1.8; the badge is 1.35 wide, so it starts at 1.125 and overlaps
        // the bar's end slightly.
        block.Transform.LocalPosition = new Vector3((Width / 2f) + 0.5f, 0f, 0f);
        var badge = block.AddComponent<SpriteRenderer>();
        badge.Sprite = BattleArt.ShieldIcon();
        badge.Size = new Vector2(1.35f, 1.35f);
        badge.SortingOrder = 61;
        var shieldLabel = block.AddComponent<TextRenderer>();
        shieldLabel.FontSize = 0.26f;
        shieldLabel.Color = Palette.Text;
        shieldLabel.OutlineColor = new Color(0.02f, 0.05f, 0.15f, 0.9f);
        shieldLabel.SortingOrder = 63;
        bar.TextShield = shieldLabel;
        bar.BlockShield = block;
        block.SetActive(false);
        return bar;
    }

    /// <summary>
    /// The new child stays at its parent's origin; callers that need an offset set it on the
    /// returned renderer.
    /// </summary>
    private static SpriteRenderer Sprite(Transform parent, string name, Sprite sprite, int order)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        return r;
    }
}
