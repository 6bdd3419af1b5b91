using System.Numerics;
using Content.Items;
using Engine.Objects;
using Engine.Rendering;
using Game.Art;
using Game.Battle;
using Game.Board2;
using Game.Effects;
using Game.UI;

namespace Scenes;

/// <summary>
/// Builds the merge board on the ship: the "Board" object with its <see cref="CellsManager"/>, the
/// shop row's marker, and the inactive templates of the cell background, the sub-cell outline, the
/// merge effect, the coin pop-up and every shop item.
/// </summary>
public static class BoardBuilder
{
    /// <summary>Hex radius of the board in world units: the largest level boards fit the upgrade view with room to spare.</summary>
    public const float HexRadius = 0.45f;

    /// <summary>Where the middle of the grid sits, relative to the ship.</summary>
    public static readonly Vector3 GridAnchor = new(0f, 0.25f, 0f);

    /// <summary>Height of the shop row below the ship.</summary>
    public const float ShopRowBelowShip = 3.55f;

    public const int CellBackOrder = 1;
    public const int CellBack2Order = 2;
    // the highlight draws over the items, the held one included: the cells a drop would take show
    // through the figure in the finger
    public const int CellHighlightOrder = 29;
    public const int TutorFadeOrder = 4;
    public const int OutlineOrder = 16;
    public const int MergeEffectOrder = 52;
    public const int CoinPopupOrder = 62;

    /// <param name="ship">The ship the board sits on.</param>
    /// <param name="shots">The shot templates the items fire; none when null.</param>
    /// <param name="battle">The battle the items fight in, handed to their templates.</param>
    public static CellsManager Build(Transform ship, ShotLibrary? shots, BattleContext? battle = null)
    {
        ArgumentNullException.ThrowIfNull(ship);
        var board = new GameObject("Board", ship);
        board.Transform.LocalPosition = GridAnchor;
        var cells = board.AddComponent<CellsManager>();
        cells.HexRadius = HexRadius;
        cells.GridAnchor = GridAnchor;

        var shopPlace = new GameObject("ShopPlace", board.Transform);
        shopPlace.Transform.LocalPosition = new Vector3(0f, -ShopRowBelowShip - GridAnchor.Y, 0f);
        cells.ShopPlace = shopPlace.Transform;

        var templates = new GameObject("Templates", board.Transform);
        templates.SetActive(false);
        cells.CellBgTemplate = BuildCellBg(templates.Transform, HexRadius);
        cells.ItemCellOutline = BuildOutline(templates.Transform, HexRadius);
        cells.MergeEffect = BuildMergeEffect(templates.Transform);
        cells.CoinsAddedEffect = BuildCoinsAdded(templates.Transform);
        cells.ShopItems.AddRange(ItemCatalog.BuildTemplates(templates.Transform, shots, HexRadius));
        battle?.HandTo(templates);
        return cells;
    }

    private static GameObject BuildCellBg(Transform parent, float r)
    {
        var root = new GameObject("Cell Back", parent);
        var bg = Layer(root, "Bg", BoardArt.CellBack(r), CellBackOrder);
        var bg2 = Layer(root, "Bg2", BoardArt.CellBack2(r), CellBack2Order);
        var highlight = Layer(root, "Highlight", BoardArt.CellHighlight(r), CellHighlightOrder);
        var fade = Layer(root, "TutorFade", BoardArt.TutorShade(r), TutorFadeOrder);
        fade.GameObject.SetActive(false);
        var cell = root.AddComponent<CellBg>();
        cell.Bg = bg;
        cell.Bg2 = bg2;
        cell.CellHighlight = highlight;
        cell.TutorFade = fade.GameObject;
        return root;
    }

    private static GameObject BuildOutline(Transform parent, float r)
    {
        var root = new GameObject("Outline", parent);
        var renderer = root.AddComponent<SpriteRenderer>();
        renderer.Sprite = BoardArt.ItemOutline(r);
        renderer.Color = new Color(0.85f, 0.95f, 1f, 0f);
        renderer.SortingOrder = OutlineOrder;
        return root;
    }

    private static GameObject BuildMergeEffect(Transform parent)
    {
        var root = new GameObject("Merge Effect", parent);
        var burst = root.AddComponent<ParticleBurst>();
        burst.Shape = ParticleShape.Spark;
        burst.EmitOnEnable = 22;
        burst.MinSpeed = 2.5f;
        burst.MaxSpeed = 6f;
        burst.MinLifetime = 0.25f;
        burst.MaxLifetime = 0.55f;
        burst.StartSize = 0.16f;
        burst.EndSize = 0.02f;
        burst.StartColor = new Color(1f, 0.97f, 0.7f, 1f);
        burst.EndColor = new Color(0.6f, 1f, 0.6f, 0f);
        burst.DestroyWhenDone = true;
        burst.SortingOrder = MergeEffectOrder + 1;

        var ring = new GameObject("Ring", root.Transform);
        var ringRenderer = ring.AddComponent<SpriteRenderer>();
        ringRenderer.Sprite = BoardArt.MergeRing();
        ringRenderer.SortingOrder = MergeEffectOrder;
        var flash = root.AddComponent<MergeFlash>();
        flash.Ring = ringRenderer;
        return root;
    }

    private static GameObject BuildCoinsAdded(Transform parent)
    {
        var root = new GameObject("Coins Added", parent);
        var coin = new GameObject("Coin", root.Transform);
        coin.Transform.LocalPosition = new Vector3(-0.42f, 0f, 0f);
        var coinRenderer = coin.AddComponent<SpriteRenderer>();
        coinRenderer.Sprite = Icons.Coin;
        coinRenderer.Size = new Vector2(0.5f, 0.5f);
        coinRenderer.SortingOrder = CoinPopupOrder;

        var label = new GameObject("Label", root.Transform);
        label.Transform.LocalPosition = new Vector3(-0.12f, 0f, 0f);
        var text = label.AddComponent<TextRenderer>();
        text.Text = "+0";
        text.FontSize = 0.55f;
        text.Align = TextAlign.Left;
        text.Color = Palette.Coin;
        text.OutlineColor = new Color(0.1f, 0.06f, 0f, 0.9f);
        text.SortingOrder = CoinPopupOrder + 1;
        return root;
    }

    private static SpriteRenderer Layer(GameObject root, string name, Sprite sprite, int order)
    {
        var go = new GameObject(name, root.Transform);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = order;
        return renderer;
    }
}
