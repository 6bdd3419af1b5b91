namespace Engine.Tweening;

/// <summary>Runs every tween and sequence of an engine instance.</summary>
public sealed partial class TweenEngine
{
    internal TweenEngine()
    {
    }

    /// <summary>Advances scaled tweens by <paramref name="scaledDelta"/> and unscaled ones by <paramref name="unscaledDelta"/>.</summary>
    internal void Update(float scaledDelta, float unscaledDelta)
    {
    }

    /// <summary>Kills tweens whose target object has been destroyed.</summary>
    internal void KillDestroyedTargets()
    {
    }
}
