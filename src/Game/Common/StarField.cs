using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Timing;

namespace Common;

/// <summary>
/// The backdrop of space, drawn in screen space so it always fills the view: three layers of stars
/// drifting down at different speeds, shifting a little with the camera (parallax), twinkling, plus a
/// few soft nebula glows far behind.
/// </summary>
public sealed class StarField : Renderer
{
    private Star[] _stars = [];
    private CameraDrift _drift;

    private struct Star
    {
        public Vector2 Position; // fractions of the screen: x 0..1 left to right, y 0..1 top to bottom
        public float Size;
        public float Depth;
        public float Phase;
        public Color Color;
    }

    public int Count { get; set; } = 220;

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

        for (int i = 0; i < _stars.Length; i++)
        {
            ref var s = ref _stars[i];
            s.Position.Y += (Speed * s.Depth * dt) + (cameraShift.Y * s.Depth);
            s.Position.X -= cameraShift.X * s.Depth;
            s.Position.X -= MathF.Floor(s.Position.X);
            s.Position.Y -= MathF.Floor(s.Position.Y);
            s.Phase += dt * (1.5f + s.Depth);
        }
    }

    protected override void Draw(DrawContext ctx)
    {
        var g = ctx.Graphics;
        float unit = g.Height / 960f;
        g.FillCircle(new Vector2(g.Width * 0.2f, g.Height * 0.25f), g.Height * 0.32f, new Color(0.28f, 0.16f, 0.5f, 0.08f));
        g.FillCircle(new Vector2(g.Width * 0.85f, g.Height * 0.7f), g.Height * 0.38f, new Color(0.1f, 0.25f, 0.55f, 0.08f));
        g.FillCircle(new Vector2(g.Width * 0.5f, g.Height * 0.05f), g.Height * 0.22f, new Color(0.5f, 0.15f, 0.4f, 0.05f));
        for (int i = 0; i < _stars.Length; i++)
        {
            ref var s = ref _stars[i];
            float twinkle = 0.7f + (0.3f * MathF.Sin(s.Phase));
            var p = new Vector2(s.Position.X * g.Width, s.Position.Y * g.Height);
            g.FillCircle(p, s.Size * unit, s.Color with { A = s.Color.A * twinkle });
        }
    }
}
