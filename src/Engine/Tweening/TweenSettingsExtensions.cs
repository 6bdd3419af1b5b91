namespace Engine.Tweening;

/// <summary>
/// The fluent settings of tweens and sequences; each returns the tween it was called on, with its
/// own type. Settings made after a tween was added to a sequence do not move it in the sequence.
/// Every On... callback replaces the one set before.
/// </summary>
public static class TweenSettingsExtensions
{
    /// <summary>Waits <paramref name="delay"/> seconds before the first cycle (once, not per cycle).</summary>
    public static T SetDelay<T>(this T tween, float delay)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetDelayCore(delay);
        return tween;
    }

    /// <summary>Sets the easing curve (value tweens: OutQuad unless set; sequences: Linear).</summary>
    public static T SetEase<T>(this T tween, Ease ease)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetEaseCore(ease);
        return tween;
    }

    /// <summary>A custom curve from linear progress (0..1) to eased progress; values outside 0..1 overshoot.</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        ArgumentNullException.ThrowIfNull(curve);
        tween.SetEaseCore(curve);
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> cycles (-1: endless; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetLoopsCore(loops, loopType);
        return tween;
    }

    /// <summary>With <paramref name="unscaled"/> the tween runs on real time, also while the time scale is 0.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetUpdateCore(unscaled);
        return tween;
    }

    /// <summary>The object kill-by-target finds the tween by; an engine object also ends the tween when it is destroyed.</summary>
    public static T SetTarget<T>(this T tween, object? target)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetTargetCore(target);
        return tween;
    }

    public static T SetId<T>(this T tween, object? id)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetIdCore(id);
        return tween;
    }

    /// <summary>With false the tween stays alive at its end, so that it can be restarted.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill = true)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetAutoKillCore(autoKill);
        return tween;
    }

    /// <summary>Once, when the tween first starts playing (after its delay).</summary>
    public static T OnStart<T>(this T tween, Action? action)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetOnStart(action);
        return tween;
    }

    /// <summary>After every update that applied a value.</summary>
    public static T OnUpdate<T>(this T tween, Action? action)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetOnUpdate(action);
        return tween;
    }

    /// <summary>At the end of every cycle, the last one included.</summary>
    public static T OnStepComplete<T>(this T tween, Action? action)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetOnStepComplete(action);
        return tween;
    }

    /// <summary>When the last cycle ends (never for endless tweens).</summary>
    public static T OnComplete<T>(this T tween, Action? action)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetOnComplete(action);
        return tween;
    }

    /// <summary>When the tween is killed, also after completing; not when its target was destroyed.</summary>
    public static T OnKill<T>(this T tween, Action? action)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetOnKill(action);
        return tween;
    }
}
