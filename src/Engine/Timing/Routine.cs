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

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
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
}
