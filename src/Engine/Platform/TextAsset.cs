namespace Engine.Platform;

/// <summary>A packaged text file: its name (the file name without folders or extension) and its text.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text, string? path = null)
    {
        Name = name;
        Text = text;
        Path = path ?? name;
    }

    /// <summary>Short name, e.g. "Level07".</summary>
    public string Name { get; }

    /// <summary>The full text.</summary>
    public string Text { get; }

    /// <summary>Where it came from (a resource path or a file path), for error messages.</summary>
    public string Path { get; }

    public override string ToString() => Name;
}
