using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Engine.Timing;
using Game.Battle;

namespace Game.Board2;

/// <summary>
/// The charged beam: it fades in over <see cref="Timeout"/> while travelling sideways with the
/// ship, then strikes every enemy along its collider at once and flickers out.
/// </summary>
public sealed class BulletRay : Bullet, IChargedBeam
{
    /// <summary>The beam's colour; its alpha shows the charge.</summary>
    public static readonly Color BeamColor = new(0.19f, 0.65f, 0.19f, 0f);

    private Vector3 _offsetToShip;
    private BeamCycle _cycle = new() { Preparing = true };

    public SpriteRenderer? Visuals { get; set; }

    /// <summary>The full-width blast shown while the beam strikes (optional).</summary>
    public SpriteRenderer? Blast { get; set; }

    /// <summary>The collider that defines the line the beam hits.</summary>
    public Collider2D? Area { get; set; }

    /// <summary>Charge time in seconds.</summary>
    public float Timeout { get; set; } = 0.6f;

    public bool IsPreparing => _cycle.Preparing;

    public override string GetInfoDescription() => UI.UiTexts.RayDescription.Get();

    public override void ResetFrom(Component template)
    {
        base.ResetFrom(template);
        Timeout = ((BulletRay)template).Timeout;
        _cycle.Restart();
        _offsetToShip = Vector3.Zero;
    }

    protected override void Update()
    {
        var ship = Context.Player;
        if (!Begun)
        {
            Begun = true;
            _cycle.Begin(this, BeamColor);
            _offsetToShip = ship is null ? Vector3.Zero : Transform.Position - ship.Transform.Position;
        }

        if (!Context.IsFighting)
        {
            Despawn();
            return;
        }

        if (_cycle.Preparing && ship is not null)
        {
            // the beam travels sideways with the ship while it charges
            Transform.Position = ship.Transform.Position + _offsetToShip;
        }

        if (_cycle.Run(this, Time.DeltaTime))
        {
            Despawn();
        }
    }

    /// <summary>Strikes every enemy collider along the beam once.</summary>
    public void DealDamage() => _cycle.Strike(this);

    bool IChargedBeam.Hit(Collider2D other)
    {
        other.GetComponentInParent<Enemy>()?.DamageEnemy(Damage);
        return true;
    }
}
