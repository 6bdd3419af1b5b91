using System.Numerics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>A rectangle in canvas units (origin bottom left, y up).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    public Vector2 Size => new(Width, Height);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// Lays out a UI object inside its parent's rectangle with anchors, a pivot and a size delta. The
/// anchored position is the object's <see cref="Transform.LocalPosition"/> (x, y), so position tweens
/// move UI objects too; the transform's scale and rotation apply about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    public Vector2 AnchoredPosition
    {
        get => new(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    /// <summary>Width set through the size delta (for anchors that do not stretch, the width itself).</summary>
    public float Width
    {
        get => SizeDelta.X;
        set => SizeDelta = SizeDelta with { X = value };
    }

    public float Height
    {
        get => SizeDelta.Y;
        set => SizeDelta = SizeDelta with { Y = value };
    }

    /// <summary>The rectangle of the last layout, in canvas units, before scale and rotation.</summary>
    public UiRect Rect { get; internal set; }

    /// <summary>Canvas-to-canvas mapping of this object's scale and rotation (and its parents').</summary>
    public Matrix3x2 Matrix { get; internal set; } = Matrix3x2.Identity;

    /// <summary>Stretches over the whole parent.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    /// <summary>Anchors at one point of the parent (0..1 each way), with a fixed size, pivot at the same point.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>Anchors at one point with the pivot at the centre.</summary>
    public RectTransform PlaceCentered(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    internal void Layout(UiRect parent, Matrix3x2 parentMatrix)
    {
        var amin = parent.Min + (parent.Size * AnchorMin);
        var amax = parent.Min + (parent.Size * AnchorMax);
        var size = amax - amin + SizeDelta;
        var pivotPos = amin + ((amax - amin) * Pivot) + AnchoredPosition;
        var min = pivotPos - (size * Pivot);
        Rect = new UiRect(min.X, min.Y, size.X, size.Y);
        var s = Transform.LocalScale;
        float rot = Transform.LocalRotation;
        if (s.X == 1f && s.Y == 1f && rot == 0f)
        {
            Matrix = parentMatrix;
        }
        else
        {
            Matrix = Matrix3x2.CreateTranslation(-pivotPos)
                * Matrix3x2.CreateScale(s.X, s.Y)
                * Matrix3x2.CreateRotation(rot * (MathF.PI / 180f))
                * Matrix3x2.CreateTranslation(pivotPos)
                * parentMatrix;
        }
    }

    /// <summary>Whether a canvas point falls inside the rectangle as drawn (after scale and rotation).</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(Matrix, out var inverse))
        {
            return false;
        }

        return Rect.Contains(Vector2.Transform(canvasPoint, inverse));
    }
}
