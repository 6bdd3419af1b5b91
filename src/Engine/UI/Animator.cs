using Engine.Objects;
using Engine.Timing;

namespace Engine.UI;

/// <summary>
/// Named triggers and bools that drive an object's animation, and animation states. Each trigger or
/// bool name is bound to an action (usually a tween); a trigger with no binding stays set until it is
/// reset or bound. States (<see cref="AddState"/>) are animations sampled every frame; the first
/// state added is the one the animator starts in, and <see cref="Play(string, int, float)"/> moves
/// to a state at any normalised time.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>The layer argument that means the animator's one layer.</summary>
    public const int DefaultLayer = -1;

    private List<AnimatorState> _states = [];
    private AnimatorState? _current;
    private float _normalizedTime;
    private readonly Dictionary<int, Action> _triggerActions = [];
    private readonly Dictionary<int, Action<bool>> _boolActions = [];
    private readonly HashSet<int> _setTriggers = [];
    private readonly Dictionary<int, bool> _bools = [];
    private readonly List<string> _history = [];

    /// <summary>The id of a parameter name (stable across runs).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            int hash = (int)2166136261;
            foreach (char c in name)
            {
                hash = (hash ^ c) * 16777619;
            }

            return hash;
        }
    }

    /// <summary>What was fired or set, in order ("Show", "on=true"), for tests and tools.</summary>
    public IReadOnlyList<string> History => _history;

    private readonly Dictionary<int, string> _names = [];

    public void BindTrigger(string name, Action action)
    {
        int id = Register(name);
        _triggerActions[id] = action;
        if (_setTriggers.Remove(id))
        {
            action();
        }
    }

    public void BindBool(string name, Action<bool> action)
    {
        _boolActions[Register(name)] = action;
    }

    public void SetTrigger(string name) => SetTrigger(Register(name));

    public void SetTrigger(int id)
    {
        _history.Add(NameOf(id));
        if (_triggerActions.TryGetValue(id, out var action))
        {
            action();
        }
        else
        {
            _setTriggers.Add(id);
        }
    }

    public void ResetTrigger(string name) => ResetTrigger(Register(name));

    public void ResetTrigger(int id) => _setTriggers.Remove(id);

    public bool IsTriggerSet(string name) => _setTriggers.Contains(StringToHash(name));

    public void SetBool(string name, bool value) => SetBool(Register(name), value);

    public void SetBool(int id, bool value)
    {
        _bools[id] = value;
        _history.Add(NameOf(id) + "=" + (value ? "true" : "false"));
        if (_boolActions.TryGetValue(id, out var action))
        {
            action(value);
        }
    }

    public bool GetBool(string name) => GetBool(StringToHash(name));

    public bool GetBool(int id) => _bools.TryGetValue(id, out bool v) && v;

    /// <summary>Playback rate of the states (1: as authored; 0 holds the pose).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Whether the states run on real time, unaffected by the time scale (for UI shown during a pause).</summary>
    public bool UnscaledTime { get; set; }

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>
    /// Adds an animation state of <paramref name="length"/> seconds; <paramref name="sample"/> poses the
    /// object for a normalised time in 0…1. The first state added plays at once, from its start.
    /// </summary>
    public AnimatorState AddState(string name, float length, Action<Animator, float> sample, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(sample);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        if (FindState(Animator.StringToHash(name)) is not null)
        {
            throw new ArgumentException($"The animator already has a state named {name}.", nameof(name));
        }

        var state = new AnimatorState(name, length, loop, sample);
        _states.Add(state);
        Register(name);
        if (_current is null)
        {
            Enter(state, 0f);
        }

        return state;
    }

    /// <summary>Where the animator is in its current state; a default value when it has no states.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        CheckLayer(layer);
        return _current is { } s ? new AnimatorStateInfo(s.NameHash, _normalizedTime, s.Length, s.Loop) : default;
    }

    public void Play(string stateName, int layer = DefaultLayer, float normalizedTime = 0f) =>
        Play(StringToHash(stateName ?? throw new ArgumentNullException(nameof(stateName))), layer, normalizedTime);

    /// <summary>
    /// Moves to a state (or restarts the current one) at a normalised time: 0 is its start, 0.5 halfway
    /// through; the pose is applied at once.
    /// </summary>
    public void Play(int stateNameHash, int layer, float normalizedTime)
    {
        CheckLayer(layer);
        if (!float.IsFinite(normalizedTime))
        {
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "The start time must be a finite number.");
        }

        var state = FindState(stateNameHash)
            ?? throw new ArgumentException($"The animator has no state {NameOf(stateNameHash)}.", nameof(stateNameHash));
        Enter(state, normalizedTime);
    }

    protected internal override void Update()
    {
        if (_current is not { } state || Speed == 0f)
        {
            return;
        }

        float dt = UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        _normalizedTime += dt * Speed / state.Length;
        Apply();
    }

    protected internal override void OnCloned(Component original)
    {
        // states are shared (they work on whichever animator plays them); the list is the copy's own
        _states = [.. _states];
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        _current = state;
        _normalizedTime = normalizedTime;
        Apply();
    }

    private void Apply()
    {
        if (_current is not { } state)
        {
            return;
        }

        float t = state.Loop ? _normalizedTime - MathF.Floor(_normalizedTime) : Math.Clamp(_normalizedTime, 0f, 1f);
        state.Sample(this, t);
    }

    private AnimatorState? FindState(int hash)
    {
        foreach (var s in _states)
        {
            if (s.NameHash == hash)
            {
                return s;
            }
        }

        return null;
    }

    private static void CheckLayer(int layer)
    {
        if (layer is not (0 or DefaultLayer))
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "The animator has one layer, 0.");
        }
    }

    private int Register(string name)
    {
        int id = StringToHash(name);
        _names[id] = name;
        return id;
    }

    private string NameOf(int id) => _names.TryGetValue(id, out var n) ? n : "#" + id;
}
