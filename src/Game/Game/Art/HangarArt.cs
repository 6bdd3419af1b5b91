/*
 * Builds four glyph sprites once, during static initialisation, and maps upgrade kinds to three of
 * them and to matching accent colours. Two glyphs come from ItemIcons; the wrench and hull go
 * through IconPen.Draw, which runs their lambda twice, first in ink and then in colour. Both
 * lookups send any unlisted kind to the hull, so a new upgrade with its own look needs an arm in
 * each.
 */
using System.Numerics;
using Engine.Rendering;
using Game.UI;

namespace Game.Art;

/// <summary>
/// The hangar's glyphs in the item icons' style (own colour family, dark outline): the wrench that
/// opens the hangar, the gun and laser of the damage upgrades and the plated hull of the hit points.
/// </summary>
public static class HangarArt
{
    private const float Grow = 0.045f;

    /// <summary>
    /// Static fields initialise in textual order, so the accents must stay above the sprites that
    /// read them; otherwise the glyphs would be built from a default Color.
    /// </summary>
    public static readonly Color GunAccent = Color.FromHex("#FF8A3D");
    public static readonly Color LaserAccent = Color.FromHex("#FF5CA8");
    public static readonly Color HullAccent = Palette.Hp;

    public static readonly VectorSprite Wrench = MakeWrench();
    public static readonly VectorSprite Gun = ItemIcons.Gun(GunAccent);
    public static readonly VectorSprite Laser = ItemIcons.Laser(LaserAccent);
    public static readonly VectorSprite Hull = MakeHull();

    /// <summary>The glyph of an upgrade.</summary>
    public static VectorSprite IconOf(Data.UpgradeKind kind) => kind switch
    {
        Data.UpgradeKind.RangeDamage => Gun,
        Data.UpgradeKind.MeleeDamage => Laser,
        _ => Hull,
    };

    /// <summary>The colour an upgrade's bar and bonus are drawn in.</summary>
    public static Color AccentOf(Data.UpgradeKind kind) => kind switch
    {
        Data.UpgradeKind.RangeDamage => GunAccent,
        Data.UpgradeKind.MeleeDamage => LaserAccent,
        _ => HullAccent,
    };

    private static VectorSprite MakeWrench()
    {
        var steel = Color.FromHex("#E8EEFA");
        var dark = Color.FromHex("#9AA8C4");
        var d = Vector2.Normalize(new Vector2(1f, 1f));
        var head = d * 0.2f;
        // The ring sweeps from 80 to 370 degrees, leaving a 70-degree gap from 10 to 80. Its
        // middle, 45, is the angle of d, so the jaw opens away from the handle.
        return IconPen.Draw("icon-wrench", ItemIcons.Ink, Grow, p => p
            .Line(steel, -d * 0.42f, head, 0.17f)
            .Ring(steel, head, 0.1f, 0.24f, 80f, 370f)
            .Detail(s => s
                .Line(dark, -d * 0.36f, -d * 0.05f, 0.05f)
                .Circle(dark, -d * 0.38f, 0.035f)));
    }

    private static VectorSprite MakeHull()
    {
        var (light, body, dark) = ItemIcons.Shades(HullAccent);
        // The dark hexagon alone sets the silhouette: in the ink pass its top corner grows from
        // 0.46 to 0.523, the inner one only from 0.36 to 0.423.
        return IconPen.Draw("icon-hull", ItemIcons.Ink, Grow, p => p
            .Poly(dark, new Vector2(0f, 0.46f), new Vector2(0.4f, 0.23f), new Vector2(0.4f, -0.23f), new Vector2(0f, -0.46f), new Vector2(-0.4f, -0.23f), new Vector2(-0.4f, 0.23f))
            .Poly(body, new Vector2(0f, 0.36f), new Vector2(0.31f, 0.18f), new Vector2(0.31f, -0.18f), new Vector2(0f, -0.36f), new Vector2(-0.31f, -0.18f), new Vector2(-0.31f, 0.18f))
            .Detail(s => s
                .Convex(light, new Vector2(0f, 0.36f), new Vector2(0.31f, 0.18f), new Vector2(0f, 0.1f), new Vector2(-0.31f, 0.18f))
                .Rect(Color.White, -0.055f, -0.2f, 0.11f, 0.4f)
                .Rect(Color.White, -0.2f, -0.055f, 0.4f, 0.11f)
                .Circle(dark, new Vector2(0.33f, 0f), 0.03f)
                .Circle(dark, new Vector2(-0.33f, 0f), 0.03f)));
    }
}
