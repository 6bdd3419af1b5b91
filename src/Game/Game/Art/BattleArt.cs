using System.Numerics;
using Engine.Rendering;

namespace Game.Art;

/// <summary>
/// The vector art of the fight: enemy ships (nose down, towards the player), shots (a bright core
/// over a soft, larger halo), the ice overlay, the fail line and the player's hull. Every sprite is
/// drawn in world units at renderer size 1.
/// </summary>
public static class BattleArt
{
    // enemy palettes
    public static readonly Color RedMain = Color.FromHex("#E8413A");
    public static readonly Color RedDark = Color.FromHex("#8E1B22");
    public static readonly Color RedLight = Color.FromHex("#FF8A5C");
    public static readonly Color BlueMain = Color.FromHex("#2F7BEA");
    public static readonly Color BlueDark = Color.FromHex("#173E8C");
    public static readonly Color BlueLight = Color.FromHex("#8FD3FF");
    public static readonly Color VioletMain = Color.FromHex("#8A3FE0");
    public static readonly Color VioletDark = Color.FromHex("#43207A");
    public static readonly Color VioletLight = Color.FromHex("#E3B5FF");
    /// <summary>
    /// Frost and FrostNova use this tint with their own low alpha, 0.28 and 0.22, so that what lies
    /// beneath still shows through.
    /// </summary>
    public static readonly Color Ice = Color.FromHex("#BFEFFF");
    public static readonly Color Gold = Color.FromHex("#FFD35A");

    /// <summary>A soft glow: stacked discs fading outwards (each pixel filled once where it is large).</summary>
    public static VectorSprite Glow(this VectorSprite s, Color color, Vector2 center, float radius, float strength = 1f) =>
        s.Halo(color, center, radius, 0.12f * strength, 0.18f * strength, 0.28f * strength);

    /// <summary>A shape mirrored about the y axis (for symmetric ships).</summary>
    public static VectorSprite Mirrored(this VectorSprite s, Color color, params Vector2[] points)
    {
        // Draws the points as given, then a copy with x negated, so the caller describes one side
        // only: (-0.56, 0.36) also yields (0.56, 0.36). The side given must be convex by itself.
        // The copy keeps the point order, which makes its winding the reverse of the first
        // shape's.
        s.Convex(color, points);
        var mirror = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            mirror[i] = new Vector2(-points[i].X, points[i].Y);
        }

        return s.Convex(color, mirror);
    }

    // ---- enemies ------------------------------------------------------------------------

    /// <summary>How much larger than its outline each enemy is drawn (and its collider made): x, y.</summary>
    public static readonly Vector2 RedScale = new(1.22f, 1.3f);

    /// <summary>
    /// Both axes are equal so that the round rim stays round and one radius still describes it:
    /// 0.55 * 1.18 = 0.649.
    /// </summary>
    public static readonly Vector2 BlueScale = new(1.18f, 1.18f);

    /// <summary>
    /// Narrows the wings slightly and stretches the length: the wing tip at 0.72 comes to about
    /// 0.69, the nose at -0.58 to about -0.71.
    /// </summary>
    public static readonly Vector2 VioletScale = new(0.96f, 1.22f);

    /// <summary>
    /// A single factor for both axes, unlike the x, y pairs above; at 1 the boss outline points are
    /// already the final ones.
    /// </summary>
    public const float BossScale = 1f;

    /// <summary>The outline of the red fighter (its collider, at <see cref="RedScale"/>).</summary>
    public static readonly Vector2[] RedOutline = [new(0f, -0.52f), new(0.2f, -0.1f), new(0.56f, 0.36f), new(-0.56f, 0.36f), new(-0.2f, -0.1f)];

    /// <summary>A dart-winged fighter, nose down: twin engines, wing cannons, striped wings and a canopy.</summary>
    public static VectorSprite RedFighter()
    {
        var s = new VectorSprite("enemy-red");
        // The engine glows go in first so that the hull covers their lower part and only the
        // exhaust end shines out. Strength 1.4 lifts the innermost disc's alpha from 0.28 to about
        // 0.39.
        s.Glow(Color.FromHex("#FFB347"), new Vector2(-0.1f, 0.44f), 0.2f, 1.4f);
        s.Glow(Color.FromHex("#FFB347"), new Vector2(0.1f, 0.44f), 0.2f, 1.4f);
        s.Mirrored(RedDark, new Vector2(-0.14f, 0.22f), new Vector2(-0.56f, 0.36f), new Vector2(-0.5f, 0.06f), new Vector2(-0.16f, -0.16f));
        // This panel is inset from the dark wing beneath it, which leaves the dark colour showing
        // as an edge. The light tip that follows reuses the outer corner (-0.56, 0.36), also a
        // point of RedOutline.
        s.Mirrored(RedMain, new Vector2(-0.16f, 0.14f), new Vector2(-0.5f, 0.3f), new Vector2(-0.46f, 0.1f), new Vector2(-0.16f, -0.06f));
        s.Mirrored(RedLight, new Vector2(-0.5f, 0.3f), new Vector2(-0.56f, 0.36f), new Vector2(-0.52f, 0.0f));

        // wing stripes and the cannons under the wing tips
        s.Line(RedLight, new Vector2(-0.2f, 0.06f), new Vector2(-0.44f, 0.2f), 0.025f);
        s.Line(RedLight, new Vector2(0.2f, 0.06f), new Vector2(0.44f, 0.2f), 0.025f);
        // RoundedRect takes the left edge, not the centre, so the right-hand twin starts at 0.35:
        // 0.35 + 0.07 = 0.42 mirrors -0.42. The muzzle dots sit at the barrel centres, 0.42 -
        // 0.035 = 0.385.
        s.RoundedRect(Color.FromHex("#3A0A10"), -0.42f, -0.12f, 0.07f, 0.26f, 0.03f);
        s.RoundedRect(Color.FromHex("#3A0A10"), 0.35f, -0.12f, 0.07f, 0.26f, 0.03f);
        s.Circle(Gold, new Vector2(-0.385f, -0.12f), 0.03f);
        s.Circle(Gold, new Vector2(0.385f, -0.12f), 0.03f);

        // body, engine housings and the canopy
        s.Convex(RedDark, new Vector2(0f, -0.52f), new Vector2(0.2f, -0.1f), new Vector2(0.18f, 0.38f), new Vector2(-0.18f, 0.38f), new Vector2(-0.2f, -0.1f));
        // The same five-sided form as the dark body, pulled inwards, so the darker one remains as
        // an outline around it.
        s.Convex(RedMain, new Vector2(0f, -0.44f), new Vector2(0.14f, -0.1f), new Vector2(0.13f, 0.32f), new Vector2(-0.13f, 0.32f), new Vector2(-0.14f, -0.1f));
        // The housings span 0.03 to 0.17 on either side, centred on x = 0.1 like the glows and the
        // nozzle lights; move all three together.
        s.RoundedRect(Color.FromHex("#3A0A10"), -0.17f, 0.26f, 0.14f, 0.16f, 0.04f);
        s.RoundedRect(Color.FromHex("#3A0A10"), 0.03f, 0.26f, 0.14f, 0.16f, 0.04f);
        s.Line(RedDark, new Vector2(0f, -0.02f), new Vector2(0f, 0.26f), 0.03f);
        s.Convex(Color.FromHex("#2A1030"), new Vector2(0f, -0.34f), new Vector2(0.09f, -0.14f), new Vector2(0f, 0.04f), new Vector2(-0.09f, -0.14f));
        s.Convex(Gold, new Vector2(0f, -0.3f), new Vector2(0.07f, -0.14f), new Vector2(0f, -0.02f), new Vector2(-0.07f, -0.14f));
        s.Circle(Color.FromHex("#FFF4D0"), new Vector2(-0.025f, -0.17f), 0.025f);
        s.Circle(Color.FromHex("#FFF1C2"), new Vector2(-0.1f, 0.42f), 0.045f);
        s.Circle(Color.FromHex("#FFF1C2"), new Vector2(0.1f, 0.42f), 0.045f);
        return s;
    }

    /// <summary>
    /// Radius of the rim disc alone. The side fins and the turret reach a little past it, the
    /// turret down to y = -0.58.
    /// </summary>
    public const float BlueRadius = 0.55f;

    /// <summary>A saucer: an armoured rim with running lights and side fins, a gun turret underneath and a lit dome.</summary>
    public static VectorSprite BlueSaucer()
    {
        var s = new VectorSprite("enemy-blue");
        s.Glow(BlueLight, Vector2.Zero, 0.85f, 0.8f);

        // side fins and the turret, under the rim
        s.Mirrored(BlueDark, new Vector2(-0.4f, 0.1f), new Vector2(-0.6f, -0.02f), new Vector2(-0.58f, -0.2f), new Vector2(-0.36f, -0.16f));
        s.RoundedRect(BlueDark, -0.09f, -0.58f, 0.18f, 0.3f, 0.05f);
        s.RoundedRect(BlueLight, -0.05f, -0.55f, 0.1f, 0.18f, 0.04f);

        // The rim is centred on the origin while the discs and rings above it sit 0.03 higher. The
        // main disc tops out at 0.51, still inside 0.55, so the rim looks thicker below than
        // above.
        s.Circle(BlueDark, Vector2.Zero, BlueRadius);
        s.Circle(BlueMain, new Vector2(0f, 0.03f), 0.48f);
        s.Ring(BlueLight, new Vector2(0f, 0.03f), 0.4f, 0.46f);
        s.Ring(BlueDark, new Vector2(0f, 0.03f), 0.3f, 0.33f);
        for (int i = 0; i < 8; i++)
        {
            // Eight lights at 45 degree steps. Radius 0.43 is the middle of the light ring from
            // 0.4 to 0.46, and the 0.03 offset keeps them on its raised centre: i = 0 gives (0.43,
            // 0.03), i = 2 gives (0, 0.46).
            float a = i * MathF.PI / 4f;
            var p = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.43f;
            s.Circle(Color.FromHex("#FFE66B"), p + new Vector2(0f, 0.03f), 0.035f);
        }

        // armour plates between the lights
        for (int i = 0; i < 4; i++)
        {
            // The plates start at 22.5 degrees and step by 90, so each falls halfway between two
            // lights, which stand at multiples of 45. Without the offset they would cover every
            // other light.
            float a = (i * MathF.PI / 2f) + (MathF.PI / 8f);
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            s.Line(BlueDark, (d * 0.34f) + new Vector2(0f, 0.03f), (d * 0.46f) + new Vector2(0f, 0.03f), 0.03f);
        }

        // The dome comes after the rings and plates so that nothing crosses it; its smaller
        // highlight discs move upwards to suggest light from above.
        s.Circle(Color.FromHex("#5BB6FF"), new Vector2(0f, 0.03f), 0.26f);
        s.Circle(Color.FromHex("#BFF3FF"), new Vector2(0f, 0.05f), 0.19f);
        s.Circle(Color.White, new Vector2(-0.06f, 0.11f), 0.06f);
        return s;
    }

    /// <summary>The outline of the violet manta (its collider, at <see cref="VioletScale"/>).</summary>
    public static readonly Vector2[] VioletOutline =
    [
        new(0f, -0.58f), new(0.36f, -0.16f), new(0.72f, 0.2f), new(0.26f, 0.36f), new(0f, 0.46f),
        new(-0.26f, 0.36f), new(-0.72f, 0.2f), new(-0.36f, -0.16f),
    ];

    /// <summary>A manta: ribbed wings with lit tips, a tail fin and a beam emitter in its nose.</summary>
    public static VectorSprite VioletManta()
    {
        var s = new VectorSprite("enemy-violet");
        s.Glow(Color.FromHex("#C88CFF"), new Vector2(0f, -0.05f), 0.7f, 0.9f);
        // The three outer corners are points of VioletOutline, so the wing edge and the outline
        // coincide. The inner corners lie near x = -0.1, under the body drawn later, which hides
        // where the wings join.
        s.Mirrored(VioletDark, new Vector2(-0.08f, 0.3f), new Vector2(-0.26f, 0.36f), new Vector2(-0.72f, 0.2f), new Vector2(-0.36f, -0.16f), new Vector2(-0.1f, -0.34f));
        s.Mirrored(VioletMain, new Vector2(-0.12f, 0.22f), new Vector2(-0.26f, 0.28f), new Vector2(-0.6f, 0.18f), new Vector2(-0.34f, -0.06f), new Vector2(-0.12f, -0.2f));

        // wing ribs
        foreach (float y in (ReadOnlySpan<float>)[0.05f, 0.14f])
        {
            // Each rib rises outwards: y = 0.05 runs from (-0.2, 0.03) to (-0.58, 0.15). Mirrored
            // only fills polygons, so a line needs its second call for the other wing.
            s.Line(Color.FromHex("#C08CFF"), new Vector2(-0.2f, y - 0.02f), new Vector2(-0.58f, y + 0.1f), 0.028f);
            s.Line(Color.FromHex("#C08CFF"), new Vector2(0.2f, y - 0.02f), new Vector2(0.58f, y + 0.1f), 0.028f);
        }

        s.Circle(VioletLight, new Vector2(-0.64f, 0.2f), 0.05f);
        s.Circle(VioletLight, new Vector2(0.64f, 0.2f), 0.05f);

        // tail fin, body and the emitter
        s.Convex(VioletDark, new Vector2(-0.06f, 0.3f), new Vector2(0.06f, 0.3f), new Vector2(0f, 0.5f));
        // Nose and tail end at -0.58 and 0.46, as in VioletOutline. The body covers the base of
        // the tail fin, whose tip at 0.5 stays visible and stands 0.04 outside the outline.
        s.Convex(VioletDark, new Vector2(0f, -0.58f), new Vector2(0.2f, -0.16f), new Vector2(0.16f, 0.36f), new Vector2(0f, 0.46f), new Vector2(-0.16f, 0.36f), new Vector2(-0.2f, -0.16f));
        s.Convex(VioletMain, new Vector2(0f, -0.5f), new Vector2(0.15f, -0.15f), new Vector2(0.12f, 0.3f), new Vector2(0f, 0.38f), new Vector2(-0.12f, 0.3f), new Vector2(-0.15f, -0.15f));
        s.Line(VioletDark, new Vector2(-0.08f, 0.16f), new Vector2(0.08f, 0.16f), 0.025f);
        s.Line(VioletDark, new Vector2(-0.07f, 0.25f), new Vector2(0.07f, 0.25f), 0.025f);
        // This glow is added after the body on purpose: it has to light the hull, and the emitter
        // crystal then goes over it.
        s.Glow(Color.FromHex("#F0D0FF"), new Vector2(0f, -0.06f), 0.32f, 1.5f);
        s.Convex(VioletLight, new Vector2(0f, -0.34f), new Vector2(0.1f, -0.06f), new Vector2(0f, 0.2f), new Vector2(-0.1f, -0.06f));
        s.Convex(Color.White, new Vector2(0f, -0.22f), new Vector2(0.04f, -0.06f), new Vector2(0f, 0.08f), new Vector2(-0.04f, -0.06f));
        s.Circle(Color.FromHex("#FF6A9A"), new Vector2(0f, -0.47f), 0.04f);
        return s;
    }

    /// <summary>An enemy's exhaust, streaming up from its origin (enemies fly nose down).</summary>
    public static VectorSprite EnemyTrail(string name, Color color, float width, float length)
    {
        var s = new VectorSprite(name);
        // Here width is half the base, so the trail is twice as wide at the origin and tapers
        // upwards to 0.35 of that. The layers end at 1, 0.6 and 0.28 of the length, the brightest
        // being shortest: for length 1 the white core stops at 0.28.
        s.Convex(color with { A = 0.35f }, new Vector2(-width, 0f), new Vector2(width, 0f), new Vector2(width * 0.35f, length), new Vector2(-width * 0.35f, length));
        s.Convex(color with { A = 0.8f }, new Vector2(-width * 0.6f, 0f), new Vector2(width * 0.6f, 0f), new Vector2(0f, length * 0.6f));
        s.Convex(Color.White with { A = 0.9f }, new Vector2(-width * 0.3f, 0f), new Vector2(width * 0.3f, 0f), new Vector2(0f, length * 0.28f));
        return s;
    }

    /// <summary>Outline points stretched by a drawing scale.</summary>
    public static Vector2[] Scaled(IReadOnlyList<Vector2> points, Vector2 scale)
    {
        // Multiplies x and y separately and returns a new array in the same point order, leaving
        // the shared outline untouched. The red nose (0, -0.52) at RedScale becomes (0, -0.676).
        // An empty list gives an empty array; null throws.
        ArgumentNullException.ThrowIfNull(points);
        var scaled = new Vector2[points.Count];
        for (int i = 0; i < scaled.Length; i++)
        {
            scaled[i] = points[i] * scale;
        }

        return scaled;
    }

    /// <summary>The outline of a boss's armour.</summary>
    public static readonly Vector2[] BossArmour =
    [
        new(-2.2f, 0.6f), new(-1.6f, 1.3f), new(1.6f, 1.3f), new(2.2f, 0.6f), new(1.5f, -0.9f),
        new(0.6f, -1.5f), new(-0.6f, -1.5f), new(-1.5f, -0.9f),
    ];

    /// <summary>The outline of a whole boss, horns and blades included (its collider, at <see cref="BossScale"/>).</summary>
    public static readonly Vector2[] BossOutline =
    [
        new(-2.35f, 2.0f), new(-2.2f, 0.6f), new(-2.7f, -0.55f), new(-1.85f, -1.7f), new(-0.6f, -1.5f),
        new(0.6f, -1.5f), new(1.85f, -1.7f), new(2.7f, -0.55f), new(2.2f, 0.6f), new(2.35f, 2.0f),
        new(1.05f, 1.25f), new(-1.05f, 1.25f),
    ];

    /// <summary>A boss: dark outer armour with horns and blades, a lighter inner hull, cannons and a glowing eye.</summary>
    public static VectorSprite Boss(string name, Color armour, Color hull, Color trim, Color eye, IReadOnlyList<Vector2> cannons)
    {
        var s = new VectorSprite(name);
        // Radius 3 reaches past the blades at 2.7, so the eye colour forms a faint aura behind the
        // whole boss.
        s.Glow(eye, new Vector2(0f, 0f), 3.0f, 0.6f);

        // horns and side blades behind the armour
        s.Mirrored(hull, new Vector2(-1.55f, 1.2f), new Vector2(-2.35f, 2.0f), new Vector2(-1.05f, 1.25f));
        // The bases of both horn pairs lie below the armour's top edge at 1.3, so the armour drawn
        // next hides the joins and only the tips stand out.
        s.Mirrored(armour, new Vector2(-1.15f, 1.25f), new Vector2(-1.55f, 1.85f), new Vector2(-0.7f, 1.28f));
        // The blade tips (-2.7, -0.55) and (-1.85, -1.7), like the outer horn tip (-2.35, 2.0),
        // are points of BossOutline; moving a tip means moving it there too.
        s.Mirrored(hull, new Vector2(-2.15f, 0.55f), new Vector2(-2.7f, -0.55f), new Vector2(-1.55f, -0.75f));
        s.Mirrored(armour, new Vector2(-1.5f, -0.85f), new Vector2(-1.85f, -1.7f), new Vector2(-0.95f, -1.2f));

        // The spread copies the points, so the shared BossArmour array itself is not handed over.
        // Two smaller eight-sided plates follow, hull then armour colour, and each leaves a band
        // of the one below visible.
        s.Convex(armour, [.. BossArmour]);
        s.Convex(hull, new Vector2(-1.6f, 0.5f), new Vector2(-1.1f, 1.05f), new Vector2(1.1f, 1.05f), new Vector2(1.6f, 0.5f), new Vector2(1.05f, -0.8f), new Vector2(0.42f, -1.22f), new Vector2(-0.42f, -1.22f), new Vector2(-1.05f, -0.8f));
        s.Convex(armour, new Vector2(-1.0f, 0.42f), new Vector2(-0.66f, 0.78f), new Vector2(0.66f, 0.78f), new Vector2(1.0f, 0.42f), new Vector2(0.7f, -0.56f), new Vector2(0.3f, -0.86f), new Vector2(-0.3f, -0.86f), new Vector2(-0.7f, -0.56f));

        // armour seams
        s.Line(trim, new Vector2(-1.6f, 0.5f), new Vector2(-1.0f, 0.42f), 0.06f);
        // Every seam joins a corner of the hull plate to the matching corner of the inner armour
        // plate, here (1.6, 0.5) to (1.0, 0.42). If either plate changes shape, the seam ends must
        // follow.
        s.Line(trim, new Vector2(1.6f, 0.5f), new Vector2(1.0f, 0.42f), 0.06f);
        s.Line(trim, new Vector2(-1.05f, -0.8f), new Vector2(-0.7f, -0.56f), 0.06f);
        s.Line(trim, new Vector2(1.05f, -0.8f), new Vector2(0.7f, -0.56f), 0.06f);
        s.Line(trim, new Vector2(-1.1f, 1.05f), new Vector2(-0.66f, 0.78f), 0.06f);
        s.Line(trim, new Vector2(1.1f, 1.05f), new Vector2(0.66f, 0.78f), 0.06f);

        // cannons
        foreach (var c in cannons)
        {
            // The point c is the muzzle, and the barrel extends upwards from it into the hull: c =
            // (1, -1) gives a barrel from y = -1.05 to -0.55. The glow and the light dot mark c
            // itself. An empty list simply draws no cannons.
            s.RoundedRect(Color.FromHex("#1A0620"), c.X - 0.13f, c.Y - 0.05f, 0.26f, 0.5f, 0.06f);
            s.RoundedRect(trim, c.X - 0.09f, c.Y + 0.02f, 0.18f, 0.38f, 0.05f);
            s.Glow(eye, c, 0.34f, 1.3f);
            s.Circle(Color.FromHex("#FFE3F6"), c, 0.07f);
        }

        // the eye
        s.Glow(eye, new Vector2(0f, -0.08f), 0.85f, 1.6f);
        // Three discs of falling radius on the same centre form socket, iris and bright inner eye.
        // They come after the cannons, so the eye stays on top whatever cannon points are passed.
        s.Circle(Color.FromHex("#1A0620"), new Vector2(0f, -0.08f), 0.42f);
        s.Circle(eye, new Vector2(0f, -0.08f), 0.34f);
        s.Circle(Color.FromHex("#FFD0EC"), new Vector2(0f, -0.08f), 0.22f);
        // The slit is 0.4 tall and centred on the eye at y = -0.08, so both ends stay within the
        // bright 0.22 disc.
        s.Convex(Color.FromHex("#2A0012"), new Vector2(0f, -0.28f), new Vector2(0.06f, -0.08f), new Vector2(0f, 0.12f), new Vector2(-0.06f, -0.08f));
        s.Circle(Color.White, new Vector2(-0.09f, 0.02f), 0.05f);
        return s;
    }

    /// <summary>The ice overlay of a frozen enemy: a translucent frost disc with crystal shards.</summary>
    public static VectorSprite Frost(float radius)
    {
        var s = new VectorSprite("frost");
        s.Circle(Ice with { A = 0.28f }, Vector2.Zero, radius);
        s.Ring(Color.FromHex("#E6FBFF") with { A = 0.7f }, Vector2.Zero, radius * 0.9f, radius);
        // Shard centres are fractions of the radius and pair up by index with the sizes below. A
        // new shard needs a size too, or the loop reads past the end of the sizes.
        Vector2[] shards = [new(-0.55f, 0.35f), new(0.5f, 0.4f), new(0.1f, -0.6f), new(-0.3f, -0.3f), new(0.6f, -0.15f)];
        float[] sizes = [0.26f, 0.2f, 0.24f, 0.16f, 0.18f];
        for (int i = 0; i < shards.Length; i++)
        {
            var c = shards[i] * radius;
            // The half height h and half width w of a diamond grow with the radius, so the pattern
            // looks the same at any size. For radius 1 the third shard has h = 0.24 * 1.6 = 0.384
            // and reaches down to -0.984, just inside the frost disc.
            float h = sizes[i] * radius * 1.6f;
            float w = h * 0.42f;
            s.Convex(Color.FromHex("#DDF8FF") with { A = 0.9f }, c + new Vector2(0f, h), c + new Vector2(w, 0f), c + new Vector2(0f, -h), c + new Vector2(-w, 0f));
            s.Line(Color.White with { A = 0.9f }, c + new Vector2(0f, h * 0.7f), c + new Vector2(0f, -h * 0.7f), 0.02f * radius * 2f);
        }

        return s;
    }

    // ---- shots --------------------------------------------------------------------------

    /// <summary>A glowing orb: a bright core over a soft halo.</summary>
    /// <summary>
    /// The body of every enemy shot: a hot magenta that no shot of the ship uses (they are yellow,
    /// orange, green and ice blue), bright enough to stand out from the nebula's brightest cloud.
    /// </summary>
    public static readonly Color EnemyShotBody = Color.FromHex("#FF2DAA");

    /// <summary>The enemy shot's hot centre.</summary>
    public static readonly Color EnemyShotCore = Color.FromHex("#FFE6F6");

    /// <summary>The enemy shot's dark rim: it keeps the shot apart from stars, bright shots and the hull.</summary>
    public static readonly Color EnemyShotRim = Color.FromHex("#2A0620");

    /// <summary>
    /// An enemy shot: a dark rim round a magenta body with a hot centre, and a short fading tail
    /// behind it (the sprite's nose is its local down axis). Solid shapes and a flat ring rather than
    /// a translucent glow, so the shot reads at a glance for fewer pixels than a glow would cost.
    /// </summary>
    public static VectorSprite EnemyShot(string name, float radius)
    {
        var s = new VectorSprite(name);
        float rim = radius * 0.26f;
        s.Convex(EnemyShotBody with { A = 0.55f }, new Vector2(-radius * 0.8f, 0f), new Vector2(radius * 0.8f, 0f), new Vector2(0f, radius * 2.8f));
        s.Ring(EnemyShotRim, Vector2.Zero, radius * 0.98f, radius + rim);
        s.Circle(EnemyShotBody, Vector2.Zero, radius);
        s.Circle(EnemyShotCore, Vector2.Zero, radius * 0.5f);
        return s;
    }

    /// <summary>
    /// An upright pill centred on the origin. The corner radius 0.07 is half the 0.14 width, which
    /// makes the ends fully round, and the pale core sits slightly forward: 0.02 from the top, 0.04
    /// from the bottom.
    /// </summary>
    public static VectorSprite PlayerBullet()
    {
        var s = new VectorSprite("shot-bullet");
        var halo = Color.FromHex("#FFC94A");
        s.Glow(halo, new Vector2(0f, 0f), 0.34f, 1.4f);
        s.RoundedRect(halo, -0.07f, -0.2f, 0.14f, 0.4f, 0.07f);
        s.RoundedRect(Color.FromHex("#FFF8DC"), -0.04f, -0.16f, 0.08f, 0.34f, 0.04f);
        return s;
    }

    /// <summary>
    /// Points up, with the flame trailing below. Flame and fins come first so that the body covers
    /// their inner ends. The nose starts at 0.15, just under the body's top at 0.16, so no gap
    /// opens between them.
    /// </summary>
    public static VectorSprite Missile()
    {
        var s = new VectorSprite("shot-missile");
        var flame = Color.FromHex("#FF9A2E");
        s.Glow(flame, new Vector2(0f, -0.3f), 0.28f, 1.6f);
        s.Convex(Color.FromHex("#FFE08A"), new Vector2(-0.05f, -0.2f), new Vector2(0.05f, -0.2f), new Vector2(0f, -0.42f));
        s.Mirrored(Color.FromHex("#B8322A"), new Vector2(-0.07f, -0.04f), new Vector2(-0.16f, -0.2f), new Vector2(-0.07f, -0.16f));
        s.RoundedRect(Color.FromHex("#E9E4DA"), -0.07f, -0.2f, 0.14f, 0.36f, 0.04f);
        s.Rect(Color.FromHex("#FF6A3A"), -0.07f, -0.02f, 0.14f, 0.06f);
        s.Convex(Color.FromHex("#FF6A3A"), new Vector2(-0.07f, 0.15f), new Vector2(0.07f, 0.15f), new Vector2(0f, 0.3f));
        return s;
    }

    /// <summary>A straight beam column from the origin along +y (or -y) of the given length.</summary>
    public static VectorSprite Beam(string name, float length, bool downwards, (Color Color, float Width)[] layers)
    {
        var s = new VectorSprite(name);
        // Rect takes its lower edge and a positive height, so a downward beam starts at -length
        // and ends at the origin: length 5 covers -5 to 0 instead of 0 to 5. The layers are
        // centred and drawn in order, so wide ones belong before narrow ones.
        float y0 = downwards ? -length : 0f;
        foreach (var (color, width) in layers)
        {
            s.Rect(color, -width / 2f, y0, width, length);
        }

        // The first layer also sets the colour and size of the glow at the muzzle, so at least one
        // layer is required; an empty array throws here. A width of 0.4 gives a glow radius of
        // 0.52.
        var root = layers[0];
        s.Glow(root.Color with { A = 1f }, Vector2.Zero, root.Width * 1.3f, 1.6f);
        return s;
    }

    /// <summary>
    /// A darker disc of 0.22 under a lighter one of 0.17 leaves a rim 0.05 thick, and the snowflake
    /// lines stay inside the lighter disc.
    /// </summary>
    public static VectorSprite FrostBomb()
    {
        var s = new VectorSprite("shot-frost-bomb");
        s.Glow(Color.FromHex("#7FE0FF"), Vector2.Zero, 0.5f, 1.5f);
        s.Circle(Color.FromHex("#5CC8F0"), Vector2.Zero, 0.22f);
        s.Circle(Color.FromHex("#CFF6FF"), Vector2.Zero, 0.17f);
        for (int i = 0; i < 3; i++)
        {
            // Angles of 90, 150 and 210 degrees. Each line runs from -d to d through the centre,
            // so three lines make six arms, 60 degrees apart.
            float a = (i * 60f + 90f) * (MathF.PI / 180f);
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.14f;
            s.Line(Color.FromHex("#2D8FC8"), -d, d, 0.035f);
        }

        s.Circle(Color.White, new Vector2(-0.06f, 0.06f), 0.04f);
        return s;
    }

    /// <summary>The frost burst of a freezing bomb: radius 0.25 at scale 1 (its freezing reach).</summary>
    public static VectorSprite FrostNova()
    {
        var s = new VectorSprite("shot-frost-nova");
        // The outer edge must stay at 0.25, since a scale is worked out from it: a reach of 2
        // units needs scale 2 / 0.25 = 8.
        s.Circle(Ice with { A = 0.22f }, Vector2.Zero, 0.25f);
        s.Ring(Color.FromHex("#E6FBFF"), Vector2.Zero, 0.22f, 0.25f);
        s.Ring(Color.FromHex("#7FE0FF") with { A = 0.6f }, Vector2.Zero, 0.15f, 0.165f);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The six rays run from 0.05 to 0.2 and stop short of the outer ring, which begins at
            // 0.22.
            s.Line(Color.White with { A = 0.8f }, d * 0.05f, d * 0.2f, 0.012f);
        }

        return s;
    }

    // ---- field and ship -----------------------------------------------------------------

    /// <summary>The fail line: a dashed red line with a soft glow band, 16 units wide.</summary>
    public static VectorSprite FailLine()
    {
        var s = new VectorSprite("fail-line");
        // a soft band and a stronger core, side by side rather than stacked: each pixel once
        var red = Color.FromHex("#FF2A3A");
        var (soft, core, _) = VectorSprite.HaloBands(0.14f, 0.22f, 0f);
        s.Rect(red with { A = soft }, -8f, -0.35f, 16f, 0.2f);
        s.Rect(red with { A = core }, -8f, -0.15f, 16f, 0.3f);
        s.Rect(red with { A = soft }, -8f, 0.15f, 16f, 0.2f);
        for (float x = -8f; x < 8f; x += 0.8f)
        {
            s.Rect(Color.FromHex("#FF4A4A"), x, -0.05f, 0.5f, 0.1f);
        }

        return s;
    }

    /// <summary>The outline of the ship: the hull plate with its wings (the ship's collider).</summary>
    public static Vector2[] ShipOutline(float halfWidth, float top, float bottom)
    {
        // Heights are fractions of the total, while the wing offsets 0.15, 1.25 and 1.0 are fixed
        // units that don't grow with the ship. With top 5 and bottom -5, h is 10, the shoulder
        // lies at 1.5, the wing tip at -2.6 and the skirt at -3.55. Top must be above bottom. The
        // points run clockwise from the nose, and the notch at each wing root makes the shape
        // concave.
        float w = halfWidth;
        float h = top - bottom;
        float shoulder = top - (0.35f * h);
        float wingRoot = top - (0.45f * h);
        float wingTip = bottom + (0.24f * h);
        float wingBack = bottom + (0.1f * h);
        float skirt = bottom + (0.145f * h);
        return
        [
            new(0f, top), new(w * 0.55f, top - (0.08f * h)), new(w, shoulder),
            new(w + 0.15f, wingRoot), new(w + 1.25f, wingTip), new(w + 1.0f, wingBack), new(w, skirt),
            new(w * 0.7f, bottom), new(-w * 0.7f, bottom),
            new(-w, skirt), new(-w - 1.0f, wingBack), new(-w - 1.25f, wingTip), new(-w - 0.15f, wingRoot),
            new(-w, shoulder), new(-w * 0.55f, top - (0.08f * h)),
        ];
    }

    /// <summary>The hull plate the board sits on: a dark armoured plate with a bright rim and a cockpit glow.</summary>
    /// <summary>The outline of the hull plate (without the wings), convex, in the ship's units.</summary>
    public static Vector2[] ShipPlate(float halfWidth, float top, float bottom)
    {
        // Uses the same formulas as ShipOutline but leaves out the three wing points on each side,
        // which makes the shape convex. ShipHull can therefore fill it with one Convex call. Keep
        // the shared fractions equal in both methods.
        float w = halfWidth;
        float h = top - bottom;
        float shoulder = top - (0.35f * h);
        float skirt = bottom + (0.145f * h);
        return
        [
            new(0f, top), new(w * 0.55f, top - (0.08f * h)), new(w, shoulder), new(w, skirt), new(w * 0.7f, bottom),
            new(-w * 0.7f, bottom), new(-w, skirt), new(-w, shoulder), new(-w * 0.55f, top - (0.08f * h)),
        ];
    }

    public static VectorSprite ShipHull(float halfWidth, float top, float bottom)
    {
        float w = halfWidth;
        float h = top - bottom;
        float shoulder = top - (0.35f * h);
        float skirt = bottom + (0.145f * h);
        var s = new VectorSprite("ship-hull");
        var rim = Color.FromHex("#6F86E8");
        var plate = Color.FromHex("#1B2550");
        var inner = Color.FromHex("#24336B");
        const float K = 0.12f;
        Vector2[] plateOutline =
        [
            new(0f, top - (K * 1.6f)), new((w * 0.55f) - K, top - (0.08f * h) - (K * 0.5f)), new(w - K, shoulder), new(w - K, skirt + (K * 0.3f)), new((w * 0.7f) - (K * 0.5f), bottom + K),
            new((-w * 0.7f) + (K * 0.5f), bottom + K), new(-w + K, skirt + (K * 0.3f)), new(-w + K, shoulder), new((-w * 0.55f) + K, top - (0.08f * h) - (K * 0.5f)),
        ];
        Vector2[] innerOutline =
        [
            new(0f, top - (0.09f * h)), new(w * 0.45f, top - (0.145f * h)), new(w - 0.4f, top - (0.37f * h)), new(w - 0.4f, bottom + (0.16f * h)), new((w * 0.6f) - 0.2f, bottom + (0.07f * h)),
            new((-w * 0.6f) + 0.2f, bottom + (0.07f * h)), new(-w + 0.4f, bottom + (0.16f * h)), new(-w + 0.4f, top - (0.37f * h)), new(-w * 0.45f, top - (0.145f * h)),
        ];

        // the three plates nest: each outer one only as the band the next one leaves showing
        s.Band(rim, ShipPlate(halfWidth, top, bottom), plateOutline);
        s.Band(plate, plateOutline, innerOutline);
        s.Convex(inner, innerOutline);
        s.Glow(Color.FromHex("#4C7CFF"), new Vector2(0f, (top + bottom) * 0.5f), MathF.Min(w, h * 0.5f) * 1.1f, 0.9f);

        // nose light and rim studs
        s.Glow(Color.FromHex("#8FE3FF"), new Vector2(0f, top - 0.28f), 0.35f, 1.6f);
        s.Circle(Color.FromHex("#DDF6FF"), new Vector2(0f, top - 0.28f), 0.08f);
        for (int i = 0; i < 4; i++)
        {
            float y = bottom + (0.19f * h) + (i * (0.42f * h / 3f));
            s.Circle(Color.FromHex("#9FB4FF"), new Vector2(w - 0.06f, y), 0.04f);
            s.Circle(Color.FromHex("#9FB4FF"), new Vector2(-w + 0.06f, y), 0.04f);
        }

        return s;
    }

    /// <summary>
    /// Tip, root and back edge use the same formulas as ShipOutline, so drawing and outline agree.
    /// The inner edge reaches 0.2 inside the hull's side, and this overlap keeps a gap from showing
    /// between the two sprites.
    /// </summary>
    public static VectorSprite ShipWings(float halfWidth, float top, float bottom)
    {
        float w = halfWidth;
        float h = top - bottom;
        float wingRoot = top - (0.45f * h);
        float wingTip = bottom + (0.24f * h);
        float wingBack = bottom + (0.1f * h);
        float skirt = bottom + (0.145f * h);
        var s = new VectorSprite("ship-wings");
        var dark = Color.FromHex("#2A3A7A");
        var light = Color.FromHex("#5C74D8");
        s.Mirrored(dark, new Vector2(-w - 0.15f, wingRoot), new Vector2(-w - 1.25f, wingTip), new Vector2(-w - 1.0f, wingBack), new Vector2(-w + 0.2f, skirt), new Vector2(-w + 0.2f, wingRoot + (0.06f * h)));
        s.Mirrored(light, new Vector2(-w - 0.15f, wingRoot - (0.025f * h)), new Vector2(-w - 1.05f, wingTip), new Vector2(-w - 0.95f, wingTip - (0.055f * h)), new Vector2(-w - 0.1f, wingRoot - (0.08f * h)));
        // The two wing lights differ in colour, so they are placed one by one instead of through
        // Mirrored. They sit just inside the wing's outer edge.
        s.Circle(Color.FromHex("#FF5A6A"), new Vector2(-w - 1.12f, bottom + (0.17f * h)), 0.07f);
        s.Circle(Color.FromHex("#5AFF8A"), new Vector2(w + 1.12f, bottom + (0.17f * h)), 0.07f);
        return s;
    }

    public static VectorSprite ShipEngines(float halfWidth, float bottom)
    {
        var s = new VectorSprite("ship-engines");
        // The Art prefix is needed: within this class the bare name ShipHull means the method
        // above, not the type that supplies EngineX. The one distance serves both engines through
        // the side factor of -1 or 1.
        float x = Art.ShipHull.EngineX(halfWidth);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var c = new Vector2(side * x, bottom - 0.05f);
            s.RoundedRect(Color.FromHex("#39457A"), c.X - 0.34f, c.Y - 0.2f, 0.68f, 0.45f, 0.12f);
            // The darker nozzle reaches 0.06 below the housing, so it shows as an opening at the
            // bottom: the housing ends at bottom - 0.25, the nozzle at bottom - 0.31.
            s.RoundedRect(Color.FromHex("#1A2148"), c.X - 0.24f, c.Y - 0.26f, 0.48f, 0.2f, 0.08f);
        }

        return s;
    }

    /// <summary>
    /// The flame hangs down from its origin to -0.95, with its base at y = 0. Stretching the sprite
    /// in y therefore changes its length while the base stays on the nozzle. The pale core has half
    /// the width and a shorter tip.
    /// </summary>
    public static VectorSprite EngineFlame()
    {
        var s = new VectorSprite("ship-flame");
        var flame = Color.FromHex("#4CC8FF");
        s.Glow(flame, new Vector2(0f, -0.45f), 0.6f, 1.5f);
        s.Convex(flame with { A = 0.7f }, new Vector2(-0.22f, 0f), new Vector2(0.22f, 0f), new Vector2(0f, -0.95f));
        s.Convex(Color.FromHex("#E0F8FF"), new Vector2(-0.11f, 0f), new Vector2(0.11f, 0f), new Vector2(0f, -0.55f));
        return s;
    }

    /// <summary>How far inside the shield's outline its faint body reaches, in units.</summary>
    public const float ShieldBody = 0.7f;

    /// <summary>The shield bubble around the ship: a bright rim with a faint glow inside it.</summary>
    public static VectorSprite ShieldBubble(float radiusX, float radiusY)
    {
        var s = new VectorSprite("ship-shield");
        var c = Color.FromHex("#58B8FF");
        const int Sides = 40;
        Span<Vector2> outer = stackalloc Vector2[Sides];
        Span<Vector2> inner = stackalloc Vector2[Sides];
        for (int i = 0; i < Sides; i++)
        {
            float a = i * 2f * MathF.PI / Sides;
            outer[i] = new Vector2(MathF.Cos(a) * radiusX, MathF.Sin(a) * radiusY);
            inner[i] = new Vector2(MathF.Cos(a) * (radiusX - 0.12f), MathF.Sin(a) * (radiusY - 0.12f));
        }

        // the bubble's body: a faint glow inside the rim fading inwards, not a veil over all of the ship
        Span<Vector2> body = stackalloc Vector2[Sides];
        for (int i = 0; i < Sides; i++)
        {
            float a = i * 2f * MathF.PI / Sides;
            body[i] = new Vector2(MathF.Cos(a) * (radiusX - ShieldBody), MathF.Sin(a) * (radiusY - ShieldBody));
        }

        s.Band(c with { A = 0.14f }, inner, body, BandInside.Fades);
        for (int i = 0; i < Sides; i++)
        {
            int j = (i + 1) % Sides;
            s.Convex(c with { A = 0.75f }, outer[i], outer[j], inner[j], inner[i]);
        }

        s.Line(Color.White with { A = 0.5f }, new Vector2(-radiusX * 0.55f, radiusY * 0.72f), new Vector2(-radiusX * 0.2f, radiusY * 0.9f), 0.06f);
        return s;
    }

    /// <summary>A rectangle from x = 0 to 1 (left-anchored, for bar fills), centred on y.</summary>
    public static VectorSprite BarFill(string name, Color color)
    {
        var s = new VectorSprite(name);
        // One unit wide from x = 0, so an x scale equal to the filled fraction keeps the left end
        // in place: 0.25 fills a quarter.
        s.Rect(color, 0f, -0.5f, 1f, 1f);

        // a lit top edge, clear of the number written across the middle
        s.Rect(Color.White with { A = 0.3f }, 0f, 0.32f, 1f, 0.18f);
        return s;
    }

    /// <summary>
    /// Centred on its origin, unlike BarFill, which starts at its left end, so the two need
    /// different positions. It extends 0.05 past the given size on every side to frame the fill: 2
    /// by 0.4 becomes 2.1 by 0.5.
    /// </summary>
    public static VectorSprite BarBack(string name, float width, float height)
    {
        var s = new VectorSprite(name);
        float r = height * 0.5f;
        s.RoundedRect(Color.FromHex("#0A0F26") with { A = 0.9f }, -width / 2f - 0.05f, -height / 2f - 0.05f, width + 0.1f, height + 0.1f, r);
        return s;
    }

    /// <summary>
    /// The dark shape is a little larger than the blue one and remains as a border of about 0.06.
    /// The pale polygon covers only the left half, from -0.2 to 0, to give the shield a lit side.
    /// </summary>
    public static VectorSprite ShieldIcon()
    {
        var s = new VectorSprite("icon-shield");
        var c = Color.FromHex("#58B8FF");
        s.Convex(Color.FromHex("#0A0F26"), new Vector2(-0.26f, 0.26f), new Vector2(0.26f, 0.26f), new Vector2(0.26f, -0.02f), new Vector2(0f, -0.32f), new Vector2(-0.26f, -0.02f));
        s.Convex(c, new Vector2(-0.2f, 0.2f), new Vector2(0.2f, 0.2f), new Vector2(0.2f, -0.02f), new Vector2(0f, -0.25f), new Vector2(-0.2f, -0.02f));
        s.Convex(Color.FromHex("#BFE6FF"), new Vector2(-0.2f, 0.2f), new Vector2(0f, 0.2f), new Vector2(0f, -0.25f), new Vector2(-0.2f, -0.02f));
        return s;
    }

    /// <summary>The drag hint: a finger dot between two arrows.</summary>
    public static VectorSprite DragHint()
    {
        var s = new VectorSprite("drag-hint");
        var c = Color.FromHex("#F4F6FF");
        s.Glow(c, Vector2.Zero, 0.6f, 1.2f);
        s.Circle(c, Vector2.Zero, 0.22f);
        s.Convex(c, new Vector2(-0.95f, 0f), new Vector2(-0.62f, 0.25f), new Vector2(-0.62f, -0.25f));
        s.Convex(c, new Vector2(0.95f, 0f), new Vector2(0.62f, 0.25f), new Vector2(0.62f, -0.25f));
        // The shaft ends at 0.65 on each side, 0.03 past the arrowheads' bases at 0.62, so the
        // parts join without a gap.
        s.Rect(c with { A = 0.6f }, -0.65f, -0.05f, 1.3f, 0.1f);
        return s;
    }

    /// <summary>
    /// A plain rectangle centred on the origin, so placing it at the middle of a view covers half
    /// the size each way: 10 by 20 spans -5 to 5 and -10 to 10.
    /// </summary>
    public static VectorSprite Screen(string name, Color color, float width, float height)
    {
        var s = new VectorSprite(name);
        s.Rect(color, -width / 2f, -height / 2f, width, height);
        return s;
    }
}
