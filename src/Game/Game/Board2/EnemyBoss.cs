using System.Collections;
using System.Numerics;
using Engine.Objects;
using Engine.Timing;
using Engine.Tweening;
using Game.Battle;
using Utils;

namespace Game.Board2;

/// <summary>
/// The boss's attacks, beside its <see cref="Enemy"/>: an endless series of stages — volleys that
/// chase the ship's column, beams fired from the centre, and, once its health is low, dashes away
/// from the ship with aimed bursts until it dies. It also shows its health on the progress bar.
/// </summary>
public sealed class EnemyBoss : Behaviour, IBattlePart
{
    private BattleContext? _context;

    /// <summary>The battle this object belongs to, handed over by the scene's builders.</summary>
    public BattleContext Context
    {
        get => _context ??= new BattleContext();
        set => _context = value;
    }

    /// <summary>Which stage ran last.</summary>
    public const int BeamStage = 0;
    public const int VolleyStage = 1;
    public const int LowHpStage = 2;

    private Enemy? _enemyComponent;
    private int _stage;
    private int _cooldownIndex;

    /// <summary>Pause at the start of every stage.</summary>
    public float BetweenStages { get; set; } = 0.3f;

    /// <summary>Wait after each beam of the beam stage.</summary>
    public float RayCooldown { get; set; } = 1f;

    /// <summary>Wait after each volley of the volley stage.</summary>
    public float Stage1Cooldown { get; set; } = 0.2f;

    /// <summary>Extra wait after each series of five volleys.</summary>
    public float Stage1Interval { get; set; }

    /// <summary>Waits after the shots of the low-health stage, used in order and cyclically.</summary>
    public float[] Stage2Cooldowns { get; set; } = [0.2f, 0.2f, 0.4f, 0.2f, 0.2f, 0.6f];

    /// <summary>Duration of the low-health stage's dash to the other side.</summary>
    public float Stage2MoveDuration { get; set; } = 1f;

    public int BulletDamage { get; set; } = 1;

    public int RayDamage { get; set; } = 1;

    /// <summary>Health below which the next stage is the low-health stage.</summary>
    public int LowHpStageThreshold { get; set; } = 30;

    /// <summary>The bullet (a straight shot, turned with the boss in the low-health stage).</summary>
    public EnemyBullet? NormalBullets { get; set; }

    /// <summary>The beam.</summary>
    public EnemyBullet? RayBullets { get; set; }

    /// <summary>Muzzles for bullets; every volley fires one bullet from each.</summary>
    public Transform[] NormalSources { get; set; } = [];

    public Transform? RaySource { get; set; }

    /// <summary>
    /// Length of the arrival: the boss's art grows from <see cref="ArrivalScale"/> to full size in
    /// its place (0: appears at full size). The boss itself never moves for it.
    /// </summary>
    public float ArrivalDuration { get; set; }

    /// <summary>Scale of the art when the arrival starts.</summary>
    public float ArrivalScale { get; set; } = 0.2f;

    /// <summary>Last stage entered: 1 volleys, 0 beams, 2 low health.</summary>
    public int Stage => _stage;

    /// <summary>Every stage entered so far, in order (for the fight's record and its tests).</summary>
    public List<int> StageHistory { get; private set; } = [];

    protected override void Start()
    {
        _enemyComponent = GetComponent<Enemy>();
        if (ArrivalDuration > 0f && _enemyComponent?.Visual is { } art)
        {
            // the hit punch leaves the art alone while it is not at full size
            art.LocalScale = new Vector3(ArrivalScale, ArrivalScale, 1f);
            art.DoScale(1f, ArrivalDuration).SetEase(Ease.OutBack);
            _enemyComponent.Flash?.Flash();
        }

        StageSwitch();
    }

    protected override void Update()
    {
        if (_enemyComponent is { } enemy)
        {
            Context.ProgressBar?.SetBossProgress(Math.Max(0, enemy.Health), enemy.MaxHealth);
        }
    }

    /// <summary>Chooses and starts the next stage.</summary>
    public void StageSwitch()
    {
        int health = _enemyComponent?.Health ?? int.MaxValue;
        if (health < LowHpStageThreshold)
        {
            StartRoutine(StartLowHpStage());
        }
        else if (_stage == VolleyStage)
        {
            StartRoutine(StartStage0());
        }
        else
        {
            StartRoutine(StartStage1());
        }
    }

    /// <summary>The volley stage: two to four series of five volleys, each series under the ship's column.</summary>
    public IEnumerator StartStage1()
    {
        yield return Wait(BetweenStages);
        Enter(VolleyStage);
        int series = Context.Random.Range(2, 5);
        for (int s = 0; s < series; s++)
        {
            float x = ShipX();
            yield return WaitFor(Transform.DoMoveX(x, 0.4f).SetEase(Ease.InOutSine));
            for (int v = 0; v < 5; v++)
            {
                foreach (var source in NormalSources)
                {
                    Fire(NormalBullets, source.Position, 0f, BulletDamage, turnVelocity: false);
                }

                yield return Wait(Stage1Cooldown);
            }

            yield return Wait(Stage1Interval);
        }

        StageSwitch();
    }

    /// <summary>The beam stage: from the centre, two to four beams aimed at the ship.</summary>
    public IEnumerator StartStage0()
    {
        yield return Wait(BetweenStages);
        Enter(BeamStage);
        yield return WaitFor(Transform.DoMoveX(0f, 0.4f).SetEase(Ease.InOutSine));
        int beams = Context.Random.Range(2, 5);
        for (int i = 0; i < beams; i++)
        {
            yield return Aim(140f);
            var at = RaySource?.Position ?? Transform.Position;
            Fire(RayBullets, at, Transform.Rotation, RayDamage, turnVelocity: false);
            yield return Wait(RayCooldown);
        }

        yield return WaitFor(Transform.DoRotate(0f, 0.3f).SetEase(Ease.InOutSine));
        StageSwitch();
    }

    /// <summary>The low-health stage: dash away from the ship, fire aimed bursts until it comes close, repeat.</summary>
    public IEnumerator StartLowHpStage()
    {
        yield return Wait(BetweenStages);
        Enter(LowHpStage);
        yield return Wait(0.4f);
        while (true)
        {
            _cooldownIndex = Stage2Cooldowns.Length;
            float target = ShipX() >= 0f ? -5f : 5f;
            yield return WaitFor(Transform.DoMoveX(target, Stage2MoveDuration).SetEase(Ease.InOutSine));
            while (MathF.Abs(ShipX() - Transform.Position.X) > 2.5f)
            {
                if (_cooldownIndex >= Stage2Cooldowns.Length)
                {
                    _cooldownIndex = 0;
                    yield return Aim(100f);
                }

                foreach (var source in NormalSources)
                {
                    Fire(NormalBullets, source.Position, Transform.Rotation, BulletDamage, turnVelocity: true);
                }

                float wait = Stage2Cooldowns.Length == 0 ? 0.2f : Stage2Cooldowns[_cooldownIndex];
                yield return wait > 0f ? new WaitForSeconds(wait) : null;
                _cooldownIndex++;
            }

            yield return Wait(0.4f);
        }
    }

    /// <summary>The rotation (degrees) whose down axis points from the boss at the ship.</summary>
    public float AimRotation()
    {
        var ship = Context.Player;
        if (ship is null)
        {
            return Transform.Rotation;
        }

        var up = Transform.Position - ship.Transform.Position;
        return MathF.Atan2(-up.X, up.Y) * (180f / MathF.PI);
    }

    private IEnumerator Aim(float degreesPerSecond)
    {
        float aim;
        do
        {
            aim = AimRotation();
            Transform.Rotation = Angles.RotateTowards(Transform.Rotation, aim, degreesPerSecond * Time.DeltaTime);
            yield return null;
        }
        while (MathF.Abs(Angles.Delta(Transform.Rotation, aim)) > 5f);
    }

    private void Enter(int stage)
    {
        _stage = stage;
        StageHistory.Add(stage);
    }

    private float ShipX() => Context.Player?.Transform.Position.X ?? 0f;

    private void Fire(EnemyBullet? template, Vector3 position, float rotation, int damage, bool turnVelocity)
    {
        if (template is null)
        {
            return;
        }

        var battle = Context.Battle;
        EnemyBullet shot = battle is not null
            ? battle.Pool.Spawn(template, position, null)
            : Instantiate(template, null);
        shot.Transform.Position = position;
        shot.Transform.Rotation = rotation;
        shot.Damage = damage;
        shot.Source = _enemyComponent;
        if (turnVelocity && shot is EnemyBulletStraight straight)
        {
            straight.Velocity = Angles.Rotate(straight.Velocity, rotation);
        }
    }

    /// <summary>A wait of <paramref name="seconds"/>; none at all (not even a frame) for 0 or less.</summary>
    private static IEnumerator Wait(float seconds)
    {
        if (seconds > 0f)
        {
            yield return new WaitForSeconds(seconds);
        }
    }

    private static IEnumerator WaitFor(Tween tween)
    {
        while (tween.IsActive && !tween.IsComplete)
        {
            yield return null;
        }
    }

    protected override void OnCloned(Component original)
    {
        StageHistory = [];
        Stage2Cooldowns = (float[])Stage2Cooldowns.Clone();
    }
}
