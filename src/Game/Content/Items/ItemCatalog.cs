using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Game.Art;
using Game.Battle;
using Game.Board2;
using Game.Hex;

namespace Content.Items;

/// <summary>
/// The item kinds of the shop, as code: each kind's id, name, figure, shot, colour, glyph, three
/// levels of effect, wave weights and unlock level, and the builder of its level-1 template.
/// </summary>
public static class ItemCatalog
{
    /// <summary>Radius of a sub-cell's collider, as a share of the hex radius (leaves a gap between neighbours in the shop row).</summary>
    public const float ColliderShare = 0.76f;

    /// <summary>Size of the grab hexes against the cell's: wide enough that neighbouring ones overlap.</summary>
    public const float GrabShare = 1.04f;

    /// <summary>Sorting order of a figure's tiles; its glyph draws above them.</summary>
    public const int TilesOrder = 12;

    public const int IconOrder = 14;

    /// <summary>One item kind.</summary>
    public sealed record Kind(
        string Id,
        string Name,
        int UnlockLevel,
        HexCoord[] Figure,
        ShotKind Shot,
        float BulletAngle,
        Color Color,
        Func<Color, VectorSprite> Icon,
        ItemEffect[] Effects,
        float[] WeightsLvl1,
        float[] WeightsLvl2);

    /// <summary>Every kind, in shop order.</summary>
    public static IReadOnlyList<Kind> Kinds { get; } =
    [
        new(
            "gun",
            "Basic Gun",
            1,
            [new(0, 0)],
            ShotKind.Straight,
            0f,
            Color.FromHex("#FF8A3D"),
            ItemIcons.Gun,
            [
                new() { Cooldowns = "0.6", Damage = 2, CoinsPriceForLeft = 4 },
                new() { Cooldowns = "0.55", Damage = 4, CoinsPriceForLeft = 8 },
                new() { Cooldowns = "0.5", Damage = 8, CoinsPriceForLeft = 12 },
            ],
            [1f, 0.8f, 0.6f, 0.5f],
            [0f, 0.3f, 0.35f, 0.4f]),
        new(
            "twin",
            "Twin Gun",
            2,
            [new(0, 0), new(0, 1)],
            ShotKind.Straight,
            6f,
            Color.FromHex("#B673FF"),
            ItemIcons.Twin,
            [
                new() { Cooldowns = "0.9;0.3", Damage = 2, DoubleShoot = true, CoinsPriceForLeft = 5 },
                new() { Cooldowns = "0.8;0.3", Damage = 4, DoubleShoot = true, CoinsPriceForLeft = 10 },
                new() { Cooldowns = "0.7;0.25", Damage = 7, DoubleShoot = true, CoinsPriceForLeft = 15 },
            ],
            [0.7f, 0.6f, 0.5f, 0.5f],
            [0f, 0.2f, 0.3f, 0.35f]),
        new(
            "shield",
            "Shield Generator",
            3,
            [new(0, 0), new(1, 0)],
            ShotKind.None,
            0f,
            Color.FromHex("#4AA3FF"),
            ItemIcons.Shield,
            [
                new() { Cooldowns = "1.5", Shield = 1, CoinsPriceForLeft = 4 },
                new() { Cooldowns = "1.4", Shield = 2, CoinsPriceForLeft = 8 },
                new() { Cooldowns = "1.2", Shield = 4, CoinsPriceForLeft = 12 },
            ],
            [0.3f, 0.4f, 0.45f, 0.5f],
            [0f, 0.15f, 0.2f, 0.25f]),
        new(
            "coin",
            "Coin Generator",
            4,
            [new(0, 0)],
            ShotKind.None,
            0f,
            Color.FromHex("#FFD23C"),
            ItemIcons.Coin,
            [
                new() { Cooldowns = "2.5", Coins = 1, CoinsPriceForLeft = 6 },
                new() { Cooldowns = "2.2", Coins = 2, CoinsPriceForLeft = 10 },
                new() { Cooldowns = "2", Coins = 4, CoinsPriceForLeft = 16 },
            ],
            [0.3f, 0.35f, 0.3f, 0.25f],
            [0f, 0.1f, 0.15f, 0.15f]),
        new(
            "rocket",
            "Rocket Launcher",
            6,
            [new(0, 0), new(0, 1), new(1, 1)],
            ShotKind.Aim,
            0f,
            Color.FromHex("#FF4D6A"),
            ItemIcons.Rocket,
            [
                new() { Cooldowns = "1;0.6", Damage = 6, CoinsPriceForLeft = 6 },
                new() { Cooldowns = "0.9;0.5", Damage = 12, CoinsPriceForLeft = 12 },
                new() { Cooldowns = "0.8;0.4", Damage = 22, CoinsPriceForLeft = 18 },
            ],
            [0.4f, 0.5f, 0.5f, 0.5f],
            [0f, 0.2f, 0.25f, 0.3f]),
        new(
            "freeze",
            "Freeze Bomb",
            8,
            [new(0, 0), new(1, -1), new(1, 0)],
            ShotKind.Freezing,
            0f,
            Color.FromHex("#7FE6FF"),
            ItemIcons.Freeze,
            [
                new() { Cooldowns = "3", Damage = 2, CoinsPriceForLeft = 6 },
                new() { Cooldowns = "2.4", Damage = 3, CoinsPriceForLeft = 12 },
                new() { Cooldowns = "1.8", Damage = 5, CoinsPriceForLeft = 18 },
            ],
            [0.2f, 0.3f, 0.35f, 0.35f],
            [0f, 0.1f, 0.15f, 0.2f]),
        new(
            "laser",
            "Laser",
            11,
            [new(0, 0), new(0, 1), new(1, 0), new(1, 1)],
            ShotKind.Ray,
            0f,
            Color.FromHex("#4BE37E"),
            ItemIcons.Laser,
            [
                new() { Cooldowns = "1.6", Damage = 8, CoinsPriceForLeft = 8 },
                new() { Cooldowns = "1.5", Damage = 16, CoinsPriceForLeft = 14 },
                new() { Cooldowns = "1.4", Damage = 32, CoinsPriceForLeft = 20 },
            ],
            [0.3f, 0.4f, 0.45f, 0.45f],
            [0f, 0.15f, 0.2f, 0.25f]),
    ];

    /// <summary>
    /// Builds an inactive level-1 template of every kind under <paramref name="parent"/>.
    /// <paramref name="shots"/> gives the shot templates; a kind whose shot is not available yet gets none.
    /// </summary>
    public static List<DraggableItem> BuildTemplates(Transform parent, ShotLibrary? shots, float hexRadius)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var templates = new List<DraggableItem>(Kinds.Count);
        foreach (var kind in Kinds)
        {
            templates.Add(BuildTemplate(kind, parent, shots, hexRadius));
        }

        return templates;
    }

    /// <summary>An inactive level-1 template of one kind.</summary>
    public static DraggableItem BuildTemplate(Kind kind, Transform parent, ShotLibrary? shots, float hexRadius)
    {
        ArgumentNullException.ThrowIfNull(kind);
        var root = new GameObject("Item " + kind.Id, parent);
        root.SetActive(false);
        root.Layer = Layers.Items;

        var centre = Vector2.Zero;
        foreach (var cell in kind.Figure)
        {
            var p = HexMath.HexToWorld(cell, hexRadius);
            centre += new Vector2(p.X, p.Y);
        }

        centre /= kind.Figure.Length;

        // the glyph is the item's first sprite renderer: panels show it as the item's picture
        var icon = new GameObject("Icon", root.Transform);
        // a little above the centre, clear of the level marks under it
        icon.Transform.LocalPosition = new Vector3(centre + new Vector2(0f, hexRadius * 0.1f), 0f);
        var iconRenderer = icon.AddComponent<SpriteRenderer>();
        iconRenderer.Sprite = kind.Icon(kind.Color);
        float iconSize = hexRadius * kind.Figure.Length switch
        {
            1 => 1.0f,
            2 => 1.3f,
            _ => 1.5f,
        };
        iconRenderer.Size = new Vector2(iconSize, iconSize);
        iconRenderer.SortingOrder = IconOrder;

        var levels = new GameObject[DraggableItem.MaxItemLevel];
        for (int level = 1; level <= DraggableItem.MaxItemLevel; level++)
        {
            var visual = new GameObject("Level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture), root.Transform);
            var tiles = visual.AddComponent<SpriteRenderer>();
            tiles.Sprite = BoardArt.Figure(kind.Figure, kind.Color, level, hexRadius, centre);
            tiles.SortingOrder = TilesOrder;
            levels[level - 1] = visual;
        }

        var top = kind.Figure[0];
        foreach (var cell in kind.Figure)
        {
            if (HexMath.HexToWorld(cell, hexRadius).Y > HexMath.HexToWorld(top, hexRadius).Y)
            {
                top = cell;
            }
        }

        // the charge bar beside the glyph fills up as the cooldown runs during fights
        float barHeight = hexRadius * 0.6f;
        var barAt = new Vector3(centre.X - (hexRadius * 0.58f), centre.Y, 0f);
        var gauge = new GameObject("Gauge", root.Transform);
        gauge.SetActive(false);
        var track = new GameObject("ChargeTrack", gauge.Transform);
        track.Transform.LocalPosition = barAt;
        var trackRenderer = track.AddComponent<SpriteRenderer>();
        trackRenderer.Sprite = BoardArt.ChargeTrack(hexRadius, barHeight);
        trackRenderer.SortingOrder = TilesOrder + 1;
        var charge = new GameObject("Charge", gauge.Transform);
        charge.Transform.LocalPosition = barAt - new Vector3(0f, barHeight / 2f, 0f);
        var chargeRenderer = charge.AddComponent<SpriteRenderer>();
        chargeRenderer.Sprite = BoardArt.ChargeFill(hexRadius, barHeight, ItemIcons.Shades(kind.Color).Light);
        chargeRenderer.SortingOrder = IconOrder + 1;

        var muzzle = new GameObject("Muzzle", root.Transform);
        muzzle.Transform.LocalPosition = HexMath.HexToWorld(top, hexRadius) + new Vector3(0f, hexRadius * 0.7f, 0f);

        var item = root.AddComponent<DraggableItem>();
        item.ItemId = kind.Id;
        item.UnlockLevel = kind.UnlockLevel;
        item.WavesWeightsLvl1 = [.. kind.WeightsLvl1];
        item.WavesWeightsLvl2 = [.. kind.WeightsLvl2];
        item.SubCells = [.. kind.Figure];
        item.Levels = levels;
        item.Icon = iconRenderer;
        item.Gauge = gauge;
        item.Level = 1;

        var battling = root.AddComponent<BattlingItem>();
        battling.ItemNameForInfo = kind.Name;
        battling.EffectsLevels = [.. kind.Effects.Select(e => e.Copy())];
        battling.BulletTemplate = kind.Shot == ShotKind.None ? null : shots?.Template(kind.Shot);
        battling.BulletSource = muzzle.Transform;
        battling.Mask = charge.Transform;
        battling.BulletAngle = kind.BulletAngle;

        foreach (var cell in kind.Figure)
        {
            var p = HexMath.HexToWorld(cell, hexRadius);
            var collider = root.AddComponent<CircleCollider2D>();
            collider.Offset = new Vector2(p.X, p.Y);
            collider.Radius = hexRadius * ColliderShare;
        }

        // the grab area: whole hexes, so a press anywhere on the drawn figure (its glyph at the
        // centre, between the sub-cells, included) picks the item up; triggers, so the board's
        // overlap tests still see only the circles
        foreach (var cell in kind.Figure)
        {
            var p = HexMath.HexToWorld(cell, hexRadius);
            var grab = root.AddComponent<PolygonCollider2D>();
            // a little over a whole cell, so that no point of a shared edge falls between two of them
            grab.Points = HexOutline(hexRadius * GrabShare);
            grab.Offset = new Vector2(p.X, p.Y);
            grab.IsTrigger = true;
        }

        return item;
    }

    /// <summary>The corners of a whole cell (flat-topped, centre to corner <paramref name="radius"/>).</summary>
    public static Vector2[] HexOutline(float radius)
    {
        var points = new Vector2[6];
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            points[i] = new Vector2(radius * MathF.Cos(a), radius * MathF.Sin(a));
        }

        return points;
    }
}
