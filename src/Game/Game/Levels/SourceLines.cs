namespace Game.Levels;

/// <summary>Where the parts of a parsed entry were written: the 1-based line of each setting or enemy type, by its key.</summary>
public sealed class SourceLines
{
    private readonly Dictionary<string, int> _lines = new(StringComparer.Ordinal);

    /// <summary>The line the entry starts at (its zone header or "-Enemy" row); 0 when unknown.</summary>
    public int Start { get; set; }

    /// <summary>The line of <paramref name="key"/> ("Size", "Movement", "red", ...), or <see cref="Start"/> when it was not written.</summary>
    public int Of(string key) => _lines.TryGetValue(key, out int line) ? line : Start;

    internal void Record(string key, int line) => _lines[key] = line;
}
