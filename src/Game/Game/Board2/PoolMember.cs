using Engine.Objects;

namespace Game.Board2;

/// <summary>Marks an object made by a <see cref="BattlePool"/>: it goes back to the pool instead of being destroyed.</summary>
public sealed class PoolMember : Component
{
    internal GameObject? Template { get; set; }

    internal BattlePool? Pool { get; set; }

    /// <summary>True while the object waits in the pool.</summary>
    public bool InPool { get; internal set; }
}
