namespace Engine.Physics;

/// <summary>
/// Which colliders a query accepts: those on the layers of <see cref="LayerMask"/>, and trigger
/// colliders only when <see cref="UseTriggers"/> is set. The default filter accepts everything
/// (every layer, triggers included), so <c>new ContactFilter2D { UseTriggers = false }</c> means
/// "every layer, no triggers".
/// </summary>
public struct ContactFilter2D
{
    // stored inverted so that the default value is the open filter
    private int _excludedLayers;
    private bool _excludeTriggers;

    public ContactFilter2D(int layerMask, bool useTriggers)
    {
        _excludedLayers = ~layerMask;
        _excludeTriggers = !useTriggers;
    }

    /// <summary>Every layer, triggers included.</summary>
    public static ContactFilter2D NoFilter => default;

    /// <summary>The layers whose colliders count; every layer by default.</summary>
    public int LayerMask
    {
        readonly get => ~_excludedLayers;
        set => _excludedLayers = ~value;
    }

    /// <summary>Whether trigger colliders count; true by default.</summary>
    public bool UseTriggers
    {
        readonly get => !_excludeTriggers;
        set => _excludeTriggers = !value;
    }

    internal readonly bool Accepts(Collider2D collider) =>
        (Layers.MaskOf(collider.GameObject.Layer) & ~_excludedLayers) != 0 && (!_excludeTriggers || !collider.IsTrigger);
}
