/*
 * Gives the physics tests their engine, their objects and their clock. The spawn helpers are
 * static and create objects in the engine that is current, so a PhysicsScene must exist before
 * they are called. Tests place objects with them, then advance time with Step or query Physics
 * directly.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using Engine.Timing;
using Starhive.Testing;

namespace Engine.Tests.Physics;

/// <summary>A fresh engine made current on the test's thread, with helpers to place colliders and run physics steps.</summary>
internal sealed class PhysicsScene : TestEngine
{
    public PhysicsWorld Physics => Engine.Physics;

    public static GameObject Spawn(string name, float x, float y, int layer = Layers.Default, Transform? parent = null)
    {
        var obj = new GameObject(name, parent) { Layer = layer };
        // Set after parenting and in world space, so x and y are not relative to the parent. Depth
        // becomes 0.
        obj.Transform.Position = new Vector3(x, y, 0f);
        return obj;
    }

    public static CircleCollider2D Circle(string name, float x, float y, float radius = 0.5f, bool trigger = false, int layer = Layers.Default)
    {
        var collider = Spawn(name, x, y, layer).AddComponent<CircleCollider2D>();
        collider.Radius = radius;
        collider.IsTrigger = trigger;
        return collider;
    }

    public static BoxCollider2D Box(string name, float x, float y, float width, float height, float rotation = 0f, bool trigger = false, int layer = Layers.Default)
    {
        var obj = Spawn(name, x, y, layer);
        obj.Transform.Rotation = rotation;
        var collider = obj.AddComponent<BoxCollider2D>();
        collider.Size = new Vector2(width, height);
        collider.IsTrigger = trigger;
        return collider;
    }

    /// <summary>Runs frames of exactly one physics step each.</summary>
    public void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++)
        {
            // Runs a whole frame, so script callbacks such as Start and FixedUpdate run as well,
            // which calling Physics.Step alone would not show.
            Engine.Frame(TimeState.FixedStep);
        }
    }
}
