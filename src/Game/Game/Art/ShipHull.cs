using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Game.Board2;
using Game.Hex;

namespace Game.Art;

/// <summary>
/// The ship's body drawn around its board: the hull plate, wings, engines and flames, the shield
/// bubble, the bar under the cells and the collider all follow the board's size, so that a small
/// board rides on a small ship and a big one on a big ship.
/// </summary>
public sealed class ShipHull : Behaviour
{
    /// <summary>Room around the cells inside the hull's rim.</summary>
    public const float SideMargin = 0.3f;
    public const float NoseRoom = 0.75f;
    public const float BarRoom = 0.62f;
    public const float MinHalfWidth = 1.7f;
    public const float MinHeight = 3.6f;

    /// <summary>Stones draw with the cells' lower layer.</summary>
    public const int StoneOrder = 1;

    /// <summary>
    /// Least distance from the hull's bottom down to the shop row's line: the idle flames, then
    /// the upper half of the tallest figure.
    /// </summary>
    public const float RowBelowHull = 1.8f;

    private List<GameObject> _stones = [];
    private float? _defaultRowY;

    public SpriteRenderer? Hull { get; set; }

    public SpriteRenderer? Wings { get; set; }

    public SpriteRenderer? Engines { get; set; }

    public Transform[] Flames { get; set; } = [];

    public SpriteRenderer? Shield { get; set; }

    public Transform? Bar { get; set; }

    public Transform? Hint { get; set; }

    public PolygonCollider2D? Collider { get; set; }

    public float HalfWidth { get; private set; }

    public float Top { get; private set; }

    public float Bottom { get; private set; }

    protected override void OnCloned(Component original)
    {
        _stones = [];
        _defaultRowY = null;
    }

    /// <summary>Shapes the ship around the cells of the board riding on it; keeps its shape when there is no board.</summary>
    public void FitToBoard()
    {
        var board = GetComponentInChildren<CellsManager>(includeInactive: true);
        if (board is null || board.Width == 0)
        {
            return;
        }

        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int q = 0; q < board.Width; q++)
        {
            for (int r = 0; r < board.Height; r++)
            {
                if (board.Stones[q, r])
                {
                    continue;
                }

                var p = Transform.InverseTransformPoint(board.GetCellWorldPosition(new HexCoord(q, r)));
                minX = MathF.Min(minX, p.X);
                maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y);
                maxY = MathF.Max(maxY, p.Y);
            }
        }

        if (minX > maxX)
        {
            return;
        }

        float radius = board.HexRadius;
        float halfHex = radius * 0.866f;
        float halfWidth = MathF.Max(MinHalfWidth, MathF.Max(MathF.Abs(minX - radius), MathF.Abs(maxX + radius)) + SideMargin);
        float top = maxY + halfHex + NoseRoom;
        float bottom = minY - halfHex - BarRoom;
        if (top - bottom < MinHeight)
        {
            float grow = (MinHeight - (top - bottom)) / 2f;
            top += grow;
            bottom -= grow;
        }

        Fit(halfWidth, top, bottom);
        PlaceStones(board);
        PlaceShopRow(board);
    }

    /// <summary>
    /// Keeps the shop row clear of the thrusters: at its place under a ship of ordinary size, lower
    /// under a bigger one.
    /// </summary>
    private void PlaceShopRow(CellsManager board)
    {
        if (board.ShopPlace is not { } place)
        {
            return;
        }

        _defaultRowY ??= place.LocalPosition.Y;
        float boardY = board.Transform.LocalPosition.Y;
        float lowest = Bottom - RowBelowHull - boardY;
        place.LocalPosition = new Vector3(place.LocalPosition.X, MathF.Min(_defaultRowY.Value, lowest), place.LocalPosition.Z);
    }

    /// <summary>The stones drawn on the hull, one per stone cell that lies on the plate.</summary>
    public IReadOnlyList<GameObject> Stones => _stones;

    /// <summary>Draws a stone on every stone cell that lies within the hull plate (the others shape the ship and stay empty space).</summary>
    private void PlaceStones(CellsManager board)
    {
        foreach (var old in _stones)
        {
            Destroy(old);
        }

        _stones.Clear();
        var plate = BattleArt.ShipPlate(HalfWidth, Top, Bottom);
        float radius = board.HexRadius;

        // below the lowest cell lies the hit-point bar's room: no stone there
        float lowestCell = float.MaxValue;
        for (int q = 0; q < board.Width; q++)
        {
            for (int r = 0; r < board.Height; r++)
            {
                if (!board.Stones[q, r])
                {
                    lowestCell = MathF.Min(lowestCell, Transform.InverseTransformPoint(board.GetCellWorldPosition(new HexCoord(q, r))).Y);
                }
            }
        }

        VectorSprite? art = null;
        for (int q = 0; q < board.Width; q++)
        {
            for (int r = 0; r < board.Height; r++)
            {
                if (!board.Stones[q, r])
                {
                    continue;
                }

                var cell = new HexCoord(q, r);
                var p = Transform.InverseTransformPoint(board.GetCellWorldPosition(cell));
                if (p.Y < lowestCell - 0.01f || !OnPlate(plate, new Vector2(p.X, p.Y), radius * 0.8f))
                {
                    continue;
                }

                var stone = new GameObject("Stone", board.Transform);
                stone.Transform.LocalPosition = board.HexToWorld(cell);
                var renderer = stone.AddComponent<SpriteRenderer>();
                renderer.Sprite = art ??= BoardArt.Stone(radius);
                renderer.SortingOrder = StoneOrder;
                _stones.Add(stone);
            }
        }
    }

    /// <summary>Whether a disc lies within a convex outline (either winding).</summary>
    internal static bool OnPlate(IReadOnlyList<Vector2> convex, Vector2 centre, float radius)
    {
        float area = 0f;
        for (int i = 0; i < convex.Count; i++)
        {
            var a = convex[i];
            var b = convex[(i + 1) % convex.Count];
            area += (a.X * b.Y) - (b.X * a.Y);
        }

        // inside lies to the left of every edge of a counter-clockwise outline
        float winding = area >= 0f ? 1f : -1f;
        for (int i = 0; i < convex.Count; i++)
        {
            var a = convex[i];
            var b = convex[(i + 1) % convex.Count];
            var edge = b - a;
            float length = edge.Length();
            if (length <= 0f)
            {
                continue;
            }

            float cross = (edge.X * (centre.Y - a.Y)) - (edge.Y * (centre.X - a.X));
            if (cross / length * winding < radius)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Draws the ship with a hull plate <paramref name="halfWidth"/> wide each side, from <paramref name="bottom"/> to <paramref name="top"/> (ship units).</summary>
    public void Fit(float halfWidth, float top, float bottom)
    {
        HalfWidth = halfWidth;
        Top = top;
        Bottom = bottom;
        if (Hull is not null)
        {
            Hull.Sprite = BattleArt.ShipHull(halfWidth, top, bottom);
        }

        if (Wings is not null)
        {
            Wings.Sprite = BattleArt.ShipWings(halfWidth, top, bottom);
        }

        if (Engines is not null)
        {
            Engines.Sprite = BattleArt.ShipEngines(halfWidth, bottom);
        }

        float engineX = EngineX(halfWidth);
        for (int i = 0; i < Flames.Length; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            Flames[i].LocalPosition = new Vector3(side * engineX, bottom - 0.25f, 0f);
        }

        if (Shield is not null)
        {
            Shield.Sprite = BattleArt.ShieldBubble(halfWidth + 1.55f, ((top - bottom) / 2f) + 0.7f);
            Shield.Transform.LocalPosition = new Vector3(0f, (top + bottom) / 2f, 0f);
        }

        if (Bar is not null)
        {
            Bar.LocalPosition = new Vector3(Bar.LocalPosition.X, bottom + 0.3f, 0f);
        }

        if (Hint is not null)
        {
            Hint.LocalPosition = new Vector3(0f, bottom - 1.45f, 0f);
        }

        if (Collider is not null)
        {
            Collider.Points = BattleArt.ShipOutline(halfWidth, top, bottom);
        }
    }

    /// <summary>How far from the centre line the two engines sit.</summary>
    public static float EngineX(float halfWidth) => MathF.Max(0.9f, halfWidth * 0.45f);
}
