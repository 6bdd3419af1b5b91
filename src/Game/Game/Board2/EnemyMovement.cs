using System.Collections;
using System.Numerics;
using Engine.Objects;
using Engine.Timing;
using Engine.Tweening;
using Game.Battle;
using Game.Levels;

namespace Game.Board2;

/// <summary>
/// How an enemy enters the field and moves in it: grows in place (<c>Static</c>, <c>Sin</c>),
/// sweeps in along a circle (<c>Fly</c>) or slides in from a side (<c>Side</c>); then it drifts
/// down, and a <c>Sin</c> enemy swings sideways around its grid column. A frozen enemy, or one
/// outside a fight, does not move.
/// </summary>
public sealed class EnemyMovement : Behaviour, IBattlePart
{
    private BattleContext? _context;

    /// <summary>The battle this object belongs to, handed over by the scene's builders.</summary>
    public BattleContext Context
    {
        get => _context ??= new BattleContext();
        set => _context = value;
    }

    /// <summary>Distance of the side entry points from the centre line.</summary>
    public const float FieldWidth = 10f;

    /// <summary>How far a <c>Sin</c> enemy swings either side of its grid column.</summary>
    public const float SwingAmplitude = 2f;

    /// <summary>
    /// Radius of the circle a <c>Fly</c> enemy sweeps on its way in, centred on the middle line one
    /// radius below its grid position: its lowest point is two radii below that position.
    /// </summary>
    public const float FlyCircleRadius = 3f;

    private Enemy? _enemyComponent;
    private EnemyMovementType _movementType;
    private float _movementSpeed;
    private float _speedFlyDown;
    private Vector3 _startPosition;
    private float _timeSinceStart;
    private Tween? _currentInitTween;

    /// <summary>True while the entry flight runs.</summary>
    public bool IsInitAnimInProgress { get; private set; }

    public EnemyMovementType MovementType => _movementType;

    public float MovementSpeed => _movementSpeed;

    public float SpeedFlyDown => _speedFlyDown;

    /// <summary>The grid position the entry flight ends at.</summary>
    public Vector3 StartPosition => _startPosition;

    protected override void Awake() => _enemyComponent = GetComponent<Enemy>();

    public void StartMovement(EnemyMovementType type, float speed, float speedDown, Vector3 startPos)
    {
        _enemyComponent ??= GetComponent<Enemy>();
        _movementType = type;
        _movementSpeed = speed;
        _speedFlyDown = speedDown;
        _startPosition = startPos;
        switch (type)
        {
            case EnemyMovementType.Fly:
                StartRoutine(BorderEntry());
                break;
            case EnemyMovementType.Side:
                StartRoutine(SideEntry());
                break;
            default:
                Transform.Position = startPos;
                Transform.LocalScale = Vector3.Zero;
                Transform.DoScale(1f, 0.4f).SetEase(Ease.OutSine);
                break;
        }
    }

    private bool Frozen => _enemyComponent is { IsFrozen: true };

    protected override void Update()
    {
        if (!Frozen && Context.IsFighting)
        {
            if (_currentInitTween is { IsActive: true, IsPlaying: false, IsComplete: false })
            {
                _currentInitTween.Play();
            }

            float dt = Time.DeltaTime;
            _timeSinceStart += dt;
            var p = Transform.Position;
            if (_movementType == EnemyMovementType.Sin)
            {
                p = new Vector3(_startPosition.X + (SwingAmplitude * MathF.Sin(_timeSinceStart / _movementSpeed)), p.Y, 0f);
            }

            if (!IsInitAnimInProgress)
            {
                p.Y -= _speedFlyDown * dt;
            }

            Transform.Position = p;
        }
        else if (_currentInitTween is { IsPlaying: true })
        {
            _currentInitTween.Pause();
        }
    }

    private IEnumerator BorderEntry()
    {
        IsInitAnimInProgress = true;
        float v = _movementSpeed * 10f;
        var end = _startPosition;
        var center = new Vector3(0f, end.Y - FlyCircleRadius, 0f);
        Transform.Position = center + new Vector3(-10f, 0f, 0f);

        float wait = (end.X + 8f) / v;
        if (wait > 0f)
        {
            yield return new WaitForSeconds(wait);
        }

        float toBottom = (center.X - Transform.Position.X) / v;
        _currentInitTween = Transform.DoMove(center + new Vector3(0f, -FlyCircleRadius, 0f), toBottom).SetEase(Ease.InQuad);
        yield return WaitFor(_currentInitTween);

        float half = FlyCircleRadius * MathF.PI / v;
        float p = 0f;
        while (p < 1f)
        {
            if (!Frozen && Context.IsFighting)
            {
                p += Time.DeltaTime / (2.65f * half);
            }

            float angle = 477f * Math.Clamp(p, 0f, 1f) * (MathF.PI / 180f);

            // "down" turned counter-clockwise: from the bottom of the circle through its right side
            var offset = new Vector3(MathF.Sin(angle), -MathF.Cos(angle), 0f) * FlyCircleRadius;
            Transform.Position = center + offset;
            yield return null;
        }

        float distance = Vector3.Distance(Transform.Position, end);
        _currentInitTween = Transform.DoMove(end, distance / (0.8f * v)).SetEase(Ease.OutSine);
        yield return WaitFor(_currentInitTween);
        _currentInitTween = null;
        IsInitAnimInProgress = false;
    }

    private IEnumerator SideEntry()
    {
        IsInitAnimInProgress = true;
        var end = _startPosition;
        float side = end.X >= 0f ? 1f : -1f;
        Transform.Position = new Vector3(side * FieldWidth, end.Y, 0f);
        float d = 10f / (_movementSpeed * 5f);
        _currentInitTween = Transform.DoMove(end + new Vector3(0f, -(d * _speedFlyDown), 0f), d).SetEase(Ease.OutQuad);
        yield return WaitFor(_currentInitTween);
        _currentInitTween = null;
        IsInitAnimInProgress = false;
    }

    private static IEnumerator WaitFor(Tween tween)
    {
        while (tween.IsActive && !tween.IsComplete)
        {
            yield return null;
        }
    }
}
