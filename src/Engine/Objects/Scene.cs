namespace Engine.Objects;

/// <summary>One load of a scene. A reload makes a new Scene object with the same index.</summary>
public sealed class Scene
{
    internal Scene(int index, string name)
    {
        Index = index;
        Name = name;
    }

    public int Index { get; }

    public string Name { get; }

    public override string ToString() => $"{Name} (#{Index})";
}
