using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Common.PolygonManipulation;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using NVector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>
/// Turns the outline of a polygon collider into counter-clockwise convex parts of at most
/// <see cref="Settings.MaxPolygonVertices"/> vertices each: a convex outline stays whole (or is fanned
/// into parts when it has more corners), a concave one is split with the Bayazit decomposition.
/// Outlines that cross themselves or enclose no area are rejected.
/// </summary>
internal static class PolygonDecomposer
{
    private const float MinArea = 1e-8f;

    /// <exception cref="ArgumentException">The outline has fewer than 3 points, a non-finite point, crossing edges or no area.</exception>
    public static Vertices[] Decompose(IReadOnlyList<NVector2> points, string paramName)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 3)
        {
            throw new ArgumentException($"A polygon collider needs at least 3 points, got {points.Count}.", paramName);
        }

        var outline = new Vertices(points.Count);
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                throw new ArgumentException($"Point {i} of the polygon collider is not a finite number: {p}.", paramName);
            }

            var v = new AVector2(p.X, p.Y);
            if (outline.Count == 0 || outline[^1] != v)
            {
                outline.Add(v);
            }
        }

        if (outline.Count > 1 && outline[^1] == outline[0])
        {
            outline.RemoveAt(outline.Count - 1);
        }

        if (outline.Count >= 3)
        {
            outline = SimplifyTools.CollinearSimplify(outline, 0f);
        }

        if (outline.Count < 3)
        {
            throw new ArgumentException("The points of the polygon collider enclose no area.", paramName);
        }

        if (!outline.IsSimple())
        {
            throw new ArgumentException("The points of the polygon collider must form a simple outline: two of its edges cross.", paramName);
        }

        if (!(outline.GetArea() > MinArea))
        {
            throw new ArgumentException("The points of the polygon collider enclose no area.", paramName);
        }

        outline.ForceCounterClockWise();
        List<Vertices> convex = outline.IsConvex()
            ? [outline]
            : Triangulate.ConvexPartition(outline, TriangulationAlgorithm.Bayazit, discardAndFixInvalid: true, tolerance: 0.001f, skipSanityChecks: false);

        var parts = new List<Vertices>(convex.Count);
        foreach (var part in convex)
        {
            var clean = part.Count > 3 ? SimplifyTools.CollinearSimplify(part, 0f) : part;
            if (clean.Count < 3 || !(clean.GetArea() > MinArea))
            {
                continue;
            }

            clean.ForceCounterClockWise();
            if (clean.IsConvex())
            {
                AddFanned(clean, parts);
                continue;
            }

            // a part the decomposition left concave is cut into triangles, which are always convex
            foreach (var triangle in Triangulate.ConvexPartition(clean, TriangulationAlgorithm.Earclip, discardAndFixInvalid: true, tolerance: 0.001f, skipSanityChecks: false))
            {
                if (triangle.Count >= 3 && triangle.GetArea() > MinArea)
                {
                    triangle.ForceCounterClockWise();
                    AddFanned(triangle, parts);
                }
            }
        }

        if (parts.Count == 0)
        {
            throw new ArgumentException("The points of the polygon collider enclose no area.", paramName);
        }

        return [.. parts];
    }

    /// <summary>Splits a convex outline with too many corners into fans around its first vertex.</summary>
    private static void AddFanned(Vertices convex, List<Vertices> parts)
    {
        int max = Settings.MaxPolygonVertices;
        if (convex.Count <= max)
        {
            parts.Add(convex);
            return;
        }

        int last = convex.Count - 1;
        for (int start = 1; start < last;)
        {
            int end = Math.Min(start + max - 2, last);
            var fan = new Vertices(end - start + 2) { convex[0] };
            for (int i = start; i <= end; i++)
            {
                fan.Add(convex[i]);
            }

            parts.Add(fan);
            start = end;
        }
    }
}
