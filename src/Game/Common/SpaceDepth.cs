using System.Numerics;
using Engine.Rendering;
using Engine.Timing;

namespace Common;

/// <summary>
/// The middle distance of space, between the stars and the ships, drawn in screen space: a planet
/// with its moon far off and a few dark rocks tumbling past, each layer drifting down at its own speed and
/// shifting with the camera, so the view has depth. Opaque shapes only (no screen-wide translucent
/// layers), about two dozen draw calls; the planet's three discs are painted once into a picture
/// of its size (remade when the window's height changes), so its pixels are filled once, not three times.
/// </summary>
public sealed class SpaceDepth : Renderer
{
    private const int Corners = 7;

    private Rock[] _rocks = [];
    private Vector2 _planet = new(0.8f, 0.22f);
    private CameraDrift _drift;
    private readonly Vector2[] _outline = new Vector2[Corners];
    private readonly Vector2[] _quad = new Vector2[4];
    private ImageData? _planetPicture;
    private float _planetRadius;

    /// <summary>The planet's discs, outermost first: offset from its centre and radius, in planet radii, and colour.</summary>
    private static readonly (Vector2 Offset, float Radius, Color Color)[] PlanetDiscs =
    [
        (Vector2.Zero, 1f, new Color(0.22f, 0.17f, 0.36f)),
        (new Vector2(0.06f, 0.06f), 0.93f, new Color(0.15f, 0.12f, 0.27f)),
        (new Vector2(0.3f, 0.32f), 0.7f, new Color(0.09f, 0.07f, 0.18f)),
    ];

    private struct Rock
    {
        public Vector2 Position; // fractions of the screen: x 0..1 left to right, y 0..1 top to bottom
        public float Size;
        public float Depth;
        public float Angle;
        public float Spin;
        public int Shape;
    }

    public int RockCount { get; set; } = 6;

    /// <summary>Screen heights per second that the nearest rocks drift.</summary>
    public float Speed { get; set; } = 0.05f;

    protected override void Awake()
    {
        // a generator of its own: the scenery must not shift the game's seeded draws
        var random = new Random(9);
        float Next() => (float)random.NextDouble();
        _rocks = new Rock[RockCount];
        for (int i = 0; i < _rocks.Length; i++)
        {
            float depth = 0.35f + (0.65f * i / Math.Max(1, _rocks.Length - 1));
            _rocks[i] = new Rock
            {
                Position = new Vector2(Next(), Next()),
                Size = (0.008f + (Next() * 0.01f)) * (0.5f + depth),
                Depth = depth,
                Angle = Next() * MathF.Tau,
                Spin = (Next() - 0.5f) * 1.2f,
                Shape = i,
            };
        }
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        var shift = _drift.Next(0.2f);

        // the planet hardly moves: it is the farthest thing here
        _planet.Y += (Speed * 0.04f * dt) + (shift.Y * 0.1f);
        _planet.X -= shift.X * 0.1f;
        if (_planet.Y > 1.35f)
        {
            _planet.Y = -0.35f;
        }

        for (int i = 0; i < _rocks.Length; i++)
        {
            ref var r = ref _rocks[i];
            r.Position.Y += (Speed * r.Depth * dt) + (shift.Y * r.Depth);
            r.Position.X -= shift.X * r.Depth;
            r.Position.X -= MathF.Floor(r.Position.X);
            r.Position.Y -= MathF.Floor(r.Position.Y);
            r.Angle += r.Spin * dt;
        }
    }

    protected override void Draw(DrawContext ctx)
    {
        var g = ctx.Graphics;
        float h = g.Height;
        var centre = new Vector2(_planet.X * g.Width, _planet.Y * h);
        float radius = h * 0.085f;

        // the planet: a lit limb, its face, the night side (one picture), and a small moon
        if (_planetPicture is null || _planetRadius != radius)
        {
            _planetRadius = radius;
            _planetPicture = PaintPlanet(radius);
        }

        float half = _planetPicture.Width * 0.5f;
        _quad[0] = centre + new Vector2(-half, -half);
        _quad[1] = centre + new Vector2(half, -half);
        _quad[2] = centre + new Vector2(half, half);
        _quad[3] = centre + new Vector2(-half, half);
        g.Texture(_planetPicture, _quad, Color.White);
        g.FillCircle(centre + new Vector2(-radius * 1.7f, radius * 0.9f), radius * 0.2f, new Color(0.16f, 0.15f, 0.24f));

        for (int i = 0; i < _rocks.Length; i++)
        {
            ref var r = ref _rocks[i];
            var at = new Vector2(r.Position.X * g.Width, r.Position.Y * h);
            float size = r.Size * h;
            for (int k = 0; k < Corners; k++)
            {
                // a lumpy outline, the same for each rock every frame
                float a = r.Angle + (k * MathF.Tau / Corners);
                float bump = 0.75f + (0.25f * MathF.Sin((k * 2.3f) + (r.Shape * 1.7f)));
                _outline[k] = at + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * size * bump);
            }

            float shade = 0.07f + (0.07f * r.Depth);
            g.FillConvex(_outline, new Color(shade, shade * 1.05f, shade * 1.5f));
            g.FillCircle(at + new Vector2(-size * 0.25f, -size * 0.25f), size * 0.35f, new Color(shade * 1.5f, shade * 1.55f, shade * 2.1f));
        }
    }

    /// <summary>
    /// The planet's discs laid over each other on a transparent square picture a pixel a pixel,
    /// centred on the planet's centre (a pixel of margin round its edge, which fades over a pixel
    /// as the drawn discs' edges do).
    /// </summary>
    internal static ImageData PaintPlanet(float radius)
    {
        int size = Math.Max(1, (int)MathF.Ceiling(radius + 2f) * 2);
        var image = new ImageData(size, size);
        float c = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var at = new Vector2(x + 0.5f - c, y + 0.5f - c);
                var pixel = default(PaintedLayers);
                foreach (var disc in PlanetDiscs)
                {
                    float d = Vector2.Distance(at, disc.Offset * radius);
                    pixel.Over(disc.Color, Math.Clamp((disc.Radius * radius) + 0.5f - d, 0f, 1f));
                }

                pixel.Store(image, x, y);
            }
        }

        return image;
    }
}
