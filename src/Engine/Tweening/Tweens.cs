using System.Numerics;
using Engine.Rendering;

namespace Engine.Tweening;

/// <summary>The tweens of the engine running on this thread (<see cref="EngineContext.Tweens"/>).</summary>
public static class Tweens
{
    /// <summary>The tween engine of this thread's engine.</summary>
    public static TweenEngine Current => EngineContext.Current.Tweens;

    /// <summary>Top-level tweens that are not killed, paused or complete.</summary>
    public static int PlayingCount => Current.PlayingCount;

    /// <summary>Top-level tweens not yet killed.</summary>
    public static int ActiveCount => Current.ActiveCount;

    /// <summary>Tweens any float: <c>Tweens.To(() => zoom, v => zoom = v, 1f, 0.5f)</c>.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Current.To(getter, setter, endValue, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Current.To(getter, setter, endValue, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Current.To(getter, setter, endValue, duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Current.To(getter, setter, endValue, duration);

    /// <summary>An empty sequence.</summary>
    public static Sequence Sequence() => Current.Sequence();

    /// <summary>Runs <paramref name="callback"/> after <paramref name="seconds"/> of scaled time.</summary>
    public static Tween DelayedCall(float seconds, Action callback) => Current.DelayedCall(seconds, callback);

    /// <summary>Kills the tweens of a target (a component, a transform, or a game object with all of its own).</summary>
    public static int Kill(object target, bool complete = false) => Current.Kill(target, complete);

    public static int KillById(object id, bool complete = false) => Current.KillById(id, complete);

    /// <summary>Stops every running tween.</summary>
    public static int KillAll(bool complete = false) => Current.KillAll(complete);

    public static bool IsTweening(object target) => Current.IsTweening(target);
}
