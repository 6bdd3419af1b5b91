/*
 * Builds each glyph once, when the class is initialised, and shares it through a static read-only
 * field. Each Make method starts an empty VectorSprite and adds simple shapes back to front, so
 * the order of calls decides what covers what. Coordinates stay within about half a unit of the
 * origin.
 */
using System.Numerics;
using Engine.Rendering;

namespace Game.UI;

/// <summary>The HUD's vector glyphs, drawn in a unit square centred on the origin.</summary>
public static class Icons
{
    /// <summary>
    /// Must stay above the glyph fields: static initialisers run in textual order, so glyphs built
    /// earlier would get a default colour instead of white.
    /// </summary>
    private static readonly Color Ink = Color.White;

    public static readonly VectorSprite Gear = MakeGear();
    public static readonly VectorSprite Restart = MakeRestart();
    public static readonly VectorSprite Home = MakeHome();
    public static readonly VectorSprite Coin = MakeCoin();
    public static readonly VectorSprite Gem = MakeGem();
    public static readonly VectorSprite Close = MakeClose();
    public static readonly VectorSprite Video = MakeVideo();

    private static VectorSprite MakeGear()
    {
        var s = new VectorSprite("icon-gear");
        for (int i = 0; i < 8; i++)
        {
            // Eight teeth, 45 degrees apart. For i = 2 the direction is (0, 1), giving a tooth
            // 0.17 wide from y 0.28 to 0.47.
            float a = i * MathF.PI / 4f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X) * 0.085f;
            s.Convex(Ink, (dir * 0.28f) - side, (dir * 0.47f) - side, (dir * 0.47f) + side, (dir * 0.28f) + side);
        }

        // The outer radius 0.34 passes the tooth roots at 0.28, so teeth and body join without a
        // gap.
        s.Ring(Ink, Vector2.Zero, 0.14f, 0.34f);
        return s;
    }

    private static VectorSprite MakeRestart()
    {
        var s = new VectorSprite("icon-restart");
        // From 110 to 400 degrees is a sweep of 290, leaving a 70 degree opening.
        s.Ring(Ink, Vector2.Zero, 0.25f, 0.38f, 110f, 400f);
        // arrow head at the arc's open end, pointing along the turn
        s.Triangle(Ink, new Vector2(-0.02f, 0.5f), new Vector2(-0.02f, 0.14f), new Vector2(-0.26f, 0.32f));
        return s;
    }

    private static VectorSprite MakeHome()
    {
        var s = new VectorSprite("icon-home");
        s.Triangle(Ink, new Vector2(-0.45f, 0.02f), new Vector2(0.45f, 0.02f), new Vector2(0f, 0.44f));
        // The walls reach y 0.04, slightly above the roof's base at 0.02, which hides the seam.
        s.Rect(Ink, -0.3f, -0.42f, 0.6f, 0.46f);
        return s;
    }

    private static VectorSprite MakeCoin()
    {
        var s = new VectorSprite("icon-coin");
        // Larger and set lower than the face, so the dark rim shows 0.06 at the bottom and nothing
        // at the top.
        s.Circle(Palette.CoinDark, new Vector2(0f, -0.04f), 0.46f);
        s.Circle(Palette.Coin, Vector2.Zero, 0.44f);
        s.Ring(Palette.CoinDark, Vector2.Zero, 0.3f, 0.35f);
        s.Rect(Palette.CoinDark, -0.06f, -0.2f, 0.12f, 0.4f);
        s.Circle(new Color(1f, 1f, 1f, 0.55f), new Vector2(-0.18f, 0.2f), 0.08f);
        return s;
    }

    private static VectorSprite MakeGem()
    {
        var s = new VectorSprite("icon-gem");
        var dark = Color.FromHex("#1C8FB8");
        s.Convex(dark, new Vector2(-0.45f, 0.12f), new Vector2(0.45f, 0.12f), new Vector2(0f, -0.48f));
        s.Convex(Palette.Gem, new Vector2(-0.45f, 0.12f), new Vector2(-0.25f, 0.4f), new Vector2(0.25f, 0.4f), new Vector2(0.45f, 0.12f));
        // Added after the dark lower half and narrower than it, so dark edges remain on both
        // sides.
        s.Convex(Color.FromHex("#9CF2FF"), new Vector2(-0.2f, 0.12f), new Vector2(0.2f, 0.12f), new Vector2(0f, -0.36f));
        return s;
    }

    /// <summary>A rounded screen with a play triangle: the offer costs a video.</summary>
    private static VectorSprite MakeVideo()
    {
        var s = new VectorSprite("icon-video");
        s.RoundedRect(Ink, -0.46f, -0.34f, 0.92f, 0.68f, 0.14f);
        // Needs a colour other than the white screen beneath it to be visible.
        s.Triangle(Color.FromHex("#1B2A55"), new Vector2(-0.12f, -0.2f), new Vector2(-0.12f, 0.2f), new Vector2(0.2f, 0f));
        return s;
    }

    private static VectorSprite MakeClose()
    {
        var s = new VectorSprite("icon-close");
        s.Line(Ink, new Vector2(-0.3f, -0.3f), new Vector2(0.3f, 0.3f), 0.14f);
        s.Line(Ink, new Vector2(-0.3f, 0.3f), new Vector2(0.3f, -0.3f), 0.14f);
        return s;
    }
}
