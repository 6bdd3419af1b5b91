using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Engine.Timing;

namespace Game.Board2;

/// <summary>
/// The freezing bomb: it climbs at 7 units/s with a wide sideways wobble; on touching an enemy it
/// bursts into a growing circle (scale to 5 over <see cref="ExplodeDuration"/>) that freezes every
/// enemy it reaches, each once, for <see cref="Bullet.Damage"/> seconds. It deals no damage.
/// </summary>
public sealed class BulletFreezing : Bullet
{
    /// <summary>Room for the colliders one step of the burst can find; hits beyond it are ignored.</summary>
    public const int BufferSize = 128;

    public const float ClimbSpeed = 7f;
    public const float WobbleAmplitude = 1.5f;
    public const float ExplodedScale = 5f;

    /// <summary>Bombs that leave the field without hitting anything are removed this far from the origin.</summary>
    public const float MaxDistance = 50f;

    private Collider2D[] _buffer = new Collider2D[BufferSize];
    private HashSet<Enemy> _hit = [];
    private bool _exploding;
    private Vector3 _startPosition;
    private float _time;
    private float _explodeElapsed;
    private float _scaleAtExplosion = 1f;

    public float ExplodeDuration { get; set; } = 0.6f;

    /// <summary>The bomb itself, hidden when it bursts (optional).</summary>
    public SpriteRenderer? Body { get; set; }

    /// <summary>The frost ring shown while it bursts (optional).</summary>
    public SpriteRenderer? Nova { get; set; }

    public bool IsExploding => _exploding;

    /// <summary>Enemies this bomb has frozen.</summary>
    public IReadOnlyCollection<Enemy> HitEnemies => _hit;

    public override string GetInfoDescription() => UI.UiTexts.FreezingDescription.Get();

    public override void ResetFrom(Component template)
    {
        base.ResetFrom(template);
        ExplodeDuration = ((BulletFreezing)template).ExplodeDuration;
        _hit.Clear();
        Array.Clear(_buffer);
        _exploding = false;
        _time = 0f;
        _explodeElapsed = 0f;
        _startPosition = Vector3.Zero;
        SetShown(Body, true);
        SetShown(Nova, false);
    }

    protected override void FixedUpdate()
    {
        Begin();
        float step = Time.DeltaTime;
        if (!_exploding)
        {
            _time += step;
            var p = Transform.Position;
            p = new Vector3(_startPosition.X + (MathF.Sin(4f * _time) * WobbleAmplitude), p.Y + (ClimbSpeed * step), 0f);
            Transform.Position = p;
            if (p.LengthSquared() > MaxDistance * MaxDistance)
            {
                Despawn();
            }

            return;
        }

        var center = Transform.Position;
        float radius = Transform.LocalScale.X * 0.25f;
        int n = Physics2D.OverlapCircle(new Vector2(center.X, center.Y), radius, Layers.MaskOf(Layers.Characters), _buffer);
        for (int i = 0; i < n; i++)
        {
            var enemy = _buffer[i].GetComponentInParent<Enemy>();
            if (enemy is not null && _hit.Add(enemy))
            {
                enemy.Freeze(Damage);
            }
        }

        Array.Clear(_buffer, 0, n);
    }

    protected override void Update()
    {
        Begin();
        if (!_exploding)
        {
            return;
        }

        _explodeElapsed += Time.DeltaTime;
        float t = ExplodeDuration <= 0f ? 1f : Math.Clamp(_explodeElapsed / ExplodeDuration, 0f, 1f);
        float s = _scaleAtExplosion + ((ExplodedScale - _scaleAtExplosion) * t);
        Transform.LocalScale = new Vector3(s, s, s);
        if (Nova is not null)
        {
            Nova.Color = Nova.Color with { A = 1f - (0.7f * t) };
        }

        if (t >= 1f)
        {
            Despawn();
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (_exploding || LivingEnemyOf(other) is null)
        {
            return;
        }

        Explode();
    }

    /// <summary>Starts the burst.</summary>
    public void Explode()
    {
        if (_exploding)
        {
            return;
        }

        _exploding = true;
        _explodeElapsed = 0f;
        _scaleAtExplosion = Transform.LocalScale.X;
        SetShown(Body, false);
        SetShown(Nova, true);
        if (Nova is not null)
        {
            Nova.Color = Nova.Color with { A = 1f };
        }
    }

    private static void SetShown(SpriteRenderer? renderer, bool shown)
    {
        if (renderer is not null)
        {
            renderer.Enabled = shown;
        }
    }

    private void Begin()
    {
        if (!Begun)
        {
            Begun = true;
            _startPosition = Transform.Position;
        }
    }

    protected override void OnCloned(Component original)
    {
        _buffer = new Collider2D[BufferSize];
        _hit = [];
    }
}
