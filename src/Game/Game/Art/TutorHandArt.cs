using System.Numerics;
using Engine.Rendering;

namespace Game.Art;

/// <summary>
/// The tutorial's pointing hand in vector art: a white cartoon glove with a dark outline and a blue
/// cuff, the index finger up. The fingertip sits at the sprite's origin, so the hand's object is
/// placed exactly where it points. The pressing hand sinks a little and sends a ripple from the tip.
/// </summary>
public static class TutorHandArt
{
    /// <summary>Height of the hand from fingertip to cuff, in world units at size 1.</summary>
    public const float Height = 1.3f;

    private const float Outline = 0.05f;

    private static readonly Color Glove = Color.FromHex("#FFFFFF");
    private static readonly Color GloveShade = Color.FromHex("#D9DEF5");
    private static readonly Color Ink = Color.FromHex("#161B3D");
    private static readonly Color Cuff = Color.FromHex("#3C8CF0");
    private static readonly Color CuffLight = Color.FromHex("#8CC4FF");
    // opaque, so that the overlapping parts of the shadow do not darken each other
    private static readonly Color Shadow = Color.FromHex("#0A0E26");

    public static readonly VectorSprite Idle = Make("tutor-hand-idle", pressed: false);

    public static readonly VectorSprite Press = Make("tutor-hand-press", pressed: true);

    private static VectorSprite Make(string name, bool pressed)
    {
        var s = new VectorSprite(name);

        // the pressing hand sinks toward the screen: the finger bends and the whole hand drops
        var sink = pressed ? new Vector2(0.02f, -0.07f) : Vector2.Zero;
        float tipY = pressed ? -0.16f : -0.12f;
        if (pressed)
        {
            s.Ring(new Color(1f, 1f, 1f, 0.35f), Vector2.Zero, 0.2f, 0.27f);
            s.Ring(new Color(1f, 1f, 1f, 0.7f), Vector2.Zero, 0.09f, 0.14f);
        }

        Hand(s, sink + new Vector2(0.06f, -0.07f), tipY, Shadow, Shadow, Shadow, Shadow, 0f);
        Hand(s, sink, tipY, Ink, Glove, Cuff, CuffLight, Outline);
        return s;
    }

    /// <summary>Adds the hand's parts; with an outline width each part is first drawn larger in the ink colour.</summary>
    private static void Hand(VectorSprite s, Vector2 o, float tipY, Color ink, Color glove, Color cuff, Color cuffLight, float outline)
    {
        // folded fingers first, so that each one's outline shows over the one before
        Part(s, o + new Vector2(0.53f, -0.64f), o + new Vector2(0.52f, -0.74f), 0.085f, ink, glove, outline);
        Part(s, o + new Vector2(0.38f, -0.57f), o + new Vector2(0.38f, -0.7f), 0.1f, ink, glove, outline);
        Part(s, o + new Vector2(0.21f, -0.52f), o + new Vector2(0.21f, -0.66f), 0.11f, ink, glove, outline);

        // palm, then the thumb across it, then the pointing finger on top
        Part(s, o + new Vector2(0.06f, -0.8f), o + new Vector2(0.42f, -0.8f), 0.24f, ink, glove, outline);
        if (outline > 0f)
        {
            // a soft crease along the palm gives it some volume
            s.Circle(GloveShade, o + new Vector2(0.3f, -0.9f), 0.12f);
        }

        Part(s, o + new Vector2(-0.05f, -0.78f), o + new Vector2(-0.27f, -0.57f), 0.1f, ink, glove, outline);
        Part(s, o + new Vector2(0f, tipY), o + new Vector2(0f, -0.62f), 0.12f, ink, glove, outline);

        // cuff
        if (outline > 0f)
        {
            s.RoundedRect(ink, o.X - 0.06f - outline, o.Y - 1.3f - outline, 0.6f + (2f * outline), 0.26f + (2f * outline), 0.08f + outline);
        }

        s.RoundedRect(cuff, o.X - 0.06f, o.Y - 1.3f, 0.6f, 0.26f, 0.08f);
        if (outline > 0f)
        {
            s.Rect(cuffLight, o.X - 0.02f, o.Y - 1.12f, 0.52f, 0.04f);
        }
    }

    /// <summary>A rounded stroke from <paramref name="a"/> to <paramref name="b"/>, outlined.</summary>
    private static void Part(VectorSprite s, Vector2 a, Vector2 b, float radius, Color ink, Color fill, float outline)
    {
        if (outline > 0f)
        {
            Capsule(s, ink, a, b, radius + outline);
        }

        Capsule(s, fill, a, b, radius);
    }

    private static void Capsule(VectorSprite s, Color color, Vector2 a, Vector2 b, float radius)
    {
        s.Circle(color, a, radius);
        s.Circle(color, b, radius);
        var along = b - a;
        if (along.LengthSquared() < 1e-8f)
        {
            return;
        }

        var n = Vector2.Normalize(new Vector2(-along.Y, along.X)) * radius;
        s.Convex(color, a + n, b + n, b - n, a - n);
    }
}
