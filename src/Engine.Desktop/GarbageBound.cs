namespace Engine.Desktop;

/// <summary>
/// Keeps a window session's young garbage to a bounded amount. The game's frames allocate a little
/// (about a kilobyte a frame: texts, the SDK's events), and the server collector gives its heap a
/// first-generation budget of tens of megabytes, so without this a session's resident memory rose
/// by that budget over its first quarter of an hour before the first collection, then stayed there.
/// Asked once in a while, this says when <see cref="Limit"/> bytes were allocated since the last
/// collection of any kind: a young collection then (of little that lives, so well under a
/// millisecond) lets the same pages be used again. Every <see cref="FullEvery"/>th one is a full
/// collection instead, in the background (the game runs on meanwhile): what outlived the young
/// collections (a level's objects, once the next level is built) would otherwise pile up in the
/// oldest generation, whose budget is larger still.
/// </summary>
internal sealed class GarbageBound(long limit, int fullEvery = GarbageBound.DefaultFullEvery)
{
    /// <summary>Young collections asked for between two full ones, by default.</summary>
    public const int DefaultFullEvery = 8;

    private long _since = -1;
    private int _collections = -1;
    private int _asked;

    /// <summary>Every how many collections asked for one is a full one.</summary>
    public int FullEvery { get; } = Math.Max(1, fullEvery);

    /// <summary>Bytes allocated between two collections, at most (give or take one check's worth).</summary>
    public long Limit { get; } = limit;

    /// <summary>
    /// Takes the process's allocated bytes and its collection count now; the generation to collect
    /// when a collection is due (0, or 2 for every <see cref="FullEvery"/>th), otherwise null.
    /// </summary>
    public int? Due(long allocated, int collections)
    {
        if (collections != _collections || _since < 0)
        {
            // a collection came (or this is the first look): count from here
            _collections = collections;
            _since = allocated;
            return null;
        }

        if (allocated - _since < Limit)
        {
            return null;
        }

        _since = allocated;
        return ++_asked % FullEvery == 0 ? 2 : 0;
    }
}
