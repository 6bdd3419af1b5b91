using System.Collections.ObjectModel;
using nkast.Aether.Physics2D.Common;
using NVector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>
/// A collider with a polygon outline in local units, moved by <see cref="Collider2D.Offset"/>. The
/// outline may be concave: it is split into convex parts when set. It must not cross itself and
/// must enclose an area; setting such an outline throws.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private static readonly NVector2[] UnitSquare = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    // parts are never changed once made, so every collider with the default outline shares them
    private static readonly Vertices[] UnitSquareParts = PolygonDecomposer.Decompose(UnitSquare, "value");

    private ReadOnlyCollection<NVector2> _points = Array.AsReadOnly(UnitSquare);
    private Vertices[] _parts = UnitSquareParts;
    private ShapePiece[]? _pieces;

    /// <summary>The outline (a 1 × 1 square by default), in either winding order.</summary>
    /// <exception cref="ArgumentException">Fewer than 3 points, a non-finite point, crossing edges or no area.</exception>
    public IReadOnlyList<NVector2> Points
    {
        get => _points;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var copy = new NVector2[value.Count];
            for (int i = 0; i < copy.Length; i++)
            {
                copy[i] = value[i];
            }

            _parts = PolygonDecomposer.Decompose(copy, nameof(value));
            _points = Array.AsReadOnly(copy);
            _pieces = null;
            MarkShapeDirty();
        }
    }

    /// <summary>How many convex parts the outline was split into.</summary>
    public int PartCount => _parts.Length;

    internal override int PieceCount => Pieces.Length;

    internal override ShapePiece GetPiece(int index) => Pieces[index];

    private ShapePiece[] Pieces
    {
        get
        {
            if (_pieces is null)
            {
                var pieces = new ShapePiece[_parts.Length];
                for (int i = 0; i < pieces.Length; i++)
                {
                    pieces[i] = ShapePiece.CreatePolygon(_parts[i].Count);
                }

                _pieces = pieces;
            }

            return _pieces;
        }
    }

    private protected override void UpdateShapes(NVector2 scale)
    {
        var pieces = Pieces;
        for (int i = 0; i < pieces.Length; i++)
        {
            pieces[i].SetPolygon(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_parts[i]), Offset, scale);
        }
    }

    private protected override void DropShapes() => _pieces = null;
}
