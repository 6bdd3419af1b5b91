namespace Engine.Physics;

/// <summary>
/// The named physics layers, one table for the whole process. Indices 0 to 4 are fixed ("Default",
/// "Items", "Characters", "Shots", "UI"); start-up code may <see cref="Register"/> more, up to
/// <see cref="MaxLayers"/>. Reads never lock and never allocate, and registering is thread-safe, so
/// engines on several threads may share the table.
/// </summary>
public static class Layers
{
    public const int MaxLayers = 32;

    public const int Default = 0;
    public const int Items = 1;
    public const int Characters = 2;
    public const int Shots = 3;
    public const int UI = 4;

    /// <summary>A mask with every layer.</summary>
    public const int AllLayers = ~0;

    private static readonly LayerTable Table = new();

    /// <summary>Gives <paramref name="name"/> a layer and returns its index; a name that already has one keeps it.</summary>
    /// <exception cref="ArgumentException">The name is empty or only white space.</exception>
    /// <exception cref="InvalidOperationException">All <see cref="MaxLayers"/> layers are taken.</exception>
    public static int Register(string name) => Table.Register(name);

    /// <summary>The index of a named layer, or -1 when no layer has that name (names are case-sensitive).</summary>
    public static int NameToLayer(string name) => Table.NameToLayer(name);

    /// <summary>The name of a layer, or the empty string for an unnamed or out-of-range index.</summary>
    public static string LayerToName(int layer) => Table.LayerToName(layer);

    /// <summary>The mask with the bits of the named layers.</summary>
    /// <exception cref="ArgumentException">A name is not a layer.</exception>
    public static int GetMask(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        return Table.GetMask(names, nameof(names));
    }

    /// <summary>The mask with the bits of the named layers (no allocation).</summary>
    /// <exception cref="ArgumentException">A name is not a layer.</exception>
    public static int GetMask(params ReadOnlySpan<string> names) => Table.GetMask(names, nameof(names));

    /// <summary>The mask bit of a layer index; 0 for an index outside 0 to 31 (an object there is on no layer).</summary>
    public static int MaskOf(int layer) => (uint)layer < MaxLayers ? 1 << layer : 0;
}
