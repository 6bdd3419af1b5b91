using Engine.Objects;
using Engine.Platform;

namespace Engine.Tweening;

/// <summary>
/// An animation over time: a value tween (<see cref="Tweener{T}"/>), a punch, a delayed call or a
/// <see cref="Sequence"/> of them. Made by the factories (<c>transform.DoMove(...)</c>,
/// <see cref="Tweens.To(Func{float}, Action{float}, float, float)"/>, <see cref="Tweens.Sequence"/>),
/// configured with the fluent settings of <see cref="TweenSettingsExtensions"/>, and run by the
/// engine's <see cref="TweenEngine"/> from its next update on.
/// <para>
/// Timeline: an optional delay, played once, then <see cref="Loops"/> cycles of
/// <see cref="Duration"/> seconds each. A value tween reads its start value when it starts playing,
/// at the end of its delay (inside a sequence: when the sequence's playhead reaches it), not when it
/// is made. Once complete it is killed, unless auto-kill was switched off.
/// </para>
/// <para>
/// Callbacks run after the value of the update has been applied, in the order OnStart (once, the
/// first time the tween starts), OnUpdate, OnStepComplete (at the end of every cycle, the last one
/// included), OnComplete, and OnKill when it is killed (not when its target was destroyed: that kill
/// is silent). An exception in a callback is written to the console log and the tween goes on.
/// </para>
/// <para>
/// A tween added to a sequence belongs to it: it no longer runs on its own, and its own controls
/// (<see cref="Kill"/>, <see cref="Pause"/>, ...), clock and delay handling are the sequence's.
/// </para>
/// </summary>
public abstract class Tween
{
    /// <summary>Times closer than this (seconds) count as reached: absorbs the rounding of summed float frame times.</summary>
    internal const double Epsilon = 1e-5;

    private double _duration;
    private double _delay;
    private double _delayElapsed;
    private int _loops = 1;
    private Ease _ease;
    private Func<float, float>? _curve;
    private EngineObject? _targetObject;
    private Transform? _targetTransform;
    private bool _playing = true;
    private bool _autoKill = true;

    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onStepComplete;
    private Action? _onComplete;
    private Action? _onKill;

    private protected Tween(TweenEngine engine, float duration, Ease defaultEase)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _duration = ValidTime(duration);
        _ease = defaultEase;
        engine.Register(this);
    }

    /// <summary>What the tween animates (the component or transform of a factory); used by kill-by-target.</summary>
    public object? Target { get; private set; }

    /// <summary>A free identifier for <see cref="Tweens.KillById"/>.</summary>
    public object? Id { get; private set; }

    /// <summary>Seconds of one cycle (for a sequence: the end of its last child).</summary>
    public float Duration => (float)_duration;

    /// <summary>All cycles together; positive infinity for an endless tween.</summary>
    public float FullDuration => (float)FullDurationExact;

    /// <summary>Seconds waited before the first cycle starts.</summary>
    public float Delay => (float)_delay;

    /// <summary>Number of cycles; -1 for endless.</summary>
    public int Loops => EffectiveLoops;

    public LoopType LoopType { get; private set; }

    public Ease Ease => _ease;

    /// <summary>Whether the tween runs on real time, ignoring the time scale.</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>Whether the tween is killed when it completes (true unless switched off).</summary>
    public bool AutoKill => _autoKill;

    /// <summary>False once killed; a killed tween never runs again.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Active, not paused and not complete (for a tween in a sequence: while the sequence plays).</summary>
    public bool IsPlaying => IsActive && !IsComplete && (Parent?.IsPlaying ?? _playing);

    /// <summary>Whether the tween has reached the end of its last cycle.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Whether the tween has started playing (its delay is over and its start value read).</summary>
    public bool HasStarted { get; private set; }

    /// <summary>The sequence this tween belongs to, if any.</summary>
    public Sequence? Parent { get; private set; }

    /// <summary>Seconds played, all cycles included, the delay not.</summary>
    public float Elapsed => (float)Position;

    /// <summary>Cycles played to their end.</summary>
    public int CompletedLoops => IsComplete ? EffectiveLoops : LoopIndex;

    /// <summary>
    /// How far the tween has got, 0 to 1, over all its cycles; for an endless tween, over the current
    /// cycle.
    /// </summary>
    public float ElapsedPercentage
    {
        get
        {
            if (IsComplete)
            {
                return 1f;
            }

            if (_duration <= 0)
            {
                return 0f;
            }

            return IsEndless ? (float)(CyclePosition / _duration) : (float)(Position / FullDurationExact);
        }
    }

    internal bool IsEndless => EffectiveLoops < 0;

    internal double DurationExact => _duration;

    internal double DelayExact => _delay;

    internal double PositionExact => Position;

    internal double FullDurationExact => IsEndless ? double.PositiveInfinity : _duration * EffectiveLoops;

    /// <summary>Seconds played, all cycles included.</summary>
    private protected double Position { get; private set; }

    /// <summary>Index of the cycle the playhead is in (the last one once complete).</summary>
    private protected int LoopIndex { get; private set; }

    /// <summary>Seconds into the current cycle.</summary>
    private protected double CyclePosition { get; private set; }

    /// <summary>Bumped by every move of the playhead, so that a move can tell that a callback restarted it.</summary>
    private protected int Version { get; set; }

    /// <summary>A zero-length tween plays one cycle only, whatever its loops say.</summary>
    private int EffectiveLoops => _duration <= 0 ? 1 : _loops;

    /// <summary>Stops the tween for good. With <paramref name="complete"/> it first jumps to its end (not for endless tweens).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive || Parent is not null)
        {
            return;
        }

        if (complete && !IsEndless)
        {
            CompleteNow();
            if (!IsActive)
            {
                return;
            }
        }

        KillWithCallback();
    }

    /// <summary>
    /// Jumps to the end: the end value is applied and the callbacks on the way fire (for a sequence,
    /// every callback still ahead, in order), then OnComplete. No effect on endless tweens.
    /// </summary>
    public void Complete()
    {
        if (!IsActive || Parent is not null || IsEndless || IsComplete)
        {
            return;
        }

        CompleteNow();
    }

    /// <summary>Stops the clock of the tween until <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (IsActive && Parent is null)
        {
            _playing = false;
        }
    }

    /// <summary>Lets a paused tween go on.</summary>
    public void Play()
    {
        if (IsActive && Parent is null)
        {
            _playing = true;
        }
    }

    /// <summary>
    /// Plays again from the beginning, delay included: the start value read when it first started is
    /// applied again (a sequence rewinds its children). Works on a completed tween that is not yet
    /// killed (auto-kill off).
    /// </summary>
    public void Restart()
    {
        if (!IsActive || Parent is not null)
        {
            return;
        }

        if (HasStarted)
        {
            GotoCore(0, fire: false);
            if (!IsActive)
            {
                return;
            }
        }

        Version++;
        SetPlayhead(0, 0, 0, false);
        ResetCycles();
        _delayElapsed = 0;
        _playing = true;
    }

    public override string ToString() =>
        GetType().Name + (Target is null ? string.Empty : " on " + Target) + (IsActive ? string.Empty : " (killed)");

    internal void SetDelayCore(float delay) => _delay = ValidTime(delay);

    internal void SetLoopsCore(int loops, LoopType type)
    {
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
    }

    internal void SetEaseCore(Ease ease)
    {
        _ease = ease;
        _curve = null;
    }

    internal void SetEaseCore(Func<float, float> curve) => _curve = curve;

    internal void SetUpdateCore(bool unscaled) => IsUnscaled = unscaled;

    internal void SetAutoKillCore(bool autoKill) => _autoKill = autoKill;

    internal void SetIdCore(object? id) => Id = id;

    internal void SetTargetCore(object? target)
    {
        Target = target;
        _targetObject = target as EngineObject;
        _targetTransform = target as Transform;
    }

    internal void SetOnStart(Action? action) => _onStart = action;

    internal void SetOnUpdate(Action? action) => _onUpdate = action;

    internal void SetOnStepComplete(Action? action) => _onStepComplete = action;

    internal void SetOnComplete(Action? action) => _onComplete = action;

    internal void SetOnKill(Action? action) => _onKill = action;

    /// <summary>Called by a sequence that takes this tween in.</summary>
    internal void AttachTo(Sequence parent)
    {
        Parent = parent;
        _delayElapsed = _delay; // the sequence places the tween after its delay
        if (IsEndless)
        {
            Log.Warning("An endless tween cannot be nested in a sequence; it plays one cycle.");
            _loops = 1;
        }
    }

    /// <summary>Advances a top-level tween by <paramref name="delta"/> seconds of its clock (engine use).</summary>
    internal void Tick(double delta)
    {
        if (!IsActive || !_playing || IsComplete || Parent is not null)
        {
            return;
        }

        if (_delayElapsed < _delay)
        {
            _delayElapsed += delta;
            if (_delayElapsed < _delay - Epsilon)
            {
                return;
            }

            delta = Math.Max(0, _delayElapsed - _delay);
            _delayElapsed = _delay;
        }

        GotoCore(Position + delta, fire: true);
        if (IsActive && IsComplete && _autoKill)
        {
            KillWithCallback();
        }
    }

    /// <summary>
    /// Whether the target object is gone: destroyed, or (with <paramref name="includeRequested"/>)
    /// about to be destroyed at the end of this frame, itself or through an ancestor.
    /// </summary>
    internal bool IsTargetDestroyed(bool includeRequested)
    {
        GameObject? owner;
        if (_targetObject is { } obj)
        {
            if (obj.IsDestroyed)
            {
                return true;
            }

            if (!includeRequested)
            {
                return false;
            }

            if (obj.IsDestroyRequested)
            {
                return true;
            }

            owner = obj as GameObject ?? (obj as Component)?.GameObject;
        }
        else if (_targetTransform is { } transform)
        {
            if (transform.GameObject.IsDestroyed)
            {
                return true;
            }

            if (!includeRequested)
            {
                return false;
            }

            owner = transform.GameObject;
        }
        else
        {
            return false;
        }

        for (var t = owner?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.IsDestroyRequested || t.GameObject.IsDestroyed)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Kills without any callback (destroyed target, or the owning sequence was killed).</summary>
    internal void KillSilently()
    {
        if (!IsActive)
        {
            return;
        }

        IsActive = false;
        _playing = false;
        OnKilled();
    }

    /// <summary>
    /// Moves the playhead to <paramref name="position"/> seconds (all cycles, no delay), applies the
    /// value there and, with <paramref name="fire"/>, runs the callbacks passed on the way.
    /// </summary>
    internal virtual void GotoCore(double position, bool fire)
    {
        int version = ++Version;
        if (!BeginIfNeeded(fire, version))
        {
            return;
        }

        double previous = Position;
        int previousLoop = LoopIndex;
        bool wasComplete = IsComplete;
        Decompose(position, out int loop, out double cyclePosition, out bool completes);
        SetPlayhead(completes ? FullDurationExact : (position > 0 ? position : 0), loop, cyclePosition, completes);
        if (IsTargetDestroyed(includeRequested: false))
        {
            KillSilently();
            return;
        }

        try
        {
            Apply(loop, EasedProgress(loop, cyclePosition));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // a failing getter or setter would fail every frame: log once and drop the tween
            Log.Exception(ex);
            KillSilently();
            return;
        }

        if (!fire || !Fire(_onUpdate, version))
        {
            return;
        }

        if (position >= previous)
        {
            int steps = loop - previousLoop + (completes && !wasComplete ? 1 : 0);
            for (int i = 0; i < steps; i++)
            {
                if (!Fire(_onStepComplete, version))
                {
                    return;
                }
            }
        }

        if (completes && !wasComplete)
        {
            FireComplete(version);
        }
    }

    /// <summary>Reads the start value (value tweens); called once, when the tween first starts.</summary>
    private protected virtual void Startup()
    {
    }

    /// <summary>Applies the value of cycle <paramref name="loop"/> at eased progress <paramref name="t"/>.</summary>
    private protected virtual void Apply(int loop, float t)
    {
    }

    /// <summary>Runs when the tween reaches its end, before OnComplete (the action of a delayed call).</summary>
    private protected virtual void OnCompleted()
    {
    }

    /// <summary>Runs when the tween is killed, silently or not.</summary>
    private protected virtual void OnKilled()
    {
    }

    /// <summary>Called by <see cref="Restart"/> after the playhead went back to 0.</summary>
    private protected virtual void ResetCycles()
    {
    }

    /// <summary>Marks the tween started, reads its start value and fires OnStart. False when it was stopped on the way.</summary>
    private protected bool BeginIfNeeded(bool fire, int version)
    {
        if (HasStarted)
        {
            return true;
        }

        HasStarted = true;
        try
        {
            Startup();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Exception(ex);
            KillSilently();
            return false;
        }

        return !fire || Fire(_onStart, version);
    }

    /// <summary>Splits a position over all cycles into a cycle index and a time within the cycle.</summary>
    private protected void Decompose(double position, out int loop, out double cyclePosition, out bool completes)
    {
        if (!(position > 0))
        {
            position = 0; // also NaN
        }

        int loops = EffectiveLoops;
        if (loops > 0 && position >= (_duration * loops) - Epsilon)
        {
            loop = loops - 1;
            cyclePosition = _duration;
            completes = true;
            return;
        }

        completes = false;
        double cycles = Math.Floor(position / _duration);
        loop = cycles >= int.MaxValue - 1 ? int.MaxValue - 1 : (int)cycles;
        cyclePosition = Math.Clamp(position - (loop * _duration), 0, _duration);
    }

    /// <summary>The linear progress of a cycle, mirrored on the backward cycles of a yoyo.</summary>
    private protected double LinearProgress(int loop, double cyclePosition)
    {
        double t = _duration > 0 ? cyclePosition / _duration : 1;
        return LoopType == LoopType.Yoyo && (loop & 1) == 1 ? 1 - t : t;
    }

    private protected float EasedProgress(int loop, double cyclePosition) => EvaluateEase((float)LinearProgress(loop, cyclePosition));

    private protected float EvaluateEase(float t) => _curve is { } curve ? curve(t) : EaseFunctions.Evaluate(_ease, t);

    private protected bool HasLinearEase => _curve is null && _ease == Ease.Linear;

    private protected void SetPlayhead(double position, int loop, double cyclePosition, bool complete)
    {
        Position = position;
        LoopIndex = loop;
        CyclePosition = cyclePosition;
        IsComplete = complete;
    }

    private protected void SetDuration(double duration) => _duration = duration;

    private protected bool FireUpdate(int version) => Fire(_onUpdate, version);

    private protected bool FireStepComplete(int version) => Fire(_onStepComplete, version);

    private protected bool FireComplete(int version)
    {
        try
        {
            OnCompleted();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Exception(ex);
        }

        if (!StillCurrent(version))
        {
            return false;
        }

        return Fire(_onComplete, version);
    }

    /// <summary>Runs a callback, logging what it throws; false when the callback killed, restarted or moved this tween.</summary>
    private protected bool Fire(Action? callback, int version)
    {
        if (callback is not null)
        {
            RunCallback(callback);
        }

        return StillCurrent(version);
    }

    private protected bool StillCurrent(int version) => IsActive && version == Version;

    private protected static void RunCallback(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Exception(ex);
        }
    }

    private void CompleteNow()
    {
        _delayElapsed = _delay;
        GotoCore(FullDurationExact, fire: true);
        if (IsActive && IsComplete && _autoKill)
        {
            KillWithCallback();
        }
    }

    private void KillWithCallback()
    {
        if (!IsActive)
        {
            return;
        }

        KillSilently();
        if (_onKill is { } onKill)
        {
            RunCallback(onKill);
        }
    }

    private static double ValidTime(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0;
}
