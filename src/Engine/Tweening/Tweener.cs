namespace Engine.Tweening;

/// <summary>
/// A tween of one value of type <typeparamref name="T"/> (float, Vector2, Vector3 or Color) through
/// a getter and a setter. The start value is read through the getter when the tween starts playing;
/// the default ease is <see cref="Ease.OutQuad"/>.
/// </summary>
public sealed class Tweener<T> : Tween
    where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly ValueMath<T> _math;
    private T _endInput;
    private T _start;
    private T _end;
    private bool _relative;
    private bool _hasFrom;
    private bool _fromCurrent;
    private T _fromValue;

    internal Tweener(TweenEngine engine, Func<T> getter, Action<T> setter, T endValue, float duration, ValueMath<T> math)
        : base(engine, duration, Ease.OutQuad)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        _endInput = endValue;
        _end = endValue;
        _math = math;
    }

    /// <summary>The value the tween started from (read when it started); default before that.</summary>
    public T StartValue => _start;

    /// <summary>The value the tween goes to (relative ends are resolved when it starts).</summary>
    public T EndValue => _end;

    /// <summary>Makes the end value an offset from the start value: <c>DoMove(new(0, 2, 0), 1).SetRelative()</c> moves 2 up.</summary>
    public Tweener<T> SetRelative(bool relative = true)
    {
        _relative = relative;
        return this;
    }

    /// <summary>
    /// Plays backwards: from the given end value to the value the property has when the tween starts.
    /// </summary>
    public Tweener<T> From()
    {
        _fromCurrent = true;
        _hasFrom = false;
        return this;
    }

    /// <summary>
    /// Starts from <paramref name="startValue"/> instead of reading the current value. With
    /// <paramref name="applyNow"/> the start value is set at once, so that it shows during a delay.
    /// </summary>
    public Tweener<T> From(T startValue, bool applyNow = true)
    {
        _hasFrom = true;
        _fromCurrent = false;
        _fromValue = startValue;
        if (applyNow && !HasStarted)
        {
            _setter(startValue);
        }

        return this;
    }

    /// <summary>Changes the end value; when the tween is already running it goes on from its start towards the new end.</summary>
    public Tweener<T> ChangeEndValue(T endValue)
    {
        _endInput = endValue;
        _end = HasStarted ? EndFrom(_start) : endValue;
        return this;
    }

    private protected override void Startup()
    {
        if (_hasFrom)
        {
            _start = _fromValue;
            _end = EndFrom(_start);
        }
        else if (_fromCurrent)
        {
            T current = _getter();
            _start = EndFrom(current);
            _end = current;
        }
        else
        {
            _start = _getter();
            _end = EndFrom(_start);
        }

        _start = _math.ResolveStart(_start, _end);
    }

    private protected override void Apply(int loop, float t)
    {
        T from = _start;
        T to = _end;
        if (LoopType == LoopType.Incremental && loop > 0)
        {
            T offset = _math.Scale(_math.Subtract(_end, _start), loop);
            from = _math.Add(from, offset);
            to = _math.Add(to, offset);
        }

        _setter(_math.Lerp(from, to, t));
    }

    private T EndFrom(T start) => _relative ? _math.Add(start, _endInput) : _endInput;
}
