using System.Numerics;
using Engine.Objects;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Tweening;

/// <summary>
/// Runs every tween and sequence of an engine instance, once per frame after the routines. Scaled
/// tweens advance by the frame's scaled time, unscaled ones by its real time.
/// <para>
/// A tween made outside the update (in a behaviour's Update, a button handler, ...) first moves on
/// the next update; one made during the update (in a tween callback) on the update after. Tweens
/// whose target is destroyed are killed silently, before anything touches the target again.
/// Updating allocates nothing: the running tweens sit in a list that is compacted in place.
/// </para>
/// <para>
/// Kill-by-target matches the target a tween was given (a factory's target is the component or
/// transform it was called on); a <see cref="GameObject"/> also matches the tweens of its transform
/// and of its components. Tweens inside sequences are reached through their sequence only.
/// </para>
/// </summary>
public sealed partial class TweenEngine
{
    private readonly List<Tween> _running = new(64);
    private readonly List<Tween> _added = new(64);

    internal TweenEngine()
    {
    }

    /// <summary>Top-level tweens not yet killed (paused and waiting ones included).</summary>
    public int ActiveCount => Count(playingOnly: false);

    /// <summary>Top-level tweens that are not killed, paused or complete.</summary>
    public int PlayingCount => Count(playingOnly: true);

    /// <summary>A tween of a float through a getter and a setter.</summary>
    public Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        new(this, getter, setter, endValue, duration, ValueMath.Float);

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        new(this, getter, setter, endValue, duration, ValueMath.Vector2);

    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        new(this, getter, setter, endValue, duration, ValueMath.Vector3);

    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        new(this, getter, setter, endValue, duration, ValueMath.Color);

    /// <summary>An empty sequence to fill with Append, Join, Insert and callbacks.</summary>
    public Sequence Sequence() => new(this);

    /// <summary>Runs <paramref name="callback"/> after <paramref name="seconds"/> of scaled time (SetUpdate(true): real time).</summary>
    public Tween DelayedCall(float seconds, Action callback) => new DelayedCall(this, seconds, callback);

    /// <summary>Kills the tweens of <paramref name="target"/>; with <paramref name="complete"/> they jump to their end first. Returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KillWhere(target, byId: false, complete);
    }

    /// <summary>Kills the tweens whose id equals <paramref name="id"/>.</summary>
    public int KillById(object id, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(id);
        return KillWhere(id, byId: true, complete);
    }

    /// <summary>Kills every tween (those that callbacks start meanwhile live on). Returns how many.</summary>
    public int KillAll(bool complete = false) => KillWhere(null, byId: false, complete);

    /// <summary>Whether a tween of <paramref name="target"/> is active and not yet complete.</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Any(_running, target) || Any(_added, target);
    }

    /// <summary>Advances scaled tweens by <paramref name="scaledDelta"/> and unscaled ones by <paramref name="unscaledDelta"/>.</summary>
    internal void Update(float scaledDelta, float unscaledDelta)
    {
        TakeInAdded();
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = _running[i];
            if (!tween.IsActive || tween.Parent is not null)
            {
                continue;
            }

            if (tween.IsTargetDestroyed(includeRequested: false))
            {
                tween.KillSilently();
                continue;
            }

            try
            {
                tween.Tick(tween.IsUnscaled ? unscaledDelta : scaledDelta);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Exception(ex);
                tween.KillSilently();
            }
        }
    }

    /// <summary>Kills tweens whose target object has been destroyed.</summary>
    internal void KillDestroyedTargets()
    {
        KillDestroyed(_running);
        KillDestroyed(_added);
    }

    /// <summary>Called by every new tween.</summary>
    internal void Register(Tween tween) => _added.Add(tween);

    private static void KillDestroyed(List<Tween> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var tween = list[i];
            if (tween.IsActive && tween.Parent is null && tween.IsTargetDestroyed(includeRequested: true))
            {
                tween.KillSilently();
            }
        }
    }

    /// <summary>Drops killed and nested tweens from the running list, then appends the tweens made since the last update.</summary>
    private void TakeInAdded()
    {
        int write = 0;
        for (int read = 0; read < _running.Count; read++)
        {
            var tween = _running[read];
            if (tween.IsActive && tween.Parent is null)
            {
                _running[write++] = tween;
            }
        }

        _running.RemoveRange(write, _running.Count - write);
        for (int i = 0; i < _added.Count; i++)
        {
            var tween = _added[i];
            if (tween.IsActive && tween.Parent is null)
            {
                _running.Add(tween);
            }
        }

        _added.Clear();
    }

    private int KillWhere(object? key, bool byId, bool complete)
    {
        // counts are taken first: tweens made by callbacks on the way are appended behind and survive
        int killed = KillIn(_running, _running.Count, key, byId, complete);
        return killed + KillIn(_added, _added.Count, key, byId, complete);
    }

    private static int KillIn(List<Tween> list, int count, object? key, bool byId, bool complete)
    {
        int killed = 0;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var tween = list[i];
            if (!tween.IsActive || tween.Parent is not null)
            {
                continue;
            }

            bool match = key is null || (byId ? Equals(tween.Id, key) : MatchesTarget(tween.Target, key));
            if (match)
            {
                tween.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    private static bool Any(List<Tween> list, object target)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var tween = list[i];
            if (tween.IsActive && tween.Parent is null && !tween.IsComplete && MatchesTarget(tween.Target, target))
            {
                return true;
            }
        }

        return false;
    }

    private static bool MatchesTarget(object? tweenTarget, object query)
    {
        if (tweenTarget is null)
        {
            return false;
        }

        if (ReferenceEquals(tweenTarget, query))
        {
            return true;
        }

        return query is GameObject go
            && ((tweenTarget is Transform t && t.GameObject == go) || (tweenTarget is Component c && c.GameObject == go));
    }

    private int Count(bool playingOnly)
    {
        int n = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            var list = pass == 0 ? _running : _added;
            for (int i = 0; i < list.Count; i++)
            {
                var tween = list[i];
                if (tween.IsActive && tween.Parent is null && (!playingOnly || tween.IsPlaying))
                {
                    n++;
                }
            }
        }

        return n;
    }
}
