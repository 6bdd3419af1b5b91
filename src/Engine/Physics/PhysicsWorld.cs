namespace Engine.Physics;

/// <summary>The 2D physics of an engine instance.</summary>
public sealed partial class PhysicsWorld
{
    internal PhysicsWorld()
    {
    }

    /// <summary>One fixed step: bodies moved, contacts found, trigger-enter callbacks raised.</summary>
    internal void Step(float dt)
    {
    }
}

public sealed partial class PhysicsWorld
{
    /// <summary>Colliders (on the layers of <paramref name="layerMask"/>) containing a point, written into <paramref name="results"/>; returns how many.</summary>
    public int OverlapPoint(System.Numerics.Vector2 point, int layerMask, Collider2D[] results) => 0;
}
