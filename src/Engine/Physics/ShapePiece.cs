using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using NVector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>
/// One convex part of a collider as an Aether shape in the collider's scaled local frame (offset and
/// lossy scale applied, rotation and position left to the pose). The shape is created once and
/// updated in place when the offset, size or scale change, so moving and rotating never allocate;
/// a polygon also keeps the distance proxy of its current vertices for the overlap test.
/// </summary>
internal sealed class ShapePiece
{
    private const float MinArea = 1e-10f;

    private readonly AVector2[]? _base;
    private NVector2 _baseCenter;
    private float _baseRadius;

    private ShapePiece(CircleShape circle)
    {
        Circle = circle;
        Shape = circle;
    }

    private ShapePiece(PolygonShape polygon, int vertexCount)
    {
        Polygon = polygon;
        Shape = polygon;
        _base = new AVector2[vertexCount];
    }

    public Shape Shape { get; }

    public CircleShape? Circle { get; }

    public PolygonShape? Polygon { get; }

    /// <summary>Overlap proxy of a polygon; refreshed whenever its vertices change.</summary>
    public DistanceProxy Proxy;

    /// <summary>True when the piece has no area (zero size or zero scale): it touches nothing.</summary>
    public bool IsDegenerate { get; private set; } = true;

    public int VertexCount => _base?.Length ?? 0;

    public static ShapePiece CreateCircle() => new(new CircleShape(1f, 0f));

    /// <summary>A polygon piece of <paramref name="vertexCount"/> vertices (3 to 8); set its outline with <see cref="SetPolygon"/>.</summary>
    public static ShapePiece CreatePolygon(int vertexCount)
    {
        // any convex outline with that many corners will do: the vertices are overwritten in place
        var start = new Vertices(vertexCount);
        for (int i = 0; i < vertexCount; i++)
        {
            float a = i * (2f * MathF.PI / vertexCount);
            start.Add(new AVector2(MathF.Cos(a), MathF.Sin(a)));
        }

        var shape = new PolygonShape(start, 0f);
        if (shape.Vertices.Count != vertexCount)
        {
            throw new InvalidOperationException($"The physics library made a polygon of {shape.Vertices.Count} vertices out of {vertexCount}.");
        }

        // polygons get no skin: shapes touch exactly where their outlines meet
        shape.Radius = 0f;
        return new ShapePiece(shape, vertexCount);
    }

    /// <summary>Circle of <paramref name="radius"/> at <paramref name="center"/>; scaled by the larger of |x| and |y|.</summary>
    public void SetCircle(NVector2 center, float radius, NVector2 scale)
    {
        _baseCenter = center;
        _baseRadius = radius;
        ApplyCircle(scale);
    }

    /// <summary>
    /// Polygon of the counter-clockwise convex outline <paramref name="outline"/> moved by
    /// <paramref name="offset"/>, then scaled (a mirroring scale keeps the winding counter-clockwise).
    /// </summary>
    public void SetPolygon(ReadOnlySpan<AVector2> outline, NVector2 offset, NVector2 scale)
    {
        var b = _base!;
        if (outline.Length != b.Length)
        {
            throw new ArgumentException($"Expected {b.Length} vertices, got {outline.Length}.", nameof(outline));
        }

        for (int i = 0; i < b.Length; i++)
        {
            b[i] = new AVector2(outline[i].X + offset.X, outline[i].Y + offset.Y);
        }

        ApplyPolygon(scale);
    }

    private void ApplyCircle(NVector2 scale)
    {
        var circle = Circle!;
        float factor = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        float radius = _baseRadius * factor;
        var center = new AVector2(_baseCenter.X * scale.X, _baseCenter.Y * scale.Y);
        IsDegenerate = !(radius > 0f) || !float.IsFinite(radius) || !float.IsFinite(center.X) || !float.IsFinite(center.Y);
        if (IsDegenerate)
        {
            return;
        }

        circle.Radius = radius;
        circle.Position = center;
    }

    private void ApplyPolygon(NVector2 scale)
    {
        var b = _base!;
        var polygon = Polygon!;
        var vertices = polygon.Vertices;
        var normals = polygon.Normals;
        int n = b.Length;
        bool mirrored = scale.X * scale.Y < 0f;
        for (int i = 0; i < n; i++)
        {
            var v = mirrored ? b[n - 1 - i] : b[i];
            vertices[i] = new AVector2(v.X * scale.X, v.Y * scale.Y);
        }

        float twiceArea = 0f;
        for (int i = 0; i < n; i++)
        {
            var v0 = vertices[i];
            var v1 = vertices[i + 1 < n ? i + 1 : 0];
            twiceArea += (v0.X * v1.Y) - (v0.Y * v1.X);
        }

        IsDegenerate = !(twiceArea > 2f * MinArea) || !float.IsFinite(twiceArea);
        if (IsDegenerate)
        {
            return;
        }

        for (int i = 0; i < n; i++)
        {
            var edge = vertices[i + 1 < n ? i + 1 : 0] - vertices[i];
            float length = edge.Length();
            if (!(length > 1e-9f))
            {
                IsDegenerate = true;
                return;
            }

            normals[i] = new AVector2(edge.Y / length, -edge.X / length);
        }

        Proxy = new DistanceProxy(polygon, 0);
    }
}
