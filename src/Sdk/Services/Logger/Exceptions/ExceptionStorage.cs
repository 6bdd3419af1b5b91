namespace Services.Logger.Exceptions;

/// <summary>The messages held during start-up, in arrival order.</summary>
public sealed class ExceptionStorage
{
    private readonly List<ExceptionStorageEntry> _entries = [];

    public int Count => _entries.Count;

    public IReadOnlyList<ExceptionStorageEntry> Entries => _entries;

    public void Add(ExceptionStorageEntry entry) => _entries.Add(entry);

    /// <summary>Removes and returns every entry of <paramref name="type"/>, in the order they were stored.</summary>
    public List<ExceptionStorageEntry> Take(QuillonLogType type)
    {
        var taken = _entries.FindAll(e => e.Type == type);
        _entries.RemoveAll(e => e.Type == type);
        return taken;
    }

    public void Clear() => _entries.Clear();
}
