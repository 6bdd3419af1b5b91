using System.Collections;
using Engine.Objects;

namespace Engine.Timing;

/// <summary>
/// A frame routine: an iterator that yields null (next frame), a wait object, another iterator
/// (run it to the end first) or another <see cref="Routine"/> (wait for it).
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();

    private readonly IEnumerator _body;

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        _body = body;
        _stack.Push(body);
    }

    public Behaviour? Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal bool Started { get; set; }

    // what the routine is waiting for
    internal double ResumeAtScaled { get; set; } = double.NegativeInfinity;

    internal double ResumeAtUnscaled { get; set; } = double.NegativeInfinity;

    internal Func<bool>? Until { get; set; }

    internal Func<bool>? While { get; set; }

    internal Routine? WaitingFor { get; set; }

    internal int ResumeFrame { get; set; }

    public void Stop() => IsRunning = false;

    internal IEnumerator? Top => _stack.Count > 0 ? _stack.Peek() : null;

    internal void Push(IEnumerator inner) => _stack.Push(inner);

    internal void Pop() => _stack.Pop();

    internal int Depth => _stack.Count;

    internal void Finish() => IsRunning = false;

    /// <summary>The routine's method and owner in words, e.g. "Load of LoaderScene" (safe from any thread).</summary>
    public string Describe()
    {
        // an iterator method compiles to a class named "<Load>d__5", a local one to "<<Outer>g__Load|3_0>d"
        string name = _body.GetType().Name;
        int local = name.IndexOf("g__", StringComparison.Ordinal);
        if (local > 0 && name.IndexOf('|', local) is int bar and > 0)
        {
            name = name[(local + 3)..bar];
        }
        else if (name.StartsWith('<') && name.IndexOf('>', StringComparison.Ordinal) is int end and > 1)
        {
            name = name[1..end];
        }

        return Owner is null ? name : name + " of " + Owner.GetType().Name;
    }
}
