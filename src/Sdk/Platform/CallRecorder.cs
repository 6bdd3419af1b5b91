namespace Platform;

/// <summary>
/// The latest calls a stand-in received, oldest first, for tests and the debug panel. Holds at
/// most <see cref="Capacity"/> entries, so a long session does not grow it without end. Any thread.
/// </summary>
public sealed class CallRecorder<T>
{
    public const int Capacity = 1024;

    private readonly Queue<T> _calls = new();
    private readonly Lock _gate = new();

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _calls.Count;
            }
        }
    }

    public void Add(T call)
    {
        lock (_gate)
        {
            if (_calls.Count == Capacity)
            {
                _calls.Dequeue();
            }

            _calls.Enqueue(call);
        }
    }

    /// <summary>A copy of the recorded calls, oldest first.</summary>
    public IReadOnlyList<T> ToList()
    {
        lock (_gate)
        {
            return [.. _calls];
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _calls.Clear();
        }
    }
}
