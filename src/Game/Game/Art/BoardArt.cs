using System.Numerics;
using Engine.Rendering;
using Game.Hex;
using Game.UI;

namespace Game.Art;

/// <summary>
/// Vector art of the board: the hull plates of the cells, their highlight and tutorial layers, the
/// sub-cell outline of a held item, the tiles of an item figure at each level, and the merge ring.
/// Sizes are in the board's units for hexes of radius <c>r</c>.
/// </summary>
public static class BoardArt
{
    public static readonly Color PlateEdge = Color.FromHex("#121A3D");
    public static readonly Color Plate = Color.FromHex("#23305F");
    public static readonly Color PlateInner = Color.FromHex("#2B3B74");

    /// <summary>The lower layer of a cell: a dark hull plate with a bevelled rim.</summary>
    public static VectorSprite CellBack(float r) =>
        new VectorSprite("cell-back")
            .RegularPolygon(PlateEdge, Vector2.Zero, r * 0.97f, 6)
            .RegularPolygon(Plate, Vector2.Zero, r * 0.86f, 6);

    /// <summary>The upper layer of a cell: an inner panel with a rivet.</summary>
    public static VectorSprite CellBack2(float r) =>
        new VectorSprite("cell-back-2")
            .RegularPolygon(PlateInner, new Vector2(0f, r * 0.03f), r * 0.68f, 6)
            .Circle(new Color(0.55f, 0.65f, 1f, 0.35f), Vector2.Zero, r * 0.07f);

    /// <summary>The highlight layer: a soft fill with a bright rim, tinted by the highlight colour.</summary>
    public static VectorSprite CellHighlight(float r)
    {
        var s = new VectorSprite("cell-highlight")
            .RegularPolygon(new Color(1f, 1f, 1f, 0.32f), Vector2.Zero, r * 0.9f, 6);
        HexRim(s, new Color(1f, 1f, 1f, 0.95f), r * 0.88f, r * 0.08f);
        return s;
    }

    /// <summary>
    /// A stone in the hull where a cell would be: a dark socket holding a lumpy grey rock with a lit
    /// side and cracks, so it reads as a rock in the way, not as a hole.
    /// </summary>
    public static VectorSprite Stone(float r)
    {
        var s = new VectorSprite("stone");
        s.RegularPolygon(PlateEdge, Vector2.Zero, r * 0.97f, 6);
        Span<Vector2> rock = stackalloc Vector2[9];
        Span<Vector2> top = stackalloc Vector2[9];
        for (int i = 0; i < rock.Length; i++)
        {
            float a = i * MathF.Tau / rock.Length;
            float bump = 0.68f + (0.1f * MathF.Sin(i * 2.7f)) + (0.05f * MathF.Cos(i * 1.3f));
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            rock[i] = d * r * bump;
            top[i] = (d * r * bump * 0.78f) + new Vector2(-r * 0.06f, r * 0.07f);
        }

        s.Convex(Color.FromHex("#3B3F4E"), rock);
        s.Convex(Color.FromHex("#6A7082"), top);
        s.Circle(Color.FromHex("#8C93A6"), new Vector2(-r * 0.22f, r * 0.24f), r * 0.14f);
        s.Line(Color.FromHex("#2A2D38"), new Vector2(-r * 0.05f, r * 0.2f), new Vector2(r * 0.12f, -r * 0.08f), r * 0.05f);
        s.Line(Color.FromHex("#2A2D38"), new Vector2(r * 0.12f, -r * 0.08f), new Vector2(r * 0.02f, -r * 0.32f), r * 0.05f);
        s.Line(Color.FromHex("#2A2D38"), new Vector2(r * 0.12f, -r * 0.08f), new Vector2(r * 0.36f, -r * 0.12f), r * 0.04f);
        return s;
    }

    /// <summary>The tutorial's shade over a cell.</summary>
    public static VectorSprite TutorShade(float r) =>
        new VectorSprite("cell-tutor-shade").RegularPolygon(new Color(0f, 0f, 0.02f, 0.6f), Vector2.Zero, r * 0.99f, 6);

    /// <summary>The outline of one sub-cell of a held item.</summary>
    public static VectorSprite ItemOutline(float r)
    {
        var s = new VectorSprite("item-outline");
        HexRim(s, Color.White, r * 0.97f, r * 0.09f);
        return s;
    }

    /// <summary>
    /// The tiles of a figure: one hex per sub-cell with bridges between neighbours so the piece reads
    /// as one, brighter at higher levels, with 1 to 3 pips under the glyph at <paramref name="centre"/>.
    /// </summary>
    public static VectorSprite Figure(IReadOnlyList<HexCoord> subCells, Color baseColor, int level, float r, Vector2 centre)
    {
        ArgumentNullException.ThrowIfNull(subCells);
        var body = level switch
        {
            1 => UiKit.Darker(baseColor, 0.72f),
            2 => baseColor,
            _ => UiKit.Lighter(baseColor, 0.3f),
        };
        var rim = UiKit.Darker(baseColor, 0.38f);
        var s = new VectorSprite("figure-" + level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var centres = new List<Vector2>(subCells.Count);
        foreach (var c in subCells)
        {
            var p = HexMath.HexToWorld(c, r);
            centres.Add(new Vector2(p.X, p.Y));
        }

        foreach (var c in centres)
        {
            s.RegularPolygon(rim, c, r * 0.95f, 6);
        }

        Bridges(s, centres, rim, r * 0.95f, r);
        foreach (var c in centres)
        {
            s.RegularPolygon(body, c, r * 0.8f, 6);
        }

        Bridges(s, centres, body, r * 0.8f, r);
        foreach (var c in centres)
        {
            // a lit upper edge gives the plates some depth
            s.Convex(new Color(1f, 1f, 1f, 0.16f), c + Corner(r * 0.8f, 60f), c + Corner(r * 0.8f, 120f), c + Corner(r * 0.62f, 120f), c + Corner(r * 0.62f, 60f));
        }

        // a frame per level: none at 1, silver at 2, thick gold at 3
        if (level >= 2)
        {
            var frame = level >= 3 ? Color.FromHex("#FFD35A") : Color.FromHex("#DDE6F5");
            foreach (var c in centres)
            {
                HexRimAt(s, c, frame, r * 0.8f, r * (level >= 3 ? 0.11f : 0.07f));
            }
        }

        Pips(s, centre + new Vector2(0f, -r * 0.64f), Math.Clamp(level, 1, 3), r);
        return s;
    }

    /// <summary>The dark track of an item's charge bar, centred on its origin, <paramref name="height"/> tall.</summary>
    public static VectorSprite ChargeTrack(float r, float height) =>
        new VectorSprite("charge-track").RoundedRect(new Color(0.02f, 0.03f, 0.1f, 0.75f), -r * 0.075f, -(height / 2f) - (r * 0.03f), r * 0.15f, height + (r * 0.06f), r * 0.06f);

    /// <summary>The fill of an item's charge bar, growing up from its origin: scaled vertically by the cooldown's progress.</summary>
    public static VectorSprite ChargeFill(float r, float height, Color color) =>
        new VectorSprite("charge-fill").Rect(color, -r * 0.045f, 0f, r * 0.09f, height);

    /// <summary>The ring that flashes out of a merge.</summary>
    public static VectorSprite MergeRing() =>
        new VectorSprite("merge-ring")
            .Ring(new Color(1f, 1f, 0.85f, 0.9f), Vector2.Zero, 0.4f, 0.5f)
            .Ring(new Color(0.8f, 1f, 0.75f, 0.5f), Vector2.Zero, 0.28f, 0.38f);

    private static void Pips(VectorSprite s, Vector2 at, int count, float r)
    {
        float step = r * 0.3f;
        float x0 = at.X - ((count - 1) * step / 2f);
        for (int i = 0; i < count; i++)
        {
            var p = new Vector2(x0 + (i * step), at.Y);
            s.Circle(ItemIcons.Ink, p, r * 0.14f);
            s.Circle(Color.White, p, r * 0.1f);
        }
    }

    private static void Bridges(VectorSprite s, List<Vector2> centres, Color color, float radius, float r)
    {
        float neighbour = r * 1.7320508f;
        for (int i = 0; i < centres.Count; i++)
        {
            for (int j = i + 1; j < centres.Count; j++)
            {
                var d = centres[j] - centres[i];
                if (MathF.Abs(d.Length() - neighbour) > r * 0.05f)
                {
                    continue;
                }

                float dir = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
                var a = centres[i];
                var b = centres[j];
                s.Convex(color, a + Corner(radius, dir - 30f), b + Corner(radius, dir - 150f), b + Corner(radius, dir + 150f), a + Corner(radius, dir + 30f));
            }
        }
    }

    private static void HexRim(VectorSprite s, Color color, float radius, float width) => HexRimAt(s, Vector2.Zero, color, radius, width);

    private static void HexRimAt(VectorSprite s, Vector2 c, Color color, float radius, float width)
    {
        for (int i = 0; i < 6; i++)
        {
            var a = c + Corner(radius, i * 60f);
            var b = c + Corner(radius, (i + 1) * 60f);
            var ia = c + Corner(radius - width, i * 60f);
            var ib = c + Corner(radius - width, (i + 1) * 60f);
            s.Convex(color, a, b, ib, ia);
        }
    }

    private static Vector2 Corner(float radius, float degrees)
    {
        float a = degrees * (MathF.PI / 180f);
        return new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
    }
}
