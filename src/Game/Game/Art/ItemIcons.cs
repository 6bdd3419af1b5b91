/*
 * Builds the vector glyphs of the item kinds, each as a new sprite tinted from one base colour. A
 * glyph method splits that colour with Shades and passes a callback to IconPen.Draw, which runs it
 * twice: once in ink with the shapes grown, once in the shapes' own colours. The callback must
 * therefore paint the same shapes on both runs and change nothing outside the pen. Within the
 * colour run later shapes cover earlier ones, so call order is layer order. Marks inside Detail
 * skip the ink run and leave the outline untouched.
 */
using System.Numerics;
using Engine.Rendering;
using Game.UI;

namespace Game.Art;

/// <summary>
/// The glyph of each item kind, drawn in a unit square centred on the origin: a gun barrel, twin
/// barrels, a rocket, a crystal emitter, a snowflake bomb, a shield and a coin. Each uses its own
/// colour family and a dark outline, so it reads on the item's tile, on a panel, and as a silhouette.
/// </summary>
public static class ItemIcons
{
    /// <summary>The outline ink of every glyph.</summary>
    public static readonly Color Ink = Color.FromHex("#0B1030");

    /// <summary>
    /// Outline width in glyph units. Circles, rectangles and lines grow by this much on each side,
    /// while polygon corners move 1.4 times as far from their centroid, about 0.063.
    /// </summary>
    private const float Grow = 0.045f;
    /// <summary>
    /// Translucent, so the colour beneath shows through. It is used only inside Detail, because the
    /// ink run would replace it with solid ink.
    /// </summary>
    private static readonly Color Shine = new(1f, 1f, 1f, 0.55f);
    private static readonly Color Steel = Color.FromHex("#DCE6F5");
    private static readonly Color SteelDark = Color.FromHex("#9AA8C4");

    /// <summary>A cannon turret: a wide base, a dome and one long barrel raised to fire, with a muzzle flash.</summary>
    public static VectorSprite Gun(Color baseColor)
    {
        var (light, body, dark) = Shades(baseColor);
        var pivot = new Vector2(-0.08f, -0.16f);
        // The unit direction of the barrel, about (0.55, 0.84). Barrel parts are placed by steps
        // along d and across n, so changing this vector turns the barrel, collar and flash
        // together.
        var d = Vector2.Normalize(new Vector2(0.55f, 0.84f));
        var n = new Vector2(-d.Y, d.X);
        var tip = pivot + (d * 0.56f);
        var flash = Color.FromHex("#FFE066");
        // The dome comes after the barrel so that it hides the barrel's square lower end, and the
        // base then covers the bottom of the dome.
        return IconPen.Draw("icon-gun", Ink, Grow, p => p
            .Poly(flash, tip + (d * 0.2f), tip + (n * 0.12f) + (d * 0.04f), tip - (n * 0.12f) + (d * 0.04f))
            .Poly(Steel, pivot + (n * 0.09f), pivot - (n * 0.09f), tip - (n * 0.09f), tip + (n * 0.09f))
            .Poly(SteelDark, tip - (d * 0.1f) + (n * 0.13f), tip - (d * 0.1f) - (n * 0.13f), tip - (n * 0.13f), tip + (n * 0.13f))
            .Circle(body, new Vector2(-0.06f, -0.24f), 0.24f)
            .Poly(dark, new Vector2(-0.42f, -0.46f), new Vector2(0.34f, -0.46f), new Vector2(0.26f, -0.26f), new Vector2(-0.34f, -0.26f))
            .Detail(s => s
                .Line(SteelDark, pivot + (d * 0.2f) + (n * 0.09f), pivot + (d * 0.2f) - (n * 0.09f), 0.035f)
                .Circle(light, new Vector2(-0.13f, -0.17f), 0.07f)
                .Circle(UiKit.Darker(dark, 0.6f), new Vector2(-0.26f, -0.37f), 0.03f)
                .Circle(UiKit.Darker(dark, 0.6f), new Vector2(0.18f, -0.37f), 0.03f)));
    }

    public static VectorSprite Twin(Color baseColor)
    {
        var (light, body, dark) = Shades(baseColor);
        // The barrels end at y -0.1 and the base starts at -0.12, so the ink beneath shows as a
        // thin dark seam. The muzzles are 0.08 apart, less than twice Grow, so their outlines
        // merge between them.
        return IconPen.Draw("icon-twin", Ink, Grow, p => p
            .Rect(body, -0.25f, -0.1f, 0.17f, 0.46f)
            .Rect(body, 0.08f, -0.1f, 0.17f, 0.46f)
            .Rect(light, -0.29f, 0.28f, 0.25f, 0.12f)
            .Rect(light, 0.04f, 0.28f, 0.25f, 0.12f)
            .Poly(body, new Vector2(-0.36f, -0.12f), new Vector2(0.36f, -0.12f), new Vector2(0.28f, -0.4f), new Vector2(-0.28f, -0.4f))
            .Rect(dark, -0.2f, -0.3f, 0.4f, 0.1f)
            .Detail(s => s
                .Rect(Shine, -0.21f, -0.05f, 0.04f, 0.28f)
                .Rect(Shine, 0.12f, -0.05f, 0.04f, 0.28f)));
    }

    public static VectorSprite Rocket(Color baseColor)
    {
        var (light, body, dark) = Shades(baseColor);
        var flame = Color.FromHex("#FFC83C");
        // The body follows the flame and fins: it overlaps the flame's top by 0.02 and meets the
        // fins at x = ±0.13. The blue disc of radius 0.045 leaves a white window rim 0.025 wide.
        return IconPen.Draw("icon-rocket", Ink, Grow, p => p
            .Poly(flame, new Vector2(-0.09f, -0.22f), new Vector2(0.09f, -0.22f), new Vector2(0f, -0.46f))
            .Poly(dark, new Vector2(-0.13f, -0.02f), new Vector2(-0.13f, -0.26f), new Vector2(-0.31f, -0.3f))
            .Poly(dark, new Vector2(0.13f, -0.02f), new Vector2(0.31f, -0.3f), new Vector2(0.13f, -0.26f))
            .Rect(body, -0.13f, -0.24f, 0.26f, 0.44f)
            .Poly(light, new Vector2(-0.13f, 0.2f), new Vector2(0.13f, 0.2f), new Vector2(0f, 0.47f))
            .Circle(Color.White, new Vector2(0f, 0.04f), 0.07f)
            .Detail(s => s
                .Circle(Color.FromHex("#7FD8FF"), new Vector2(0f, 0.04f), 0.045f)
                .Rect(Shine, -0.09f, -0.2f, 0.04f, 0.36f)));
    }

    public static VectorSprite Laser(Color baseColor)
    {
        var (light, body, dark) = Shades(baseColor);
        // The facets recolour only the crystal's upper right and lower left quarters; the other
        // two keep the light tone. The side glints lie beyond the crystal and, being detail, get
        // no ink around them.
        return IconPen.Draw("icon-laser", Ink, Grow, p => p
            .Rect(dark, -0.3f, -0.42f, 0.6f, 0.14f)
            .Poly(body, new Vector2(-0.27f, -0.29f), new Vector2(0.27f, -0.29f), new Vector2(0.16f, -0.1f), new Vector2(-0.16f, -0.1f))
            .Poly(light, new Vector2(0f, 0.47f), new Vector2(0.19f, 0.14f), new Vector2(0f, -0.12f), new Vector2(-0.19f, 0.14f))
            .Detail(s => s
                .Convex(Color.White, new Vector2(0f, 0.47f), new Vector2(0.19f, 0.14f), new Vector2(0f, 0.14f))
                .Convex(Darker(light, 0.8f), new Vector2(0f, -0.12f), new Vector2(-0.19f, 0.14f), new Vector2(0f, 0.14f))
                .Line(Shine, new Vector2(-0.36f, 0.2f), new Vector2(-0.26f, 0.26f), 0.035f)
                .Line(Shine, new Vector2(0.36f, 0.2f), new Vector2(0.26f, 0.26f), 0.035f)));
    }

    public static VectorSprite Freeze(Color baseColor)
    {
        var (light, body, dark) = Shades(baseColor);
        return IconPen.Draw("icon-freeze", Ink, Grow, p =>
        {
            p.Rect(dark, -0.09f, 0.24f, 0.18f, 0.12f);
            p.Line(Color.FromHex("#FFC83C"), new Vector2(0.02f, 0.36f), new Vector2(0.14f, 0.45f), 0.04f);
            p.Circle(body, new Vector2(0f, -0.06f), 0.32f);
            p.Detail(s =>
            {
                // Three lines through the centre, at 90, 150 and 210 degrees, make the six arms of
                // the flake.
                for (int i = 0; i < 3; i++)
                {
                    float a = (90f + (i * 60f)) * (MathF.PI / 180f);
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    var c = new Vector2(0f, -0.06f);
                    s.Line(Color.White, c - (d * 0.22f), c + (d * 0.22f), 0.045f);
                    // The sign picks the end of the line, so both ends get a pair of barbs.
                    foreach (float sign in (ReadOnlySpan<float>)[-1f, 1f])
                    {
                        // Barbs start 0.14 from the centre and end 0.2 along the arm, short of its
                        // 0.22 tip. For i = 0 and sign 1 they run from (0, 0.08) to (±0.06, 0.14).
                        var tip = c + (d * 0.14f * sign);
                        var side = new Vector2(-d.Y, d.X) * 0.06f;
                        s.Line(Color.White, tip, tip + (d * 0.06f * sign) + side, 0.03f);
                        s.Line(Color.White, tip, tip + (d * 0.06f * sign) - side, 0.03f);
                    }
                }

                // Drawn after the loop so that it covers the crossing of the arms.
                s.Circle(light, new Vector2(0f, -0.06f), 0.06f);
                s.Circle(Shine, new Vector2(-0.14f, 0.1f), 0.05f);
            });
        });
    }

    public static VectorSprite Shield(Color baseColor)
    {
        var (light, body, _) = Shades(baseColor);
        // The light panel is inset, which leaves the body colour as a rim, 0.09 wide along the
        // top. The dark tone isn't needed here.
        return IconPen.Draw("icon-shield", Ink, Grow, p => p
            .Poly(body, new Vector2(-0.34f, 0.36f), new Vector2(0.34f, 0.36f), new Vector2(0.32f, -0.02f), new Vector2(0f, -0.45f), new Vector2(-0.32f, -0.02f))
            .Detail(s => s
                .Convex(light, new Vector2(-0.24f, 0.27f), new Vector2(0.24f, 0.27f), new Vector2(0.22f, 0f), new Vector2(0f, -0.32f), new Vector2(-0.22f, 0f))
                .Rect(Color.White, -0.045f, -0.14f, 0.09f, 0.32f)
                .Rect(Color.White, -0.15f, -0.03f, 0.3f, 0.09f)
                .Convex(Shine, new Vector2(-0.24f, 0.27f), new Vector2(-0.08f, 0.27f), new Vector2(-0.2f, 0.02f))));
    }

    public static VectorSprite Coin(Color baseColor)
    {
        var (light, body, dark) = Shades(baseColor);
        // Both discs have the same radius, but the dark one sits 0.05 lower and is drawn first, so
        // only a crescent of it shows below as the coin's edge.
        return IconPen.Draw("icon-coin-item", Ink, Grow, p => p
            .Circle(dark, new Vector2(0f, -0.05f), 0.38f)
            .Circle(body, new Vector2(0f, 0f), 0.38f)
            .Detail(s => s
                .Ring(dark, Vector2.Zero, 0.26f, 0.31f)
                .Convex(light, new Vector2(0f, 0.2f), new Vector2(0.13f, 0f), new Vector2(0f, -0.2f), new Vector2(-0.13f, 0f))
                .Circle(Shine, new Vector2(-0.17f, 0.17f), 0.06f)));
    }

    /// <summary>Light, body and dark tones of a colour family.</summary>
    public static (Color Light, Color Body, Color Dark) Shades(Color baseColor) =>
        (UiKit.Lighter(baseColor, 0.45f), baseColor, UiKit.Darker(baseColor, 0.5f));

    private static Color Darker(Color c, float factor) => UiKit.Darker(c, factor);
}
