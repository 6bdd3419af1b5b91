using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using Engine.Timing;

namespace Game.Board2;

/// <summary>
/// A straight enemy shot: it flies at <see cref="Velocity"/>, or, with <see cref="AlignToPlayer"/>,
/// at the same speed towards where the ship was when it was fired. It is removed on hitting the
/// ship, outside the field (|x| &gt; 8 or |y| &gt; 15) and when the fight ends.
/// </summary>
public sealed class EnemyBulletStraight : EnemyBullet
{
    public const float FieldHalfWidth = 8f;
    public const float FieldHalfHeight = 15f;

    private bool _usedUp;

    /// <summary>Units per second; straight down by default.</summary>
    public Vector2 Velocity { get; set; } = new(0f, -10f);

    /// <summary>Aim at the ship when fired, keeping the speed of <see cref="Velocity"/>.</summary>
    public bool AlignToPlayer { get; set; }

    /// <summary>Turn the shot's sprite to face its flight direction.</summary>
    public bool FaceVelocity { get; set; }

    public override void ResetFrom(Component template)
    {
        base.ResetFrom(template);
        var t = (EnemyBulletStraight)template;
        Velocity = t.Velocity;
        AlignToPlayer = t.AlignToPlayer;
        FaceVelocity = t.FaceVelocity;
        _usedUp = false;
    }

    protected override void Update()
    {
        if (!Begun)
        {
            Begin();
        }

        var p = Transform.Position;
        if (!Context.IsFighting || MathF.Abs(p.X) > FieldHalfWidth || MathF.Abs(p.Y) > FieldHalfHeight)
        {
            Despawn();
            return;
        }

        float dt = Time.DeltaTime;
        Transform.Position = new Vector3(p.X + (Velocity.X * dt), p.Y + (Velocity.Y * dt), p.Z);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (_usedUp || other.GetComponent<SpaceshipControl>() is not { } ship)
        {
            return;
        }

        _usedUp = true;
        ship.DamagePlayer(Damage, Transform.Position);
        Despawn();
    }

    private void Begin()
    {
        Begun = true;
        if (AlignToPlayer && Context.Player is { } player && EngineObject.IsAlive(player))
        {
            var from = Transform.Position;
            var to = player.Transform.Position;
            var d = new Vector2(to.X - from.X, to.Y - from.Y);
            float length = d.Length();
            var dir = length < 1e-5f ? Vector2.Zero : d / length;
            Velocity = dir * Velocity.Length();
        }

        if (FaceVelocity && Velocity.LengthSquared() > 1e-10f)
        {
            // the sprite's nose is its local down axis
            Transform.Rotation = MathF.Atan2(Velocity.X, -Velocity.Y) * (180f / MathF.PI);
        }
    }
}
