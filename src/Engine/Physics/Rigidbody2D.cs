using System.Numerics;
using Engine.Objects;

namespace Engine.Physics;

/// <summary>
/// A 2D body: the colliders on its object and on child objects move with it as one. A kinematic
/// body (the default) is moved on every physics step, to the target of its last
/// <see cref="MovePosition"/> call if there is one, otherwise by <see cref="Velocity"/>; the
/// transform follows at once. A static body is never moved by the steps. There is no simulated
/// (dynamic) motion: no gravity, forces or collision response.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private Vector2 _velocity;
    private Vector2 _pendingMove;
    private bool _hasPendingMove;

    public RigidbodyType2D BodyType { get; set; } = RigidbodyType2D.Kinematic;

    public bool IsKinematic => BodyType == RigidbodyType2D.Kinematic;

    /// <summary>World position of the body's object (x, y); setting it moves the object at once and cancels a pending <see cref="MovePosition"/>.</summary>
    public Vector2 Position
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }

        set
        {
            _hasPendingMove = false;
            SetPosition(value);
        }
    }

    /// <summary>Units per second a kinematic body travels on every physics step; ignored by static bodies.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A body velocity must be finite.");
            }

            _velocity = value;
        }
    }

    /// <summary>True from a <see cref="MovePosition"/> call until the physics step that carries it out.</summary>
    public bool HasPendingMove => _hasPendingMove;

    /// <summary>The world this body is registered with; null while inactive or disabled.</summary>
    internal PhysicsWorld? World { get; set; }

    internal int WorldIndex { get; set; } = -1;

    /// <summary>
    /// Makes a kinematic body end the next physics step at <paramref name="position"/> (the last call
    /// before the step wins; <see cref="Velocity"/> is not applied on that step). Static bodies ignore it.
    /// </summary>
    public void MovePosition(Vector2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
        {
            throw new ArgumentOutOfRangeException(nameof(position), position, "A body position must be finite.");
        }

        _pendingMove = position;
        _hasPendingMove = true;
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds.</summary>
    internal void Advance(float dt)
    {
        if (BodyType != RigidbodyType2D.Kinematic)
        {
            _hasPendingMove = false;
            return;
        }

        if (_hasPendingMove)
        {
            _hasPendingMove = false;
            SetPosition(_pendingMove);
        }
        else if (_velocity != Vector2.Zero)
        {
            SetPosition(Position + (_velocity * dt));
        }
    }

    protected internal override void OnEnable() => EngineContext.Current.Physics.Register(this);

    protected internal override void OnDisable()
    {
        _hasPendingMove = false;
        World?.Unregister(this);
    }

    protected internal override void OnDestroy() => World?.Unregister(this);

    protected internal override void OnCloned(Component original)
    {
        World = null;
        WorldIndex = -1;
        _hasPendingMove = false;
    }

    private void SetPosition(Vector2 position)
    {
        var transform = Transform;
        var current = transform.Position;
        transform.Position = new Vector3(position.X, position.Y, current.Z);
    }
}
