using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using Engine.Timing;

namespace Game.Board2;

/// <summary>
/// The basic shot: it climbs at the y part of <see cref="Velocity"/>, wobbling sideways around its
/// start column by <see cref="SinAmplitude"/>, and hits the first enemy it touches.
/// </summary>
public sealed class BulletStraight : Bullet
{
    /// <summary>Shots further than this from the world origin are removed.</summary>
    public const float MaxDistance = 50f;

    private Vector3 _startPosition;
    private float _time;
    private bool _usedUp;

    /// <summary>Units per second (only the y part moves the shot for more than one frame).</summary>
    public Vector2 Velocity { get; set; } = new(0f, 10f);

    public float SinAmplitude { get; set; }

    public override string GetInfoDescription() => UI.UiTexts.StraightDescription.Get();

    public override void ResetFrom(Component template)
    {
        base.ResetFrom(template);
        var t = (BulletStraight)template;
        Velocity = t.Velocity;
        SinAmplitude = t.SinAmplitude;
        _time = 0f;
        _usedUp = false;
        _startPosition = Vector3.Zero;
    }

    protected override void Update()
    {
        if (!Begun)
        {
            Begun = true;
            _startPosition = Transform.Position;
        }

        if (!Context.IsFighting)
        {
            Despawn();
            return;
        }

        float dt = Time.DeltaTime;
        _time += dt;
        var p = Transform.Position;
        p = new Vector3(_startPosition.X + (MathF.Sin(6f * _time) * SinAmplitude), p.Y, 0f);
        p += new Vector3(Velocity.X * dt, Velocity.Y * dt, 0f);
        Transform.Position = p;
        if (p.LengthSquared() > MaxDistance * MaxDistance)
        {
            Despawn();
        }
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
}
