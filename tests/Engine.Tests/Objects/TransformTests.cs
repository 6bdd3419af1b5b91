/*
 * Checks that world positions stay right when something up the parent chain changes after they
 * have been read. Each case builds the same chain, reads world values, makes one named change and
 * reads again. The answers are compared with Expected, which walks the chain from the local values
 * alone and so keeps nothing from earlier reads.
 */
using System.Numerics;
using Engine.Objects;
using Starhive.Testing;

namespace Engine.Tests.Objects;

/// <summary>A transform's world placement follows every change up its chain, however often it was read before.</summary>
public sealed class TransformTests
{
    /// <summary>
    /// Each name must match a case label in the test's switch; a name without one would change
    /// nothing, and the comparison would hold without testing anything.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "grandparent moved", "grandparent turned", "grandparent scaled", "parent moved", "own place",
        "re-parented keeping the world place", "re-parented keeping the local place", "detached",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void TheWorldPlacementFollowsAChangeMadeAfterItWasRead(string change)
    {
        using var t = new TestEngine();
        var (grandparent, parent, child, other) = Chain();
        var point = new Vector3(1f, 2f, 0f);

        // read first, so that anything kept from the reading would show
        _ = child.Position;
        _ = child.TransformPoint(point);
        _ = parent.LocalToWorld;

        switch (change)
        {
            case "grandparent moved": grandparent.Position = new Vector3(-4f, 9f, 0f); break;
            case "grandparent turned": grandparent.LocalRotation = 73f; break;
            case "grandparent scaled": grandparent.LocalScale = new Vector3(0.5f, 3f, 1f); break;
            case "parent moved": parent.LocalPosition = new Vector3(6f, -1f, 0f); break;
            case "own place": child.LocalPosition = new Vector3(0f, 8f, 0f); break;
            case "re-parented keeping the world place": child.SetParent(other); break;
            case "re-parented keeping the local place": child.SetParent(other, keepWorldPosition: false); break;
            case "detached": child.DetachFromParentForDestroy(); break;
        }

        // Expected uses the local values as they stand after the change, including any that
        // re-parenting rewrote.
        Near(Expected(child, point), child.TransformPoint(point));
        Near(Expected(child, Vector3.Zero), child.Position);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private static (Transform Grandparent, Transform Parent, Transform Child, Transform Other) Chain()
    {
        var grandparent = new GameObject("grandparent").Transform;
        grandparent.LocalPosition = new Vector3(10f, 20f, 0f);
        grandparent.LocalRotation = 30f;
        grandparent.LocalScale = new Vector3(2f, 2f, 1f);
        var parent = new GameObject("parent").Transform;
        parent.SetParent(grandparent, keepWorldPosition: false);
        parent.LocalPosition = new Vector3(3f, 0f, 0f);
        parent.LocalRotation = -45f;
        var child = new GameObject("child").Transform;
        child.SetParent(parent, keepWorldPosition: false);
        child.LocalPosition = new Vector3(0f, 5f, 0f);
        var other = new GameObject("other").Transform;
        other.LocalPosition = new Vector3(-7f, 1f, 0f);
        other.LocalRotation = 90f;
        return (grandparent, parent, child, other);
    }

    /// <summary>The point mapped by composing every local placement up the chain anew.</summary>
    private static Vector3 Expected(Transform transform, Vector3 point)
    {
        var world = new Vector2(point.X, point.Y);
        float z = point.Z;
        for (var t = transform; t is not null; t = t.Parent)
        {
            // Row vectors take the leftmost matrix first: scale, then rotation, then translation.
            // In the unchanged chain the child's origin becomes (0, 5), then about (6.54, 3.54)
            // after the parent's -45 degrees and offset, then about (17.78, 32.66) after the
            // grandparent's scale of 2, 30 degrees and offset.
            var local = Matrix3x2.CreateScale(t.LocalScale.X, t.LocalScale.Y)
                * Matrix3x2.CreateRotation(t.LocalRotation * (MathF.PI / 180f))
                * Matrix3x2.CreateTranslation(t.LocalPosition.X, t.LocalPosition.Y);
            world = Vector2.Transform(world, local);
            // Depth is only summed, with no scale applied; the positions used in these tests all
            // have z 0.
            z += t.LocalPosition.Z;
        }

        return new Vector3(world.X, world.Y, z);
    }
}
