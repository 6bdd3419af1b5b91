using Engine.Objects;
using nkast.Aether.Physics2D.Collision;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using NVector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>
/// Base of the 2D colliders. A collider's shape sits at <see cref="Offset"/> in its object's local
/// frame and follows the object's world position, z rotation and lossy scale. While active and
/// enabled it belongs to the engine's <see cref="PhysicsWorld"/>: it shows up in overlap queries on
/// its object's layer, and a trigger collider raises <c>OnTriggerEnter2D</c> when it starts touching
/// another collider. Moved objects are picked up before every physics step and every query.
/// </summary>
public abstract class Collider2D : Component
{
    private const float DegreesToRadians = MathF.PI / 180f;

    private NVector2 _offset;
    private bool _isTrigger;
    private bool _shapeDirty = true;
    private bool _posed;
    private int _syncedVersion;
    private NVector2 _syncedScale;
    private bool _inert = true;
    private Rigidbody2D? _attached;
    private int _attachedVersion;
    private int _attachedEpoch = -1;

    /// <summary>World pose of the shapes (position and rotation; the scale is baked into the shapes).</summary>
    internal ATransform Pose;

    /// <summary>Tight world box of the shapes.</summary>
    internal AABB Box;

    /// <summary>The world this collider is registered with; null while inactive or disabled.</summary>
    internal PhysicsWorld? World { get; set; }

    /// <summary>Registration number in <see cref="World"/>: orders query results and contact callbacks.</summary>
    internal int Serial { get; set; }

    internal int WorldIndex { get; set; } = -1;

    /// <summary>Centre of the shape in the object's local frame (scaled with the object).</summary>
    public NVector2 Offset
    {
        get => _offset;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A collider offset must be finite.");
            }

            _offset = value;
            MarkShapeDirty();
        }
    }

    /// <summary>
    /// A trigger only reports contacts (<c>OnTriggerEnter2D</c>); queries can leave triggers out.
    /// Contacts are reported only for pairs where at least one collider is a trigger.
    /// </summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>
    /// The nearest active and enabled <see cref="Rigidbody2D"/> on this object or an ancestor: the body
    /// this collider moves with. Colliders of one body never touch each other.
    /// </summary>
    public Rigidbody2D? AttachedRigidbody
    {
        get
        {
            int epoch = World?.BodyEpoch ?? -1;
            int version = Transform.Version;
            if (epoch < 0 || epoch != _attachedEpoch || version != _attachedVersion)
            {
                _attached = FindBody();
                _attachedEpoch = epoch;
                _attachedVersion = version;
            }

            return _attached;
        }
    }

    /// <summary>World-aligned box around the shape as it is now.</summary>
    public Bounds2D Bounds
    {
        get
        {
            Sync();
            return new Bounds2D(new NVector2(Box.LowerBound.X, Box.LowerBound.Y), new NVector2(Box.UpperBound.X, Box.UpperBound.Y));
        }
    }

    /// <summary>True when the shape has no area (zero size or zero scale); such a collider touches nothing.</summary>
    public bool IsEmpty
    {
        get
        {
            Sync();
            return _inert;
        }
    }

    internal bool IsInert => _inert;

    internal abstract int PieceCount { get; }

    internal abstract ShapePiece GetPiece(int index);

    /// <summary>Whether a world point lies inside the shape (or on its outline).</summary>
    public bool OverlapPoint(NVector2 point)
    {
        Sync();
        return ContainsSynced(new AVector2(point.X, point.Y));
    }

    /// <summary>Colliders overlapping this one, accepted by <paramref name="filter"/>, into <paramref name="results"/>; see <see cref="PhysicsWorld.OverlapCollider"/>.</summary>
    public int Overlap(ContactFilter2D filter, Collider2D[] results) =>
        (World ?? EngineContext.Current.Physics).OverlapCollider(this, filter, results);

    /// <summary>True when the collider or an object up its hierarchy has been destroyed or is about to be.</summary>
    internal bool IsGone
    {
        get
        {
            if (IsDestroyRequested)
            {
                return true;
            }

            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject.IsDestroyRequested)
                {
                    return true;
                }
            }

            return false;
        }
    }

    internal bool ContainsSynced(AVector2 point)
    {
        if (_inert || !Box.Contains(ref point))
        {
            return false;
        }

        for (int i = 0; i < PieceCount; i++)
        {
            var piece = GetPiece(i);
            if (!piece.IsDegenerate && piece.Shape.TestPoint(ref Pose, ref point))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Brings the shapes, pose and world box up to date with the transform and the shape settings.</summary>
    internal void Sync()
    {
        var transform = Transform;
        int version = transform.Version;
        if (_posed && !_shapeDirty && version == _syncedVersion)
        {
            return;
        }

        var lossy = transform.LossyScale;
        var scale = new NVector2(lossy.X, lossy.Y);
        if (_shapeDirty || !_posed || scale != _syncedScale)
        {
            UpdateShapes(scale);
            _syncedScale = scale;
            _shapeDirty = false;
        }

        var position = transform.Position;
        var center = new AVector2(position.X, position.Y);
        Pose = new ATransform(center, transform.Rotation * DegreesToRadians);
        _syncedVersion = version;
        _posed = true;

        ComputeBox(center);
    }

    /// <summary>Marks the shape for a rebuild at the next sync (a size, radius, offset or outline changed).</summary>
    private protected void MarkShapeDirty() => _shapeDirty = true;

    /// <summary>Updates the pieces for the current settings and the object's lossy scale.</summary>
    private protected abstract void UpdateShapes(NVector2 scale);

    /// <summary>Forgets the pieces (a copy made by Instantiate must not share them with its template).</summary>
    private protected abstract void DropShapes();

    protected internal override void OnEnable() => EngineContext.Current.Physics.Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);

    protected internal override void OnDestroy() => World?.Unregister(this);

    protected internal override void OnCloned(Component original)
    {
        World = null;
        Serial = 0;
        WorldIndex = -1;
        _posed = false;
        _shapeDirty = true;
        _inert = true;
        _attached = null;
        _attachedEpoch = -1;
        DropShapes();
    }

    private void ComputeBox(AVector2 center)
    {
        _inert = true;
        bool any = false;
        var box = new AABB(center, center);
        for (int i = 0; i < PieceCount; i++)
        {
            var piece = GetPiece(i);
            if (piece.IsDegenerate)
            {
                continue;
            }

            piece.Shape.ComputeAABB(out var pieceBox, ref Pose, 0);
            if (any)
            {
                box.Combine(ref pieceBox);
            }
            else
            {
                box = pieceBox;
                any = true;
            }
        }

        _inert = !any;
        Box = box;
    }

    private Rigidbody2D? FindBody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody2D { World: not null, IsDestroyRequested: false } body)
                {
                    return body;
                }
            }
        }

        return null;
    }
}
