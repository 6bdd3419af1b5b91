using Engine.Objects;
using Engine.Pooling;
using Game.Battle;

namespace Game.Board2;

/// <summary>
/// A shot fired by an enemy or the boss. Every live shot counts in <see cref="BulletsCount"/>
/// from the moment it becomes active until it is deactivated or destroyed; the enemies' fire limit
/// reads that count.
/// </summary>
public abstract class EnemyBullet : Behaviour, IPoolReset, IBattlePart
{
    private BattleContext? _context;

    /// <summary>The battle this object belongs to, handed over by the scene's builders.</summary>
    public BattleContext Context
    {
        get => _context ??= new BattleContext();
        set => _context = value;
    }

    /// <summary>Damage dealt to the ship on a hit.</summary>
    public int Damage { get; set; }

    /// <summary>The enemy that fired the shot.</summary>
    public Enemy? Source { get; set; }

    /// <summary>Enemy shots of any kind alive now.</summary>
    public static int BulletsCount => EnemyShotCounter.Current.Bullets;

    /// <summary>True once the shot's first frame has run (its start-up: aiming, charging).</summary>
    protected bool Begun { get; set; }

    public virtual void ResetFrom(Component template)
    {
        var t = (EnemyBullet)template;
        Damage = t.Damage;
        Source = t.Source;
        Begun = false;
    }

    protected override void OnEnable() => EnemyShotCounter.Current.Bullets++;

    protected override void OnDisable() => EnemyShotCounter.Current.Bullets--;

    /// <summary>Removes the shot (back to its pool).</summary>
    protected void Despawn() => GameObjectPool.Despawn(GameObject);
}
