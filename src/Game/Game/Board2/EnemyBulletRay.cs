using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Engine.Timing;

namespace Game.Board2;

/// <summary>
/// An enemy's charged beam: it fades in over <see cref="Timeout"/> while it follows its source,
/// then strikes once along its collider, flickers out and is removed. It hurts the ship at most once.
/// A beam whose source dies before it strikes vanishes without damage.
/// </summary>
public sealed class EnemyBulletRay : EnemyBullet
{
    /// <summary>Room for the colliders one strike can find; hits beyond it are ignored.</summary>
    public const int BufferSize = 64;

    [ThreadStatic]
    private static Collider2D[]? _sharedBuffer;

    private bool _preparing = true;
    private float _elapsed;

    /// <summary>The beam's sprite; tinted red, its alpha shows the charge.</summary>
    public SpriteRenderer? Visuals { get; set; }

    /// <summary>The full-width blast shown while the beam strikes (optional).</summary>
    public SpriteRenderer? Blast { get; set; }

    /// <summary>The collider that defines the line the beam hits.</summary>
    public Collider2D? Area { get; set; }

    /// <summary>Charge time in seconds.</summary>
    public float Timeout { get; set; } = 0.6f;

    /// <summary>Enemy beams alive now (each also counts in <see cref="EnemyBullet.BulletsCount"/>).</summary>
    public static int BulletRaysCount => EnemyShotCounter.Current.Rays;

    public bool IsPreparing => _preparing;

    public override void ResetFrom(Component template)
    {
        base.ResetFrom(template);
        var t = (EnemyBulletRay)template;
        Timeout = t.Timeout;
        _preparing = true;
        _elapsed = 0f;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        EnemyShotCounter.Current.Rays++;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EnemyShotCounter.Current.Rays--;
    }

    protected override void Update()
    {
        if (!Begun)
        {
            Begun = true;
            _preparing = true;
            _elapsed = 0f;
            SetAlpha(Visuals, 0f, new Color(1f, 0f, 0f, 0f));
            if (Blast is not null)
            {
                Blast.Enabled = false;
            }
        }

        if (!BattleContext.IsFighting)
        {
            Despawn();
            return;
        }

        _elapsed += Time.DeltaTime;
        if (_preparing)
        {
            if (!EngineObject.IsAlive(Source))
            {
                Despawn();
                return;
            }

            Transform.Position = Source!.Transform.Position;
            SetAlpha(Visuals, Timeout <= 0f ? 1f : Math.Clamp(_elapsed / Timeout, 0f, 1f));
            if (_elapsed >= Timeout)
            {
                DealDamage();
            }

            return;
        }

        float alpha = BeamFlicker.Alpha(_elapsed);
        SetAlpha(Visuals, alpha);
        SetAlpha(Blast, alpha);
        if (_elapsed >= BeamFlicker.Duration)
        {
            Despawn();
        }
    }

    private void DealDamage()
    {
        _preparing = false;
        _elapsed = 0f;
        SetAlpha(Visuals, 1f);
        if (Blast is not null)
        {
            Blast.Enabled = true;
            SetAlpha(Blast, 1f);
        }

        if (Area is null)
        {
            return;
        }

        var buffer = _sharedBuffer ??= new Collider2D[BufferSize];
        int n = Area.Overlap(new ContactFilter2D(Layers.MaskOf(Layers.Characters), true), buffer);
        for (int i = 0; i < n; i++)
        {
            var ship = buffer[i].GetComponent<SpaceshipControl>();
            if (ship is not null)
            {
                ship.DamagePlayer(Damage);
                break;
            }
        }

        Array.Clear(buffer, 0, n);
    }

    private static void SetAlpha(SpriteRenderer? renderer, float alpha, Color? color = null)
    {
        if (renderer is not null)
        {
            renderer.Color = (color ?? renderer.Color) with { A = alpha };
        }
    }
}
