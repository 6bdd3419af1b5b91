/*
 * Builds the icons of the settings pop-up once, when the type is first initialised, and keeps them
 * in shared static fields. Each private Make method starts an empty named sprite, adds filled
 * shapes and strokes to it and returns it for its field. SettingsPanel swaps Sound and SoundOff as
 * the setting flips; the coordinates have y pointing up.
 */
using System.Numerics;
using Engine.Rendering;

namespace Game.UI;

/// <summary>The settings rows' vector glyphs, drawn in a unit square centred on the origin.</summary>
public static class SettingsIcons
{
    /// <summary>
    /// Must stay above the sprite fields: static initialisers run in textual order, so below them
    /// the glyphs would be drawn with a default Color instead of white.
    /// </summary>
    private static readonly Color Ink = Color.White;

    public static readonly VectorSprite Sound = MakeSound();
    public static readonly VectorSprite SoundOff = MakeSoundOff();
    public static readonly VectorSprite Music = MakeMusic();
    public static readonly VectorSprite Privacy = MakeShield();
    public static readonly VectorSprite Vibration = MakeVibration();
    public static readonly VectorSprite Notifications = MakeBell();

    private static VectorSprite MakeSound()
    {
        var s = new VectorSprite("icon-sound");
        s.Rect(Ink, -0.42f, -0.12f, 0.16f, 0.24f);
        s.Convex(Ink, new Vector2(-0.28f, -0.12f), new Vector2(-0.04f, -0.34f), new Vector2(-0.04f, 0.34f), new Vector2(-0.28f, 0.12f));
        // Both waves share a centre near the cone's mouth and span 50 degrees either side of the x
        // axis, so they open to the right.
        s.Ring(Ink, new Vector2(-0.02f, 0f), 0.14f, 0.21f, -50f, 50f);
        s.Ring(Ink, new Vector2(-0.02f, 0f), 0.3f, 0.37f, -50f, 50f);
        return s;
    }

    /// <summary>The speaker without its waves, crossed out: sound is off.</summary>
    private static VectorSprite MakeSoundOff()
    {
        var s = new VectorSprite("icon-sound-off");
        // The same box and cone numbers as in MakeSound, so the speaker stays put when the icon is
        // swapped; change them together.
        s.Rect(Ink, -0.42f, -0.12f, 0.16f, 0.24f);
        s.Convex(Ink, new Vector2(-0.28f, -0.12f), new Vector2(-0.04f, -0.34f), new Vector2(-0.04f, 0.34f), new Vector2(-0.28f, 0.12f));
        s.Line(Ink, new Vector2(0.08f, -0.16f), new Vector2(0.4f, 0.16f), 0.07f);
        s.Line(Ink, new Vector2(0.08f, 0.16f), new Vector2(0.4f, -0.16f), 0.07f);
        return s;
    }

    private static VectorSprite MakeShield()
    {
        var s = new VectorSprite("icon-privacy");
        s.Convex(Ink, new Vector2(-0.32f, 0.34f), new Vector2(0f, 0.44f), new Vector2(0.32f, 0.34f), new Vector2(0.3f, -0.02f), new Vector2(0f, -0.42f), new Vector2(-0.3f, -0.02f));
        // The dark tick comes after the white shield so that it shows on top; its two strokes meet
        // at (-0.03, -0.1).
        s.Line(new Color(0.12f, 0.16f, 0.34f), new Vector2(-0.14f, 0.02f), new Vector2(-0.03f, -0.1f), 0.07f);
        s.Line(new Color(0.12f, 0.16f, 0.34f), new Vector2(-0.03f, -0.1f), new Vector2(0.16f, 0.16f), 0.07f);
        return s;
    }

    private static VectorSprite MakeMusic()
    {
        var s = new VectorSprite("icon-music");
        s.Circle(Ink, new Vector2(-0.22f, -0.26f), 0.14f);
        s.Circle(Ink, new Vector2(0.24f, -0.16f), 0.14f);
        s.Rect(Ink, -0.12f, -0.26f, 0.08f, 0.64f);
        s.Rect(Ink, 0.34f, -0.16f, 0.08f, 0.56f);
        // The slanted beam runs from the left stem's outer edge (-0.12) to the right stem's (0.34
        // + 0.08 = 0.42), covering both stem tops.
        s.Convex(Ink, new Vector2(-0.12f, 0.26f), new Vector2(0.42f, 0.36f), new Vector2(0.42f, 0.48f), new Vector2(-0.12f, 0.38f));
        return s;
    }

    private static VectorSprite MakeVibration()
    {
        var s = new VectorSprite("icon-vibration");
        s.RoundedRect(Ink, -0.16f, -0.36f, 0.32f, 0.72f, 0.07f);
        s.RoundedRect(new Color(0.12f, 0.16f, 0.34f), -0.11f, -0.25f, 0.22f, 0.52f, 0.03f);
        // Multiplying x by -1 or 1 mirrors one zigzag onto both sides of the phone.
        foreach (float side in new[] { -1f, 1f })
        {
            s.Line(Ink, new Vector2(side * 0.26f, -0.18f), new Vector2(side * 0.34f, -0.06f), 0.05f);
            s.Line(Ink, new Vector2(side * 0.34f, -0.06f), new Vector2(side * 0.26f, 0.06f), 0.05f);
            s.Line(Ink, new Vector2(side * 0.26f, 0.06f), new Vector2(side * 0.34f, 0.18f), 0.05f);
        }

        return s;
    }

    private static VectorSprite MakeBell()
    {
        var s = new VectorSprite("icon-bell");
        s.Circle(Ink, new Vector2(0f, 0.08f), 0.24f);
        // The top edge is as wide as the dome circle's diameter (2 × 0.24) and lies at its centre
        // height, so dome and skirt join without a step.
        s.Convex(Ink, new Vector2(-0.24f, 0.08f), new Vector2(0.24f, 0.08f), new Vector2(0.34f, -0.22f), new Vector2(-0.34f, -0.22f));
        s.RoundedRect(Ink, -0.4f, -0.28f, 0.8f, 0.09f, 0.04f);
        s.Circle(Ink, new Vector2(0f, -0.36f), 0.08f);
        s.Circle(Ink, new Vector2(0f, 0.36f), 0.05f);
        return s;
    }
}
