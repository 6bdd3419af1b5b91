using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Engine.Physics;

/// <summary>
/// Exact overlap of two convex pieces, with the physics library's tests: the circle manifolds for
/// circles, and the GJK distance for two polygons (the polygon manifold misses some deep overlaps,
/// such as a small polygon well inside a large one). Nothing here allocates.
/// </summary>
internal static class NarrowPhase
{
    private const float TouchDistance = 10f * Settings.Epsilon;

    public static bool Overlap(ShapePiece a, ref ATransform poseA, ShapePiece b, ref ATransform poseB)
    {
        if (a.IsDegenerate || b.IsDegenerate)
        {
            return false;
        }

        var manifold = default(Manifold);
        if (a.Circle is { } circleA)
        {
            if (b.Circle is { } circleB)
            {
                Collision.CollideCircles(ref manifold, circleA, ref poseA, circleB, ref poseB);
            }
            else
            {
                Collision.CollidePolygonAndCircle(ref manifold, b.Polygon!, ref poseB, circleA, ref poseA);
            }

            return manifold.PointCount > 0;
        }

        if (b.Circle is { } circle)
        {
            Collision.CollidePolygonAndCircle(ref manifold, a.Polygon!, ref poseA, circle, ref poseB);
            return manifold.PointCount > 0;
        }

        var input = new DistanceInput
        {
            ProxyA = a.Proxy,
            ProxyB = b.Proxy,
            TransformA = poseA,
            TransformB = poseB,
            UseRadii = true,
        };
        Distance.ComputeDistance(out var output, out _, input);
        return output.Distance < TouchDistance;
    }
}
