using System.Numerics;

namespace Engine.Objects;

/// <summary>
/// Position, z rotation (degrees, counter-clockwise) and scale of an object relative to its parent.
/// The world is 2D with a depth value: x and y go through rotation and scale, z is only added up.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    // the world matrix as of Version: a transform is asked for it many times between its changes
    // (every point it maps, every child's own), and each build takes a sine and a cosine per ancestor
    private Matrix3x2 _world;
    private int _worldVersion;
    private bool _hasWorld;

    internal Transform(GameObject gameObject)
    {
        GameObject = gameObject;
    }

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    /// <summary>Bumped on every change of this transform or an ancestor's; lets caches know when to recompute.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Touch();
        }
    }

    /// <summary>Rotation about the screen axis in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            Touch();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Touch();
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation in degrees.</summary>
    public float Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation + _localRotation;
        set => LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    /// <summary>World scale (the product of the scales up the chain; rotation is not taken into account).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>The direction of the local +y axis in the world.</summary>
    public Vector2 Up
    {
        get
        {
            float r = Rotation * (MathF.PI / 180f);
            return new Vector2(-MathF.Sin(r), MathF.Cos(r));
        }
    }

    /// <summary>The direction of the local +x axis in the world.</summary>
    public Vector2 Right
    {
        get
        {
            float r = Rotation * (MathF.PI / 180f);
            return new Vector2(MathF.Cos(r), MathF.Sin(r));
        }
    }

    /// <summary>Local-to-world matrix of the x/y plane.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            if (!_hasWorld || _worldVersion != Version)
            {
                var local = Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
                    * Matrix3x2.CreateRotation(_localRotation * (MathF.PI / 180f))
                    * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);
                _world = Parent is null ? local : local * Parent.LocalToWorld;
                _worldVersion = Version;
                _hasWorld = true;
            }

            return _world;
        }
    }

    private float WorldZ => Parent is null ? _localPosition.Z : Parent.WorldZ + _localPosition.Z;

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector2.Transform(new Vector2(local.X, local.Y), LocalToWorld);
        return new Vector3(p.X, p.Y, WorldZ + local.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        if (!Matrix3x2.Invert(LocalToWorld, out var inverse))
        {
            // a zero scale collapses the plane; any point maps to the origin
            return new Vector3(0f, 0f, world.Z - WorldZ);
        }

        var p = Vector2.Transform(new Vector2(world.X, world.Y), inverse);
        return new Vector3(p.X, p.Y, world.Z - WorldZ);
    }

    /// <summary>Re-parents this transform. With <paramref name="keepWorldPosition"/> the world position stays.</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot make '{GameObject.Name}' a child of its own descendant '{parent!.GameObject.Name}'.");
            }
        }

        var world = Position;
        float worldRotation = Rotation;
        bool wasActive = GameObject.ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (parent is not null && parent.GameObject.Scene != GameObject.Scene)
        {
            GameObject.SetScene(parent.GameObject.Scene);
        }

        if (keepWorldPosition)
        {
            Position = world;
            Rotation = worldRotation;
        }
        else
        {
            Touch();
        }

        GameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;

    public void SetAsLastSibling()
    {
        if (Parent is null)
        {
            return;
        }

        Parent._children.Remove(this);
        Parent._children.Add(this);
    }

    /// <summary>Finds a direct child by name, or a path of names joined by "/".</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current._children)
            {
                if (c.GameObject.Name == part)
                {
                    next = c;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    internal void RemoveChildForDestroy(Transform child) => _children.Remove(child);

    internal void DetachFromParentForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
        Touch();
    }

    private void Touch()
    {
        Version++;
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].Touch();
        }
    }
}
