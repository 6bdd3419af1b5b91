/*
 * Maps layer names to indices, which serve as bit positions in masks. Register takes the first
 * free slot in a clone of the array, then swaps the clone in, while lookups read whichever array
 * is current without locking. A published array is never written to and a taken slot is never
 * freed, so an index stays valid once handed out.
 */
namespace Engine.Physics;

/// <summary>
/// A table of up to <see cref="Layers.MaxLayers"/> layer names with the fixed ones in place. Reads
/// never lock and never allocate; registering is serialised and publishes a new copy of the table.
/// </summary>
internal sealed class LayerTable
{
    private readonly object _gate = new();

    // copy-on-write: a reader always sees a complete table
    private volatile string?[] _names;

    public LayerTable()
    {
        var names = new string?[Layers.MaxLayers];
        names[Layers.Default] = "Default";
        names[Layers.Items] = "Items";
        names[Layers.Characters] = "Characters";
        names[Layers.Shots] = "Shots";
        names[Layers.UI] = "UI";
        _names = names;
    }

    public int Register(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (_gate)
        {
            // Checked under the lock, so two threads registering one name get the same index.
            int existing = NameToLayer(name);
            if (existing >= 0)
            {
                return existing;
            }

            var names = _names;
            for (int i = 0; i < names.Length; i++)
            {
                if (names[i] is null)
                {
                    var copy = (string?[])names.Clone();
                    copy[i] = name;
                    // Published only after the name is in place; the volatile write keeps that
                    // order for readers.
                    _names = copy;
                    return i;
                }
            }

            throw new InvalidOperationException($"Cannot register the layer \"{name}\": all {Layers.MaxLayers} layers are taken.");
        }
    }

    public int NameToLayer(string name)
    {
        // One read of the field keeps the whole scan on a single array.
        var names = _names;
        for (int i = 0; i < names.Length; i++)
        {
            if (string.Equals(names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// The cast turns -1 into 4294967295, so one comparison rejects both ends.
    /// </summary>
    public string LayerToName(int layer) =>
        (uint)layer < Layers.MaxLayers ? _names[layer] ?? string.Empty : string.Empty;

    public int GetMask(ReadOnlySpan<string> names, string paramName)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer < 0)
            {
                throw new ArgumentException($"\"{name}\" is not a physics layer.", paramName);
            }

            // Layers 1 and 3 give 2 | 8 = 10; no names give 0.
            mask |= 1 << layer;
        }

        return mask;
    }
}
