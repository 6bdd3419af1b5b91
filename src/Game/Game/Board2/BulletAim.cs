using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using Engine.Timing;
using Utils;

namespace Game.Board2;

/// <summary>
/// The homing missile: it locks on the enemy the battle controller picks (the least targeted one
/// closest to its line of flight), turns towards it, faster the further above it the missile is,
/// and flies along its own up axis until it hits, runs out of targets or the fight ends.
/// </summary>
public sealed class BulletAim : Bullet
{
    private Enemy? _target;
    private bool _usedUp;
    private float _adaptedRotSpeed;

    public float Speed { get; set; } = 10f;

    /// <summary>Base turn rate, degrees per second.</summary>
    public float RotSpeed { get; set; } = 300f;

    /// <summary>The enemy the missile is locked on.</summary>
    public Enemy? Target => _target;

    /// <summary>The turn rate now; it only grows during a flight.</summary>
    public float AdaptedRotSpeed => _adaptedRotSpeed;

    public override string GetInfoDescription() => UI.UiTexts.AimDescription.Get();

    public override void ResetFrom(Component template)
    {
        base.ResetFrom(template);
        var t = (BulletAim)template;
        Speed = t.Speed;
        RotSpeed = t.RotSpeed;
        _target = null;
        _usedUp = false;
        _adaptedRotSpeed = t.RotSpeed;
    }

    protected override void Update()
    {
        if (!Begun)
        {
            Begun = true;
            _adaptedRotSpeed = RotSpeed;
        }

        if (!Context.IsFighting)
        {
            Despawn();
            return;
        }

        if (!IsLiving(_target))
        {
            _target = Context.Battle?.GetClosestTargetEnemy(Transform);
            if (_target is null)
            {
                Despawn();
                return;
            }

            _target.TargetedByRockets++;
        }

        var position = Transform.Position;
        var to = _target!.Transform.Position - position;
        float desired = MathF.Atan2(-to.X, to.Y) * (180f / MathF.PI);
        float dy = position.Y - _target.Transform.Position.Y;
        if (dy > 0f)
        {
            float candidate = RotSpeed + (Math.Clamp(dy * 0.33f, 0f, 1f) * (360f - RotSpeed));
            _adaptedRotSpeed = MathF.Max(_adaptedRotSpeed, candidate);
        }

        float dt = Time.DeltaTime;
        Transform.Rotation = Angles.RotateTowards(Transform.Rotation, desired, _adaptedRotSpeed * dt);
        var up = Transform.Up;
        Transform.Position = position + (new Vector3(up.X, up.Y, 0f) * (Speed * dt));
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (_usedUp || LivingEnemyOf(other) is not { } enemy)
        {
            return;
        }

        _usedUp = true;
        enemy.DamageEnemy(Damage);
        Despawn();
    }

    protected override void OnDisable()
    {
        // the lock ends with the missile
        if (_target is not null && IsAlive(_target))
        {
            _target.TargetedByRockets--;
        }

        _target = null;
    }

    private static bool IsLiving(Enemy? enemy) => enemy is not null && IsAlive(enemy) && !enemy.IsDead;
}
