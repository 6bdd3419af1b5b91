using Engine.Objects;

namespace Engine.Pooling;

/// <summary>Marks an object made by a <see cref="GameObjectPool"/>: it goes back to the pool instead of being destroyed.</summary>
public sealed class PoolMember : Component
{
    internal GameObject? Template { get; set; }

    internal GameObjectPool? Pool { get; set; }

    /// <summary>True while the object waits in the pool.</summary>
    public bool InPool { get; internal set; }
}
