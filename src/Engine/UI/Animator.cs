using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// Named triggers and bools that drive a UI object's animation. Each name is bound to an action
/// (usually a tween); a trigger with no binding stays set until it is reset or bound.
/// </summary>
public sealed class Animator : Component
{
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

    private int Register(string name)
    {
        int id = StringToHash(name);
        _names[id] = name;
        return id;
    }

    private string NameOf(int id) => _names.TryGetValue(id, out var n) ? n : "#" + id;
}
