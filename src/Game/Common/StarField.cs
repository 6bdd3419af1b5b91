using System.Numerics;
using Engine;
using Engine.Objects;
using Engine.Rendering;
using Engine.Timing;

namespace Common;

/// <summary>
/// The backdrop of space: three layers of stars drifting down at different speeds (parallax), with
/// a gentle twinkle, wrapping round a band a little larger than the widest view.
/// </summary>
public sealed class StarField : Renderer
{
    private Star[] _stars = [];

    private struct Star
    {
        public Vector2 Position;
        public float Size;
        public float Speed;
        public float Phase;
        public Color Color;
    }

    /// <summary>Half the width and height of the band the stars fill, in world units.</summary>
    public Vector2 HalfExtent { get; set; } = new(16f, 28f);

    public int Count { get; set; } = 260;

    /// <summary>Scroll speed of the nearest layer, world units per second.</summary>
    public float Speed { get; set; } = 1.6f;

    protected internal override void Awake()
    {
        var random = EngineContext.Current.Random;
        _stars = new Star[Count];
        for (int i = 0; i < _stars.Length; i++)
        {
            float layer = (i % 3) switch { 0 => 0.25f, 1 => 0.5f, _ => 1f };
            float tintPick = random.Value;
            var color = tintPick < 0.15f ? new Color(0.7f, 0.8f, 1f) : tintPick < 0.25f ? new Color(1f, 0.85f, 0.7f) : Color.White;
            _stars[i] = new Star
            {
                Position = new Vector2(random.Range(-HalfExtent.X, HalfExtent.X), random.Range(-HalfExtent.Y, HalfExtent.Y)),
                Size = (0.03f + (random.Value * 0.05f)) * (0.6f + layer),
                Speed = Speed * layer,
                Phase = random.Range(0f, MathF.Tau),
                Color = color with { A = 0.35f + (0.65f * layer) },
            };
        }
    }

    protected internal override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        float height = HalfExtent.Y * 2f;
        for (int i = 0; i < _stars.Length; i++)
        {
            ref var s = ref _stars[i];
            s.Position.Y -= s.Speed * dt;
            if (s.Position.Y < -HalfExtent.Y)
            {
                s.Position.Y += height;
            }

            s.Phase += dt * 2.2f;
        }
    }

    protected internal override void Draw(DrawContext ctx)
    {
        var origin = Transform.Position;
        var g = ctx.Graphics;
        for (int i = 0; i < _stars.Length; i++)
        {
            ref var s = ref _stars[i];
            float twinkle = 0.75f + (0.25f * MathF.Sin(s.Phase));
            var p = Vector2.Transform(new Vector2(origin.X + s.Position.X, origin.Y + s.Position.Y), ctx.WorldToScreen);
            if (p.X < -4 || p.Y < -4 || p.X > g.Width + 4 || p.Y > g.Height + 4)
            {
                continue;
            }

            float r = MathF.Max(0.6f, s.Size * ctx.PixelsPerUnit);
            g.FillCircle(p, r, s.Color with { A = s.Color.A * twinkle });
        }
    }
}
