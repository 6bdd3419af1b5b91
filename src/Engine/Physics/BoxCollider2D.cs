/*
 * Keeps a box as one polygon piece, built on first use and refilled from the size, offset and
 * scale. Setting the size only marks the shape dirty; the base class's Sync later calls
 * UpdateShapes, so the polygon lags until then.
 */
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using NVector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>A rectangle collider centred on <see cref="Collider2D.Offset"/>; it turns and scales with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private NVector2 _size = NVector2.One;
    private ShapePiece? _piece;

    /// <summary>Width and height in local units (1 × 1 by default).</summary>
    public NVector2 Size
    {
        get => _size;
        set
        {
            // The negated comparisons also catch NaN, which fails every >=. Zero passes.
            if (!(value.X >= 0f) || !(value.Y >= 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box collider size must be zero or more in both directions.");
            }

            _size = value;
            MarkShapeDirty();
        }
    }

    internal override int PieceCount => 1;

    internal override ShapePiece GetPiece(int index) => _piece ??= ShapePiece.CreatePolygon(4);

    private protected override void UpdateShapes(NVector2 scale)
    {
        float hx = _size.X * 0.5f;
        float hy = _size.Y * 0.5f;
        // Corners run counter-clockwise around the local origin: size (2, 1) starts at (-1, -0.5),
        // then (1, -0.5).
        ReadOnlySpan<AVector2> corners = [new(-hx, -hy), new(hx, -hy), new(hx, hy), new(-hx, hy)];
        GetPiece(0).SetPolygon(corners, Offset, scale);
    }

    private protected override void DropShapes() => _piece = null;
}
