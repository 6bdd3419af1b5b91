using Engine.Objects;
using Engine.Physics;
using Engine.Pooling;
using Game.Battle;

namespace Game.Board2;

/// <summary>A shot fired by an item; it removes itself.</summary>
public abstract class Bullet : Behaviour, IPoolReset, IBattlePart
{
    private BattleContext? _context;

    /// <summary>The battle this object belongs to, handed over by the scene's builders.</summary>
    public BattleContext Context
    {
        get => _context ??= new BattleContext();
        set => _context = value;
    }

    /// <summary>Damage dealt on a hit (for the freezing bomb: the freeze time in seconds); set by the firing item.</summary>
    public int Damage { get; set; }

    /// <summary>True once the shot's first frame has run (it records where it started then).</summary>
    protected bool Begun { get; set; }

    /// <summary>What the item info panel says the shot does.</summary>
    public abstract string GetInfoDescription();

    public virtual void ResetFrom(Component template)
    {
        Damage = ((Bullet)template).Damage;
        Begun = false;
    }

    /// <summary>Removes the shot (back to its pool).</summary>
    protected void Despawn() => GameObjectPool.Despawn(GameObject);

    /// <summary>The living enemy a collider belongs to, or null.</summary>
    protected static Enemy? LivingEnemyOf(Collider2D other)
    {
        var enemy = other.GetComponentInParent<Enemy>();
        return enemy is { Health: > 0, IsDead: false } ? enemy : null;
    }
}
