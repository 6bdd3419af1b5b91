using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Timing;

namespace Common;

/// <summary>
/// The backdrop of space, drawn in screen space so it always fills the view: the camera's
/// background colour, a tiling nebula streaming slowly down through it (when <see cref="Clouds"/>
/// is given), a few soft nebula glows far behind, and over them three layers of stars drifting down
/// at different speeds, shifting a little with the camera (parallax), twinkling. The colour, the
/// clouds and the glows are one opaque pass that takes the place of the frame's clear.
/// </summary>
public sealed class StarField : Renderer
{
    /// <summary>The nebula picture is made at this fraction of the window's size and drawn stretched (its glows are soft anyway).</summary>
    public const int NebulaDownscale = 4;

    /// <summary>The glows: centre and radius in screen heights (x also in heights from the left, scaled to the width), colour.</summary>
    private static readonly (float X, float Y, float Radius, Color Color)[] Glows =
    [
        (0.2f, 0.25f, 0.32f, new Color(0.28f, 0.16f, 0.5f, 0.08f)),
        (0.85f, 0.7f, 0.38f, new Color(0.1f, 0.25f, 0.55f, 0.08f)),
        (0.5f, 0.05f, 0.22f, new Color(0.5f, 0.15f, 0.4f, 0.05f)),
    ];

    /// <summary>How much larger than the window the clouds' picture is laid (it was a margin against camera shake).</summary>
    public const float CloudMargin = 1.06f;

    private Lazy<ImageData>? _clouds;
    private double _cloudScroll;
    private ImageData? _nebula;
    private int _nebulaWidth;
    private int _nebulaHeight;
    private Star[] _stars = [];
    private CameraDrift _drift;

    // how far the layers have moved, per unit of depth, and the time the stars have twinkled: a
    // star's place and phase follow from its start and these, so a frame that is not drawn (a
    // headless run) updates three sums instead of every star
    private double _fall;
    private double _slide;
    private double _clock;

    private struct Star
    {
        public Vector2 Position; // where it started, in fractions of the screen: x 0..1 left to right, y 0..1 top to bottom
        public float Size;
        public float Depth;
        public float Phase;
        public Color Color;
    }

    public int Count { get; set; } = 220;

    /// <summary>
    /// Makes the tiling picture of clouds that streams down under the glows (made the first time it
    /// is drawn, so headless runs never make it); none when null.
    /// </summary>
    public Func<ImageData>? Clouds
    {
        get;
        set
        {
            field = value;
            _clouds = value is null ? null : new Lazy<ImageData>(value);
        }
    }

    /// <summary>Picture heights per second that the clouds stream down, on the game's clock (they stop when it is paused).</summary>
    public float CloudSpeed { get; set; }

    /// <summary>
    /// Where the clouds' picture is read at the window's top left, in picture sizes: x across, y
    /// down the rows (the window shows 1 / <see cref="CloudMargin"/> of the picture each way).
    /// </summary>
    public Vector2 CloudOffset
    {
        get
        {
            float centre = 0.5f - (0.5f / CloudMargin);
            return new Vector2(centre, centre - (float)_cloudScroll);
        }
    }

    protected override bool FillsWindow => true;

    /// <summary>Screen heights per second that the nearest layer drifts.</summary>
    public float Speed { get; set; } = 0.035f;

    protected override void Awake()
    {
        var random = EngineContext.Current.Random;
        _stars = new Star[Count];
        for (int i = 0; i < _stars.Length; i++)
        {
            float depth = (i % 3) switch { 0 => 0.3f, 1 => 0.6f, _ => 1f };
            float tint = random.Value;
            var color = tint < 0.15f ? new Color(0.65f, 0.78f, 1f) : tint < 0.25f ? new Color(1f, 0.85f, 0.68f) : Color.White;
            _stars[i] = new Star
            {
                Position = new Vector2(random.Value, random.Value),
                Size = (0.6f + (random.Value * 0.9f)) * (0.5f + depth),
                Depth = depth,
                Phase = random.Range(0f, MathF.Tau),
                Color = color with { A = 0.3f + (0.6f * depth) },
            };
        }
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        // a camera move of one view height moves the far stars a tenth of the screen
        var cameraShift = _drift.Next(0.1f);
        _fall += (Speed * dt) + cameraShift.Y;
        _slide += cameraShift.X;
        _clock += dt;

        // the picture repeats, so whole turns change nothing on screen; dropping them keeps it precise
        _cloudScroll += CloudSpeed * Time.DeltaTime;
        _cloudScroll -= Math.Floor(_cloudScroll);
    }

    protected override void Draw(DrawContext ctx)
    {
        var g = ctx.Graphics;
        float unit = g.Height / 960f;
        var ground = Camera.Main?.Background ?? Color.Black;
        if (g.Width > 0 && g.Height > 0)
        {
            // one opaque pass for the colour, the clouds and the glows, in place of the clear
            g.Backdrop(ground, _clouds?.Value, CloudOffset, new Vector2(1f / CloudMargin), Nebula(g, g.Width, g.Height));
        }
        else
        {
            g.Clear(ground);
        }

        for (int i = 0; i < _stars.Length; i++)
        {
            ref var s = ref _stars[i];
            float twinkle = 0.7f + (0.3f * (float)Math.Sin(s.Phase + (_clock * (1.5 + s.Depth))));
            var p = new Vector2(Wrap(s.Position.X - (s.Depth * _slide)) * g.Width, Wrap(s.Position.Y + (s.Depth * _fall)) * g.Height);
            g.FillCircle(p, s.Size * unit, s.Color with { A = s.Color.A * twinkle });
        }
    }

    /// <summary>The fraction of a screen a star has moved to: 0 to 1, its way round past an edge.</summary>
    private static float Wrap(double position) => (float)(position - Math.Floor(position));

    /// <summary>
    /// The glows laid over each other on a transparent picture, so that drawing it once over the
    /// backdrop gives the colours of drawing the glows one by one. Remade when the window's size
    /// changes, and the host's texture of the picture it replaces freed at once: a window dragged
    /// through many sizes keeps one picture, not one for each size it went through.
    /// </summary>
    private ImageData Nebula(IGraphics graphics, int windowWidth, int windowHeight)
    {
        if (_nebula is null || _nebulaWidth != windowWidth || _nebulaHeight != windowHeight)
        {
            if (_nebula is { } replaced)
            {
                graphics.Release(replaced);
            }

            _nebulaWidth = windowWidth;
            _nebulaHeight = windowHeight;
            _nebula = PaintNebula(windowWidth, windowHeight);
        }

        return _nebula;
    }

    /// <summary>The nebula picture for a window of the given size (see <see cref="NebulaDownscale"/>).</summary>
    internal static ImageData PaintNebula(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth / NebulaDownscale);
        int h = Math.Max(1, windowHeight / NebulaDownscale);
        var image = new ImageData(w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // screen position of the texel's centre, in window pixels
                float sx = (x + 0.5f) * windowWidth / w;
                float sy = (y + 0.5f) * windowHeight / h;
                var pixel = default(PaintedLayers);
                foreach (var glow in Glows)
                {
                    float radius = glow.Radius * windowHeight;
                    float d = Vector2.Distance(new Vector2(sx, sy), new Vector2(glow.X * windowWidth, glow.Y * windowHeight));

                    // the share of the texel inside the circle, so that the stretched edge stays smooth
                    float cover = Math.Clamp(((radius - d) * w / windowWidth) + 0.5f, 0f, 1f);
                    pixel.Over(glow.Color, glow.Color.A * cover);
                }

                pixel.Store(image, x, y);
            }
        }

        return image;
    }
}
