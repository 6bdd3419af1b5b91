/*
 * Simulates short-lived particles in world space and draws them as circles, squares or streaks.
 * Emit fills free slots of a fixed array, Update ages and moves the live ones, and Draw derives
 * colour and size from age over lifetime. The three share _particles and _alive: live particles
 * occupy the slots below _alive, in no lasting order. Positions are taken from the object at
 * emission only, so flying particles do not follow it afterwards.
 */
using System.Numerics;
using Engine.Timing;

namespace Engine.Rendering;

/// <summary>Shape of each particle of a burst.</summary>
public enum ParticleShape
{
    Circle = 0,
    Square = 1,
    Spark = 2,
}

/// <summary>
/// A simple particle effect: <see cref="Emit"/> throws particles out from the object's position;
/// each flies, slows, shrinks and fades over its lifetime. Particles live in a fixed pool.
/// </summary>
public sealed class ParticleBurst : Renderer
{
    private Particle[] _particles = new Particle[64];
    /// <summary>
    /// Number of live particles, and also the index of the next free slot.
    /// </summary>
    private int _alive;

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        /// <summary>
        /// Random factor on the burst's size, 0.7 to 1.3, not a size in world units.
        /// </summary>
        public float Size;
        /// <summary>
        /// Starting angle in degrees, read only when drawing squares.
        /// </summary>
        public float Spin;
    }

    public int Capacity
    {
        get => _particles.Length;
        // Allocates a new, empty array of at least one slot, so set this before emitting.
        set => _particles = new Particle[Math.Max(1, value)];
    }

    public float MinSpeed { get; set; } = 2f;

    public float MaxSpeed { get; set; } = 6f;

    public float MinLifetime { get; set; } = 0.3f;

    public float MaxLifetime { get; set; } = 0.6f;

    public float StartSize { get; set; } = 0.25f;

    public float EndSize { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.ClearWhite;

    /// <summary>Acceleration in world units per second squared (negative y falls).</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; } = 2f;

    public ParticleShape Shape { get; set; } = ParticleShape.Circle;

    /// <summary>Emits in a cone around this direction (degrees, 0 = +x); 360 spreads all round.</summary>
    public float Direction { get; set; } = 90f;

    public float Spread { get; set; } = 360f;

    /// <summary>Emits on enable with this many particles (0: only on <see cref="Emit"/>).</summary>
    public int EmitOnEnable { get; set; }

    /// <summary>Destroys the object once the last particle has died (for one-shot effects).</summary>
    public bool DestroyWhenDone { get; set; }

    /// <summary>Use unscaled time.</summary>
    public bool Unscaled { get; set; }

    public int AliveCount => _alive;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (EmitOnEnable > 0)
        {
            Emit(EmitOnEnable);
        }
    }

    /// <summary>
    /// Stops early when the pool is full: with 60 of 64 slots taken, Emit(10) adds four particles
    /// and drops the other six.
    /// </summary>
    public void Emit(int count)
    {
        var random = EngineContext.Current.EffectsRandom;
        var origin = Transform.Position;
        for (int n = 0; n < count && _alive < _particles.Length; n++)
        {
            // Spread is centred on Direction: 90 with a spread of 60 gives angles from 60 to 120
            // degrees.
            float angle = (Direction + random.Range(-Spread / 2f, Spread / 2f)) * (MathF.PI / 180f);
            float speed = random.Range(MinSpeed, MaxSpeed);
            _particles[_alive++] = new Particle
            {
                Position = new Vector2(origin.X, origin.Y),
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Life = random.Range(MinLifetime, MaxLifetime),
                Size = random.Range(0.7f, 1.3f),
                Spin = random.Range(0f, 360f),
            };
        }
    }

    protected internal override void Update()
    {
        float dt = Unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
        // Clamped at zero so a long frame stops a particle instead of reversing it. With Drag 2, a
        // 0.1 s step keeps 0.8 of the velocity, and 0.5 s or more keeps none.
        float damping = MathF.Max(0f, 1f - (Drag * dt));
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // Fills the gap with the last live particle, then steps i back so that the moved
                // one is updated this frame too.
                _particles[i] = _particles[--_alive];
                i--;
                continue;
            }

            p.Velocity = (p.Velocity + (Gravity * dt)) * damping;
            p.Position += p.Velocity * dt;
        }

        // Tests only for an empty pool, so a one-shot burst must emit before its first Update.
        if (DestroyWhenDone && _alive == 0)
        {
            Destroy(GameObject);
        }
    }

    protected internal override void Draw(DrawContext ctx)
    {
        var g = ctx.Graphics;
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Life;
            var color = Color.LerpUnclamped(StartColor, EndColor, t);
            // World size times pixels per unit: halfway from 0.25 to 0, with factor 1 and 100
            // pixels per unit, gives 12.5 pixels.
            float size = (StartSize + ((EndSize - StartSize) * t)) * p.Size * ctx.PixelsPerUnit;
            var c = Vector2.Transform(p.Position, ctx.WorldToScreen);
            switch (Shape)
            {
                case ParticleShape.Circle:
                    g.FillCircle(c, size / 2f, color);
                    break;
                case ParticleShape.Square:
                    {
                        Span<Vector2> q = stackalloc Vector2[4];
                        float h = size / 2f;
                        // Turns half a revolution over the lifetime, whatever its length.
                        float a = (p.Spin + (t * 180f)) * (MathF.PI / 180f);
                        var ux = new Vector2(MathF.Cos(a), MathF.Sin(a)) * h;
                        // Perpendicular to ux and equally long, so the corners lie half a side
                        // from the centre along both axes.
                        var uy = new Vector2(-ux.Y, ux.X);
                        q[0] = c - ux - uy;
                        q[1] = c + ux - uy;
                        q[2] = c + ux + uy;
                        q[3] = c - ux + uy;
                        g.FillConvex(q, color);
                        break;
                    }

                case ParticleShape.Spark:
                    {
                        // World y points up and screen y down, so y is flipped to make the streak
                        // trail behind the motion.
                        var v = new Vector2(p.Velocity.X, -p.Velocity.Y);
                        float len = v.Length();
                        // A particle at rest has no direction, and dividing by its length would
                        // give NaN, so it is not drawn.
                        if (len > 1e-4f)
                        {
                            // Covers 0.05 s of travel but no less than the particle's size: speed
                            // 6 at 100 pixels per unit gives 30 pixels.
                            var tail = v / len * MathF.Max(size, len * 0.05f * ctx.PixelsPerUnit);
                            g.Line(c - tail, c, MathF.Max(1f, size / 3f), color);
                        }

                        break;
                    }
            }
        }
    }
}
