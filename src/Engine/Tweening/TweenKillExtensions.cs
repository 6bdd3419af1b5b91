using Engine.Objects;

namespace Engine.Tweening;

/// <summary>
/// Kill-by-target shortcuts. <c>transform.DoKill()</c> stops the tweens made on the transform
/// (moves, scales, rotations, punches), <c>renderer.DoKill()</c> those made on the renderer;
/// <c>gameObject.DoKill()</c> stops both kinds and those of every other component of the object.
/// Tweens inside a sequence are stopped with their sequence only.
/// </summary>
public static class TweenKillExtensions
{
    /// <summary>Kills the tweens whose target is this transform; returns how many.</summary>
    public static int DoKill(this Transform transform, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.Kill(transform, complete);
    }

    /// <summary>Kills the tweens whose target is this component.</summary>
    public static int DoKill(this Component component, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(component);
        return Tweens.Kill(component, complete);
    }

    /// <summary>Kills the tweens of the object itself, its transform and its components.</summary>
    public static int DoKill(this GameObject gameObject, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return Tweens.Kill(gameObject, complete);
    }
}
