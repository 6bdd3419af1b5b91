using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Engine.Timing;
using Game.Art;
using Game.Battle;

namespace Game.Board2;

/// <summary>
/// An enemy's charged beam: it fades in over <see cref="Timeout"/> while it follows its source,
/// then strikes once along its collider, flickers out and is removed. It hurts the ship at most once.
/// A beam whose source dies before it strikes vanishes without damage.
/// </summary>
public sealed class EnemyBulletRay : EnemyBullet, IChargedBeam
{
    private BeamCycle _cycle = new() { Preparing = true };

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

    public bool IsPreparing => _cycle.Preparing;

    public override void ResetFrom(Component template)
    {
        base.ResetFrom(template);
        var t = (EnemyBulletRay)template;
        Timeout = t.Timeout;
        _cycle.Restart();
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
            _cycle.Begin(this, BattleArt.EnemyShotBody with { A = 0f });
        }

        if (!Context.IsFighting)
        {
            Despawn();
            return;
        }

        if (_cycle.Preparing)
        {
            // a beam whose source is gone vanishes without striking
            if (!EngineObject.IsAlive(Source))
            {
                Despawn();
                return;
            }

            Transform.Position = Source!.Transform.Position;
        }

        if (_cycle.Run(this, Time.DeltaTime))
        {
            Despawn();
        }
    }

    /// <summary>Hurts the ship, once, and ends the strike; anything else on its line is passed by.</summary>
    bool IChargedBeam.Hit(Collider2D other)
    {
        var ship = other.GetComponent<SpaceshipControl>();
        if (ship is null)
        {
            return true;
        }

        // the beam lands where its column crosses the ship
        var at = ship.Transform.Position;
        ship.DamagePlayer(Damage, new System.Numerics.Vector3(Transform.Position.X, at.Y, at.Z));
        return false;
    }
}
