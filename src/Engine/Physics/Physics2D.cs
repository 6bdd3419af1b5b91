/*
 * Static entry point that forwards each call, arguments unchanged, to the current engine's
 * PhysicsWorld, which does the checking and the work. Overlap queries first sync moved colliders,
 * then fill the caller's array and return the count written; entries past that count keep their
 * old contents. Ignored layer pairs belong to that one world and affect contacts, not queries.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>The physics of the engine running on this thread (<see cref="EngineContext.Current"/>); see <see cref="PhysicsWorld"/>.</summary>
public static class Physics2D
{
    /// <summary>
    /// Looked up on every call and not cached, so a call reaches the engine that is current at that
    /// moment.
    /// </summary>
    private static PhysicsWorld World => EngineContext.Current.Physics;

    /// <inheritdoc cref="PhysicsWorld.OverlapPoint"/>
    public static int OverlapPoint(Vector2 point, int layerMask, Collider2D[] results, bool includeTriggers = true) =>
        World.OverlapPoint(point, layerMask, results, includeTriggers);

    /// <inheritdoc cref="PhysicsWorld.OverlapCircle"/>
    public static int OverlapCircle(Vector2 center, float radius, int layerMask, Collider2D[] results, bool includeTriggers = true) =>
        World.OverlapCircle(center, radius, layerMask, results, includeTriggers);

    /// <inheritdoc cref="PhysicsWorld.OverlapBox"/>
    public static int OverlapBox(Vector2 center, Vector2 size, float angle, int layerMask, Collider2D[] results, bool includeTriggers = true) =>
        World.OverlapBox(center, size, angle, layerMask, results, includeTriggers);

    /// <inheritdoc cref="PhysicsWorld.OverlapCollider"/>
    public static int OverlapCollider(Collider2D collider, ContactFilter2D filter, Collider2D[] results) =>
        World.OverlapCollider(collider, filter, results);

    /// <inheritdoc cref="PhysicsWorld.IgnoreLayerCollision"/>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) =>
        World.IgnoreLayerCollision(layer1, layer2, ignore);

    /// <inheritdoc cref="PhysicsWorld.GetIgnoreLayerCollision"/>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);
}
