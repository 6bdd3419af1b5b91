using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Timing;
using Engine.Tweening;
using Game.Battle;
using Game.Effects;
using Game.Levels;

namespace Game.Board2;

/// <summary>
/// One hostile ship of a wave. The battle controller spawns it and calls <see cref="Init"/>; it then
/// flies in (its <see cref="EnemyMovement"/>), drifts down, fires on a random cooldown within the
/// wave's fire limits, flashes and shakes when hit, can be frozen, and reports its death.
/// </summary>
public sealed class Enemy : Behaviour, IBattlePart
{
    private BattleContext? _context;

    /// <summary>The battle this object belongs to, handed over by the scene's builders.</summary>
    public BattleContext Context
    {
        get => _context ??= new BattleContext();
        set => _context = value;
    }

    /// <summary>The flash material's property: the strength of the white hit flash.</summary>
    public static readonly string Amount = Material.FlashProperty;

    /// <summary>Colour the ship's sprites are tinted with while frozen.</summary>
    public static readonly Color FrozenTint = new(0.62f, 0.86f, 1f, 1f);

    private static readonly Vector3 EffectLift = new(0f, 0.4f, 0f);

    private int _health;
    private float _frozenTime;
    private float _timeToAttack;
    private HitFlash? _coloredSprite;
    private ScalePunch _punch = new();
    private float _tiltElapsed = -1f;
    private float _tiltFrom;
    private EnemyMovement? _enemyMovement;
    private EnemyBoss? _boss;
    private bool _dead;

    /// <summary>Which kind of enemy this is (the template's type).</summary>
    public EnemyType Type { get; set; }

    /// <summary>Damage of each shot; scaled once by <see cref="Init"/>.</summary>
    public int AttackDamage { get; set; } = 2;

    public float AttackCooldownMin { get; set; } = 2f;

    public float AttackCooldownMax { get; set; } = 2f;

    /// <summary>Hit points; scaled once by <see cref="Init"/>.</summary>
    public int MaxHealth { get; set; } = 10;

    /// <summary>Template of the flash material ("_Amount").</summary>
    public Material? ColoredSpriteProto { get; set; }

    public HpBar? Bar { get; set; }

    /// <summary>Spawned on a survived hit.</summary>
    public GameObject? DamageEffect { get; set; }

    /// <summary>Spawned on death.</summary>
    public GameObject? DeathEffect { get; set; }

    /// <summary>The shot; an enemy without one never fires.</summary>
    public EnemyBullet? BulletTemplate { get; set; }

    /// <summary>
    /// The object the hit punch shakes (the enemy's own transform when null); the sprites go under
    /// it and the collider stays on the enemy, so that a punch never reshapes the collider.
    /// </summary>
    public Transform? Visual { get; set; }

    /// <summary>The ice overlay shown while frozen.</summary>
    public SpriteRenderer? FrozenSprite { get; set; }

    /// <summary>Homing missiles locked on this enemy now.</summary>
    public int TargetedByRockets { get; set; }

    public int Health => _health;

    public bool IsFrozen => _frozenTime > 0f;

    public float FrozenTime => _frozenTime;

    public float TimeToAttack => _timeToAttack;

    public bool IsDead => _dead;

    public EnemyMovement? Movement => _enemyMovement;

    /// <summary>True while the entry flight runs (no attacks then).</summary>
    public bool IsEntering => _enemyMovement is { IsInitAnimInProgress: true };

    /// <summary>The flash of the enemy's sprites; made by <see cref="Init"/>.</summary>
    public HitFlash? Flash => _coloredSprite;

    /// <summary>Scales the stats by the group's complexity, arms the first attack and starts the entry flight.</summary>
    public void Init(EnemyInfo enemyInfo, Vector3 spawnPosition)
    {
        ArgumentNullException.ThrowIfNull(enemyInfo);
        AttackDamage = Math.Max(1, (int)(enemyInfo.ComplexityRate * AttackDamage));
        MaxHealth = Math.Max(1, (int)(enemyInfo.ComplexityRate * MaxHealth));
        _timeToAttack = Context.Random.Range(AttackCooldownMin, AttackCooldownMax);
        _health = MaxHealth;
        Bar?.SetMaxHp(MaxHealth);

        var sprites = new List<SpriteRenderer>();
        foreach (var r in GameObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            if (Bar is not null && IsUnder(r.Transform, Bar.Transform))
            {
                continue;
            }

            if (FrozenSprite is not null && r == FrozenSprite)
            {
                continue;
            }

            sprites.Add(r);
        }

        _coloredSprite = new HitFlash(sprites, ColoredSpriteProto);
        _boss = GetComponent<EnemyBoss>();
        if (_boss is null)
        {
            _enemyMovement = AddComponent<EnemyMovement>();
            _enemyMovement.Context = Context;
            _enemyMovement.StartMovement(enemyInfo.MovementType, enemyInfo.MovementSpeed, enemyInfo.DownSpeed, spawnPosition);
        }
    }

    protected override void Update()
    {
        if (_dead)
        {
            return;
        }

        float dt = Time.DeltaTime;
        _coloredSprite?.Tick(dt);
        _punch.Tick(Visual ?? Transform, dt);
        TickTilt(dt);

        if (!Context.IsFighting)
        {
            return;
        }

        // the freeze wears off during the entry flight too, or a frozen entering enemy would never move again
        if (IsFrozen)
        {
            _frozenTime -= dt;
            if (_frozenTime <= 0f)
            {
                Unfreeze();
            }

            return;
        }

        if (IsEntering)
        {
            return;
        }

        _timeToAttack -= dt;
        if (_timeToAttack < 0f)
        {
            _timeToAttack = Context.Random.Range(AttackCooldownMin, AttackCooldownMax);
            PerformAttack();
        }
    }

    /// <summary>Fires the shot unless the wave's fire limits say to hold fire.</summary>
    public void PerformAttack()
    {
        if (BulletTemplate is null || ShouldSkipAttack())
        {
            return;
        }

        var battle = Context.Battle;
        EnemyBullet shot = battle is not null
            ? battle.Pool.Spawn(BulletTemplate, Transform.Position, battle.Transform)
            : Instantiate(BulletTemplate, null);
        if (battle is null)
        {
            shot.Transform.Position = Transform.Position;
        }

        shot.Source = this;
        shot.Damage = AttackDamage;

        _tiltFrom = Transform.LocalRotation;
        _tiltElapsed = 0f;
    }

    /// <summary>The fire limit of the current wave, with the live shot counts.</summary>
    public bool ShouldSkipAttack()
    {
        var wave = Context.Battle?.CurrentWave;
        int hardLimit = wave?.BulletsHardLimit ?? WaveInfo.DefaultBulletsHardLimit;
        int lasersMax = wave?.LasersMax ?? WaveInfo.DefaultLasersMax;
        float chance = SkipChance(EnemyBullet.BulletsCount, EnemyBulletRay.BulletRaysCount, hardLimit, lasersMax);
        return chance switch
        {
            <= 0f => false,
            >= 1f => true,
            _ => Context.Random.Value < chance,
        };
    }

    /// <summary>
    /// The chance that an attack is held back: 1 once <paramref name="rays"/> beams are alive out of
    /// <paramref name="lasersMax"/>; 0 up to max(H − 5, 1) live shots; then rising linearly to 1 at
    /// the hard limit H.
    /// </summary>
    public static float SkipChance(int bullets, int rays, int hardLimit, int lasersMax)
    {
        if (rays >= lasersMax)
        {
            return 1f;
        }

        int soft = Math.Max(hardLimit - 5, 1);
        if (bullets <= soft)
        {
            return 0f;
        }

        if (bullets >= hardLimit)
        {
            return 1f;
        }

        return soft == hardLimit ? 0f : Math.Clamp((bullets - soft) / (float)(hardLimit - soft), 0f, 1f);
    }

    /// <summary>A hit from one of the player's shots.</summary>
    public void DamageEnemy(int damage)
    {
        if (_dead)
        {
            return;
        }

        _health -= damage;
        Bar?.SetHp(_health);
        if (Vector3.DistanceSquared(Transform.LocalScale, Vector3.One) <= 1e-10f && !_punch.IsRunning
            && (Visual is null || Vector3.DistanceSquared(Visual.LocalScale, Vector3.One) <= 1e-10f))
        {
            _punch.Start();
        }

        _coloredSprite?.Flash();
        AudioManager.Instance?.PlayGetDamage(1f);
        if (_health < 1)
        {
            Die();
            return;
        }

        SpawnEffect(DamageEffect);
    }

    /// <summary>Freezes the enemy for <paramref name="time"/> seconds (replacing what was left).</summary>
    public void Freeze(float time)
    {
        if (_dead)
        {
            return;
        }

        _frozenTime = time;
        FrozenSprite?.GameObject.SetActive(true);
        _coloredSprite?.SetTint(FrozenTint);
    }

    private void Unfreeze()
    {
        FrozenSprite?.GameObject.SetActive(false);
        _coloredSprite?.SetTint(Color.White);
    }

    private void Die()
    {
        _dead = true;
        _punch.Stop();
        Context.Battle?.KillEnemy(this);
        SpawnEffect(DeathEffect);
        AudioManager.Instance?.PlayEnemyDeath(0.3f);
        var go = GameObject;
        go.Transform.DoKill();
        go.Transform.DoScale(0f, 0.08f).SetEase(Ease.InCubic).OnComplete(() => Destroy(go));
        Enabled = false;
        Destroy(this);
    }

    private void SpawnEffect(GameObject? template)
    {
        if (template is null)
        {
            return;
        }

        var position = Transform.Position + EffectLift;
        var battle = Context.Battle;
        if (battle is not null)
        {
            battle.SpawnEffect(template, position, mirrored: false);
        }
        else
        {
            var copy = Instantiate(template, position, null);
            copy.GetComponent<BurstEffect>()?.Play();
        }
    }

    private void TickTilt(float dt)
    {
        if (_tiltElapsed < 0f)
        {
            return;
        }

        _tiltElapsed += dt;
        const float Out = 0.08f;
        const float Back = 0.12f;
        if (_tiltElapsed < Out)
        {
            float e = EaseFunctions.Evaluate(Ease.OutQuad, _tiltElapsed / Out);
            Transform.LocalRotation = _tiltFrom + ((10f - _tiltFrom) * e);
        }
        else if (_tiltElapsed < Out + Back)
        {
            float e = EaseFunctions.Evaluate(Ease.InOutQuad, (_tiltElapsed - Out) / Back);
            Transform.LocalRotation = 10f * (1f - e);
        }
        else
        {
            Transform.LocalRotation = 0f;
            _tiltElapsed = -1f;
        }
    }

    private static bool IsUnder(Transform transform, Transform ancestor)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    protected override void OnCloned(Component original)
    {
        _punch = new ScalePunch();
        _coloredSprite = null;
        _enemyMovement = null;
        _boss = null;
        _tiltElapsed = -1f;
        _dead = false;
    }
}
