using System.Numerics;
using Engine.Objects;

namespace Engine.Tweening;

/// <summary>Tweens of a transform's position, rotation and scale. Their target is the transform.</summary>
public static class TransformTweenExtensions
{
    /// <summary>Moves the world position to <paramref name="endValue"/>.</summary>
    public static Tweener<Vector3> DoMove(this Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.Position, v => transform.Position = v, endValue, duration).SetTarget(transform);
    }

    /// <summary>Moves the world x only.</summary>
    public static Tweener<float> DoMoveX(this Transform transform, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.Position.X, x => transform.Position = transform.Position with { X = x }, endValue, duration)
            .SetTarget(transform);
    }

    /// <summary>Moves the world y only.</summary>
    public static Tweener<float> DoMoveY(this Transform transform, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.Position.Y, y => transform.Position = transform.Position with { Y = y }, endValue, duration)
            .SetTarget(transform);
    }

    /// <summary>Moves the position relative to the parent.</summary>
    public static Tweener<Vector3> DoLocalMove(this Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.LocalPosition, v => transform.LocalPosition = v, endValue, duration).SetTarget(transform);
    }

    public static Tweener<float> DoLocalMoveX(this Transform transform, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.LocalPosition.X, x => transform.LocalPosition = transform.LocalPosition with { X = x }, endValue, duration)
            .SetTarget(transform);
    }

    public static Tweener<float> DoLocalMoveY(this Transform transform, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.LocalPosition.Y, y => transform.LocalPosition = transform.LocalPosition with { Y = y }, endValue, duration)
            .SetTarget(transform);
    }

    /// <summary>Scales the local scale to <paramref name="endValue"/>.</summary>
    public static Tweener<Vector3> DoScale(this Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.LocalScale, v => transform.LocalScale = v, endValue, duration).SetTarget(transform);
    }

    /// <summary>Scales uniformly: every axis of the local scale goes to <paramref name="endValue"/>.</summary>
    public static Tweener<Vector3> DoScale(this Transform transform, float endValue, float duration) =>
        DoScale(transform, new Vector3(endValue), duration);

    /// <summary>Turns the world rotation (degrees about the screen axis) to <paramref name="zDegrees"/>.</summary>
    public static Tweener<float> DoRotate(this Transform transform, float zDegrees, float duration, RotateMode mode = RotateMode.Shortest)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new Tweener<float>(Tweens.Current, () => transform.Rotation, r => transform.Rotation = r, zDegrees, duration, AngleMath(mode))
            .SetTarget(transform);
    }

    /// <summary>Turns the local rotation to <paramref name="zDegrees"/>.</summary>
    public static Tweener<float> DoLocalRotate(this Transform transform, float zDegrees, float duration, RotateMode mode = RotateMode.Shortest)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new Tweener<float>(Tweens.Current, () => transform.LocalRotation, r => transform.LocalRotation = r, zDegrees, duration, AngleMath(mode))
            .SetTarget(transform);
    }

    /// <summary>
    /// Punches the local scale by <paramref name="punch"/>: it swings about the scale it has when the
    /// punch starts, <paramref name="vibrato"/> times over the duration, with an amplitude falling
    /// linearly to nothing, and ends exactly on the start scale (see <see cref="PunchCurve"/>). The
    /// tween's ease (OutQuad unless set) bends its time.
    /// </summary>
    public static Tween DoPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new PunchTween(Tweens.Current, () => transform.LocalScale, v => transform.LocalScale = v, punch, duration, vibrato, elasticity)
            .SetTarget(transform);
    }

    /// <summary>Punches the local position by <paramref name="punch"/>, as <see cref="DoPunchScale"/> does the scale.</summary>
    public static Tween DoPunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new PunchTween(Tweens.Current, () => transform.LocalPosition, v => transform.LocalPosition = v, punch, duration, vibrato, elasticity)
            .SetTarget(transform);
    }

    private static ValueMath<float> AngleMath(RotateMode mode) => mode == RotateMode.Shortest ? ValueMath.ShortestAngle : ValueMath.Float;
}
