using NVector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>A circle collider; a non-uniform scale grows it by the larger of |x| and |y|.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;
    private ShapePiece? _piece;

    /// <summary>Radius in local units (0.5 by default).</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A circle collider radius must be zero or more.");
            }

            _radius = value;
            MarkShapeDirty();
        }
    }

    internal override int PieceCount => 1;

    internal override ShapePiece GetPiece(int index) => _piece ??= ShapePiece.CreateCircle();

    private protected override void UpdateShapes(NVector2 scale) => GetPiece(0).SetCircle(Offset, _radius, scale);

    private protected override void DropShapes() => _piece = null;
}
