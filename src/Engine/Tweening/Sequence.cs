namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks, played as one tween. Its cycle lasts until the end
/// of its last child; its ease (linear unless set) bends the whole timeline; it loops, yoyos and
/// runs on scaled or real time as a whole.
/// <para>
/// Children are placed when they are added: <see cref="Append"/> at the current end,
/// <see cref="Join"/> with the start of the last added child, <see cref="Insert"/> at a time; a
/// child's own delay moves it further. Once added, a tween belongs to the sequence and its settings
/// (delay, loops, duration) are fixed. A sequence cannot change once it has started playing.
/// </para>
/// <para>
/// Every move of the playhead runs the children between the old and the new time in time order,
/// each from the point where it was: a callback fires exactly once whenever the playhead passes its
/// time (one large frame fires all the callbacks it jumps over, in order; a callback at 0 fires on
/// the first update), a child tween reads its start value when the playhead first reaches it.
/// Going backwards (yoyo cycles, a bouncing ease) the children are played back in reverse order and
/// the callbacks passed fire again. A restarting cycle first rewinds every child to its start value,
/// without callbacks.
/// </para>
/// </summary>
public sealed class Sequence : Tween
{
    /// <summary>An endless sequence plays at most this many cycles per update; a longer stall drops the surplus.</summary>
    private const int MaxCyclesPerUpdate = 1000;

    private readonly List<Item> _items = [];
    private double _lastStart;
    private double _playhead;
    private bool _fresh = true;

    internal Sequence(TweenEngine engine)
        : base(engine, 0f, Ease.Linear)
    {
    }

    /// <summary>Number of children (tweens and callbacks).</summary>
    public int ChildCount => _items.Count;

    /// <summary>Adds a tween at the end of the sequence.</summary>
    public Sequence Append(Tween tween) => Add(DurationExact, tween);

    /// <summary>Adds a tween at the start time of the child added last, so that the two run together.</summary>
    public Sequence Join(Tween tween) => Add(_lastStart, tween);

    /// <summary>Adds a tween at <paramref name="atPosition"/> seconds from the start of the sequence.</summary>
    public Sequence Insert(float atPosition, Tween tween) => Add(ValidPosition(atPosition), tween);

    /// <summary>Adds a tween at the start, moving everything already there later by the tween's length.</summary>
    public Sequence Prepend(Tween tween)
    {
        CheckChild(tween);
        tween.AttachTo(this);
        double length = tween.DelayExact + tween.FullDurationExact;
        Shift(length);
        _items.Insert(0, new Item(tween.DelayExact, length, tween, null));
        _lastStart = 0;
        return this;
    }

    /// <summary>Adds a wait at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckEditable();
        _lastStart = DurationExact;
        SetDuration(DurationExact + ValidPosition(seconds));
        return this;
    }

    /// <summary>Adds a wait at the start, moving everything already there later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        CheckEditable();
        Shift(ValidPosition(seconds));
        _lastStart = 0;
        return this;
    }

    /// <summary>Adds a callback at the end.</summary>
    public Sequence AppendCallback(Action callback) => AddCallback(DurationExact, callback);

    /// <summary>Adds a callback at <paramref name="atPosition"/> seconds from the start of the sequence.</summary>
    public Sequence InsertCallback(float atPosition, Action callback) => AddCallback(ValidPosition(atPosition), callback);

    /// <summary>Adds a callback at the start, before everything already there at time 0.</summary>
    public Sequence PrependCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckEditable();
        _items.Insert(0, new Item(0, 0, null, callback));
        _lastStart = 0;
        return this;
    }

    internal override void GotoCore(double position, bool fire)
    {
        int version = ++Version;
        if (!BeginIfNeeded(fire, version))
        {
            return;
        }

        bool wasComplete = IsComplete;
        Decompose(position, out int loop, out double cyclePosition, out bool completes);
        if (position < Position && !(completes && wasComplete))
        {
            if (loop == LoopIndex)
            {
                SetPlayhead(position, loop, cyclePosition, completes);
                if (MovePlayhead(PlayheadAt(loop, cyclePosition), fire, version) && fire)
                {
                    FireUpdate(version);
                }

                return;
            }

            // back over cycle boundaries: rewind everything, then replay to the position without callbacks
            if (!MovePlayhead(0, fire: false, version))
            {
                return;
            }

            SetPlayhead(0, 0, 0, false);
            _fresh = true;
            fire = false;
        }

        if (IsEndless && loop - LoopIndex > MaxCyclesPerUpdate)
        {
            // skip whole cycles (an even number, so that a yoyo keeps its direction)
            int skip = (loop - LoopIndex - MaxCyclesPerUpdate) & ~1;
            SetPlayhead(Position + (skip * DurationExact), LoopIndex + skip, CyclePosition, false);
        }

        while (LoopIndex < loop)
        {
            if (!MovePlayhead(PlayheadAt(LoopIndex, DurationExact), fire, version))
            {
                return;
            }

            if (fire && !FireStepComplete(version))
            {
                return;
            }

            int next = LoopIndex + 1;
            SetPlayhead(next * DurationExact, next, 0, false);
            if (LoopType != LoopType.Yoyo)
            {
                if (!MovePlayhead(0, fire: false, version))
                {
                    return;
                }

                _fresh = true;
            }
        }

        SetPlayhead(completes ? FullDurationExact : (position > 0 ? position : 0), loop, cyclePosition, completes);
        if (!MovePlayhead(PlayheadAt(loop, cyclePosition), fire, version) || !fire)
        {
            return;
        }

        if (!FireUpdate(version))
        {
            return;
        }

        if (completes && !wasComplete && FireStepComplete(version))
        {
            FireComplete(version);
        }
    }

    private protected override void OnKilled()
    {
        for (int i = 0; i < _items.Count; i++)
        {
            _items[i].Tween?.KillSilently();
        }
    }

    private protected override void ResetCycles()
    {
        _playhead = 0;
        _fresh = true;
    }

    /// <summary>The time on the timeline for a time within cycle <paramref name="loop"/>: mirrored on backward yoyo cycles, eased.</summary>
    private double PlayheadAt(int loop, double cyclePosition)
    {
        double duration = DurationExact;
        if (duration <= 0)
        {
            return 0;
        }

        if (HasLinearEase)
        {
            return LoopType == LoopType.Yoyo && (loop & 1) == 1 ? duration - cyclePosition : cyclePosition;
        }

        return Math.Clamp(EvaluateEase((float)LinearProgress(loop, cyclePosition)) * duration, 0, duration);
    }

    /// <summary>Moves the timeline's playhead to <paramref name="time"/>; false when a callback stopped or restarted the sequence.</summary>
    private bool MovePlayhead(double time, bool fire, int version)
    {
        double from = _playhead;
        bool fresh = _fresh;
        _fresh = false;
        _playhead = time;
        if (time > from || fresh)
        {
            return PlayForward(from, time, fresh, fire, version);
        }

        return time >= from || PlayBackward(from, time, fire, version);
    }

    private bool PlayForward(double from, double to, bool fresh, bool fire, int version)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (to + Epsilon < item.Start)
            {
                break; // sorted by start: nothing further is reached
            }

            if (item.Tween is { } child)
            {
                if (!child.IsActive || child.IsComplete)
                {
                    continue;
                }

                child.GotoCore(Math.Clamp(to - item.Start, 0, item.End - item.Start), fire);
            }
            else if (fire && (fresh || item.Start > from + Epsilon))
            {
                RunCallback(item.Callback!);
            }

            if (!StillCurrent(version))
            {
                return false;
            }
        }

        return true;
    }

    private bool PlayBackward(double from, double to, bool fire, int version)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Tween is { } child)
            {
                if (!child.IsActive || !child.HasStarted)
                {
                    continue;
                }

                double local = Math.Clamp(to - item.Start, 0, item.End - item.Start);
                if (local >= child.PositionExact)
                {
                    continue; // not reached yet, or still behind the playhead
                }

                child.GotoCore(local, fire);
            }
            else if (fire && item.Start >= to - Epsilon && item.Start < from - Epsilon)
            {
                RunCallback(item.Callback!);
            }

            if (!StillCurrent(version))
            {
                return false;
            }
        }

        return true;
    }

    private Sequence Add(double at, Tween tween)
    {
        CheckChild(tween);
        tween.AttachTo(this);
        double start = at + tween.DelayExact;
        double end = start + tween.FullDurationExact;
        InsertSorted(new Item(start, end, tween, null));
        _lastStart = at;
        SetDuration(Math.Max(DurationExact, end));
        return this;
    }

    private Sequence AddCallback(double at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckEditable();
        InsertSorted(new Item(at, at, null, callback));
        _lastStart = at;
        SetDuration(Math.Max(DurationExact, at));
        return this;
    }

    /// <summary>Keeps the items sorted by start time; items with equal starts stay in the order they were added.</summary>
    private void InsertSorted(Item item)
    {
        int index = _items.Count;
        while (index > 0 && _items[index - 1].Start > item.Start)
        {
            index--;
        }

        _items.Insert(index, item);
    }

    private void Shift(double seconds)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            _items[i] = item with { Start = item.Start + seconds, End = item.End + seconds };
        }

        _lastStart += seconds;
        SetDuration(DurationExact + seconds);
    }

    private void CheckChild(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckEditable();
        if (tween.Parent is not null)
        {
            throw new ArgumentException("The tween already belongs to a sequence.", nameof(tween));
        }

        if (!tween.IsActive)
        {
            throw new ArgumentException("A killed tween cannot be added to a sequence.", nameof(tween));
        }

        if (tween.HasStarted)
        {
            throw new ArgumentException("A tween that has started playing cannot be added to a sequence.", nameof(tween));
        }

        if (ReferenceEquals(tween, this))
        {
            throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        }
    }

    private void CheckEditable()
    {
        if (HasStarted)
        {
            throw new InvalidOperationException("A sequence cannot change once it has started playing.");
        }

        if (Parent is not null)
        {
            throw new InvalidOperationException("A sequence cannot change once it belongs to another sequence.");
        }

        if (!IsActive)
        {
            throw new InvalidOperationException("A killed sequence cannot change.");
        }
    }

    private static double ValidPosition(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0;

    /// <summary>A child: a tween over [Start, End] or a callback at Start.</summary>
    private readonly record struct Item(double Start, double End, Tween? Tween, Action? Callback);
}
