namespace Engine.Desktop;

/// <summary>
/// Keeps a window session's young garbage to a bounded amount. The game's frames allocate a little
/// (about a kilobyte a frame: texts, the SDK's events), and the server collector gives its heap a
/// first-generation budget of tens of megabytes, so without this a session's resident memory rose
/// by that budget over its first quarter of an hour before the first collection, then stayed there.
/// Asked once in a while, this says when <see cref="Limit"/> bytes were allocated since the last
/// collection of any kind: a young collection then (of little that lives, so well under a
/// millisecond) lets the same pages be used again.
/// </summary>
internal sealed class GarbageBound(long limit)
{
    private long _since = -1;
    private int _collections = -1;

    /// <summary>Bytes allocated between two collections, at most (give or take one check's worth).</summary>
    public long Limit { get; } = limit;

    /// <summary>Takes the process's allocated bytes and its collection count now; true when a young collection is due.</summary>
    public bool Due(long allocated, int collections)
    {
        if (collections != _collections || _since < 0)
        {
            // a collection came (or this is the first look): count from here
            _collections = collections;
            _since = allocated;
            return false;
        }

        if (allocated - _since < Limit)
        {
            return false;
        }

        _since = allocated;
        return true;
    }
}
