using System.Numerics;
using Engine;
using Engine.Objects;
using Engine.Physics;
using Engine.Platform;
using Engine.Rendering;
using Engine.Timing;
using Engine.Tweening;
using Game.Battle;
using Game.Effects;
using Utils;

namespace Game.Board2;

/// <summary>
/// The player's ship at the bottom of the field. In a fight it follows the finger sideways, takes
/// enemy hits on its shield first and then on its hit points, and fails the level when they run
/// out. Between fights it stays idle. Its board (the items) rides on it as a child object.
/// </summary>
public sealed class SpaceshipControl : Behaviour, IBattlePart
{
    private BattleContext? _context;

    /// <summary>The battle this object belongs to, handed over by the scene's builders.</summary>
    public BattleContext Context
    {
        get => _context ??= new BattleContext();
        set => _context = value;
    }

    /// <summary>The ship's row.</summary>
    public const float PosY = -8f;

    /// <summary>The flash material's property: the strength of the white hit flash.</summary>
    public static readonly string Amount = Material.FlashProperty;

    public static readonly Color DamageTextColor = new(1f, 0.27f, 0.24f, 1f);

    /// <summary>The damage number at a hit is this much larger than the other pop-ups.</summary>
    public const float DamageTextScale = 1.3f;

    /// <summary>The low-hit-point warning is on while the hit points are at most this part of the maximum.</summary>
    public const float LowHpFraction = 0.3f;

    /// <summary>Pulses a second of the low-hit-point warning.</summary>
    public const float WarningPulseRate = 1.6f;

    /// <summary>The warning's red round the screen's edges.</summary>
    public static readonly Color WarningColor = Color.FromHex("#FF3B3B");

    /// <summary>The hit points bar's fill at the warning pulse's low and its high (dark enough that the number on it reads).</summary>
    public static readonly Color WarningDim = Color.FromHex("#B0202A");
    public static readonly Color WarningBright = Color.FromHex("#D42828");

    /// <summary>A hit's shake: amplitude (of the visible half height) for one point of damage, its cap, and its length.</summary>
    public const float ShakePerDamage = 0.006f;
    public const float ShakeMax = 0.016f;
    public const float ShakeSeconds = 0.22f;
    public static readonly Color HealTextColor = new(0.38f, 0.85f, 0.31f, 1f);
    public static readonly Color WreckColor = new(0.9245f, 0.5625f, 0.5625f, 1f);

    private Rigidbody2D? _rigidbodyComponent;
    private Vector3 _lastTouchWorld = new(0f, PosY, 0f);
    private HitFlash? _coloredSprite;
    private HitFlash? _coloredSpriteShield;
    private float _timeToDragToMove = 2f;
    private ScalePunch _punch = new();
    private Tween? _hintTween;
    private Sequence? _wreckBlink;
    private Color _hullColor = Color.White;
    private float _graceUntil = float.NegativeInfinity;
    private float _warningClock;

    /// <summary>Current hit points; they carry over from wave to wave within a level.</summary>
    public int PlayerHp { get; set; } = 10;

    /// <summary>The most hit points the ship holds: the game's, plus the hangar's hull upgrade (set by <see cref="Init"/>).</summary>
    public int MaxHp { get; private set; } = 10;

    /// <summary>
    /// The hull upgrade was bought during the level: the maximum grows by what it adds, and so do the
    /// hit points held, so the new plating counts at once.
    /// </summary>
    public void ApplyHullUpgrade()
    {
        int max = Context.Settings.PlayerMaxHp + Hangar.BonusHp();
        if (max <= MaxHp)
        {
            return;
        }

        PlayerHp += max - MaxHp;
        MaxHp = max;
        Bar?.SetMaxHp(MaxHp);
        Bar?.SetHpAndShield(PlayerHp, Shield);
    }

    /// <summary>Current shield points; cleared at the start of every upgrade phase.</summary>
    public int Shield { get; set; }

    public HpBar? Bar { get; set; }

    /// <summary>Template material with the flash float ("_Amount").</summary>
    public Material? ColoredSpriteProto { get; set; }

    /// <summary>
    /// The object the hit punch shakes: the hull's sprites ride on it, while the ship's collider (and
    /// the board's item colliders) stay on the ship, so that a punch never reshapes a collider.
    /// The ship's own transform when null.
    /// </summary>
    public Transform? Deck { get; set; }

    /// <summary>The hull (its sprites flash together).</summary>
    public SpriteRenderer? SpaceshipHull { get; set; }

    /// <summary>More hull sprites that flash and blink with <see cref="SpaceshipHull"/> (engines, wings).</summary>
    public SpriteRenderer[] HullParts { get; set; } = [];

    /// <summary>The shield bubble, visible only while there are shield points.</summary>
    public SpriteRenderer? ShieldSprite { get; set; }

    /// <summary>Dark overlay the game loop fades in when the level is complete.</summary>
    public SpriteRenderer? WinscreenFade { get; set; }

    /// <summary>Spawned at the ship on a hit.</summary>
    public GameObject? DamageEffect { get; set; }

    /// <summary>Spawned at the ship when it is destroyed.</summary>
    public GameObject? DeathEffect { get; set; }

    /// <summary>The drag hint shown while the player does not touch the screen in a fight.</summary>
    public GameObject? DragToMove { get; set; }

    /// <summary>Draws the hull around the board once the board exists (called by <see cref="Init"/>).</summary>
    public Action<SpaceshipControl>? HullBuilder { get; set; }

    /// <summary>Where the ship steers to: x from the finger, y always <see cref="PosY"/>.</summary>
    public Vector3 LastTouchWorld => _lastTouchWorld;

    public float TimeToDragToMove => _timeToDragToMove;

    public HitFlash? HullFlash => _coloredSprite;

    public HitFlash? ShieldFlash => _coloredSpriteShield;

    /// <summary>Where the last hit landed (the ship's own position for a hit without a point).</summary>
    public Vector3? LastImpact { get; private set; }

    /// <summary>The hit points are low: at most <see cref="LowHpFraction"/> of the maximum, the ship still flying.</summary>
    public bool IsLowHp => PlayerHp > 0 && PlayerHp <= MaxHp * LowHpFraction;

    /// <summary>The low-hit-point warning shows: the hit points are low and the ship is fighting.</summary>
    public bool LowHpWarning => IsLowHp && Context.IsFighting;

    /// <summary>The warning's pulse now, 0 (off, or the pulse's low) to 1; the vignette and the bar follow it.</summary>
    public float WarningLevel { get; private set; }

    /// <summary>The hit points bar's fill colour when no warning shows.</summary>
    public Color BarColor { get; set; } = Color.White;

    public void Init()
    {
        _rigidbodyComponent = GetComponent<Rigidbody2D>();
        HullBuilder?.Invoke(this);
        var settings = Context.Settings;
        MaxHp = settings.PlayerMaxHp + Hangar.BonusHp();
        PlayerHp = MaxHp;
        if (Bar is not null)
        {
            Bar.SetMaxHp(MaxHp);
            Bar.SetHp(MaxHp);
        }

        var hull = new List<SpriteRenderer>();
        if (SpaceshipHull is not null)
        {
            hull.Add(SpaceshipHull);
        }

        hull.AddRange(HullParts);
        _coloredSprite = new HitFlash(hull, ColoredSpriteProto);
        _coloredSpriteShield = new HitFlash(ShieldSprite is null ? [] : [ShieldSprite], ColoredSpriteProto);
        DragToMove?.SetActive(false);
        UpdateShieldDisplay();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _coloredSprite?.Tick(dt);
        _coloredSpriteShield?.Tick(dt);
        _punch.Tick(Deck ?? Transform, dt);
        TickWarning(dt);

        var state = Context.State;
        var input = EngineContext.Current.Input;
        if (state == GameState.Fighting)
        {
            if (input.PointerDown)
            {
                var world = PointerWorld(input.PointerPosition);
                _lastTouchWorld.X = world.X;
                _lastTouchWorld.Z = world.Z;
            }
            else if (input.PointerHeld)
            {
                _lastTouchWorld = PointerWorld(input.PointerPosition);
                HideHint();
                _timeToDragToMove = 6f;
            }
            else
            {
                _timeToDragToMove -= dt;
                if (_timeToDragToMove <= 0f)
                {
                    ShowHint();
                    _timeToDragToMove = float.PositiveInfinity;
                }
            }
        }
        else
        {
            HideHint();
            _timeToDragToMove = 2f;
            if (state == GameState.LevelCompleted)
            {
                var p = Transform.Position;
                var home = new Vector3(0f, PosY, 0f);
                Transform.Position = MoveTowards(p, home, Context.Settings.PlayerMaxSpeed * dt);
            }

            _lastTouchWorld.X = 0f;
            _lastTouchWorld.Z = 0f;
        }

        _lastTouchWorld.Y = PosY;
    }

    protected override void FixedUpdate()
    {
        if (!Context.IsFighting)
        {
            return;
        }

        var settings = Context.Settings;
        float maxX = settings.PlayerMaxX;
        if (MathF.Abs(_lastTouchWorld.X) > maxX)
        {
            _lastTouchWorld.X = _lastTouchWorld.X >= 0f ? maxX : -maxX;
        }

        var body = _rigidbodyComponent;
        var current = body?.Position ?? new Vector2(Transform.Position.X, Transform.Position.Y);
        var target = new Vector2(_lastTouchWorld.X, _lastTouchWorld.Y);
        var next = MoveTowards(current, target, settings.PlayerMaxSpeed * Time.DeltaTime);
        if (body is not null)
        {
            body.MovePosition(next);
        }
        else
        {
            Transform.Position = new Vector3(next.X, next.Y, Transform.Position.Z);
        }
    }

    /// <summary>A hit from an enemy shot without a point of impact: it lands on the ship's centre.</summary>
    public void DamagePlayer(int damage) => DamagePlayer(damage, Transform.Position);

    /// <summary>
    /// A hit from an enemy shot at <paramref name="impact"/>: the shield takes it first, then the hit
    /// points. The spark burst and the damage number show where it landed, and the view jolts.
    /// </summary>
    public void DamagePlayer(int damage, Vector3 impact)
    {
        // shots already on their way when the ship came back do not count
        if (!Context.IsFighting || Time.Now < _graceUntil)
        {
            return;
        }

        int remaining;
        if (Shield >= damage)
        {
            _coloredSpriteShield?.Flash();
            Shield -= damage;
            remaining = 0;
        }
        else
        {
            _coloredSprite?.Flash();
            if (Shield >= 1)
            {
                _coloredSpriteShield?.Flash();
            }

            remaining = damage - Shield;
            Shield = 0;
        }

        PlayerHp -= remaining;
        Bar?.SetHpAndShield(PlayerHp, Shield);
        UpdateShieldDisplay();
        _punch.Start();
        LastImpact = impact;
        var battle = Context.Battle;
        battle?.ShowMessage(impact, NumberText.Minus(remaining), DamageTextColor, DamageTextScale);
        if (remaining > 0)
        {
            Jolt(remaining);
        }

        if (PlayerHp <= 0)
        {
            Context.Game?.FailGame();
            battle?.SpawnEffect(DeathEffect, Transform.Position, mirrored: true);
            StartWreckBlink();
        }
        else
        {
            battle?.SpawnEffect(DamageEffect, impact, mirrored: true);
        }

        AudioManager.Instance?.PlayGetDamage(1f);
    }

    /// <summary>Restores hit points up to the maximum (nothing in the game calls it yet).</summary>
    public void Heal(int heal)
    {
        PlayerHp = Math.Min(PlayerHp + heal, MaxHp);
        Bar?.SetHpAndShield(PlayerHp, Shield);
        _punch.Start();
        _coloredSprite?.Flash();
        Context.Battle?.ShowMessage(Transform.Position, "+" + NumberText.Of(heal), HealTextColor);
    }

    public void AddShield(int shield)
    {
        Shield = Math.Min(Shield + shield, Context.Settings.PlayerMaxShield);
        Bar?.SetHpAndShield(PlayerHp, Shield);
        UpdateShieldDisplay();
    }

    public void ClearShields()
    {
        Shield = 0;
        Bar?.SetHpAndShield(PlayerHp, 0);
        UpdateShieldDisplay();
    }

    /// <summary>The shield bubble shows while there are shield points, fuller up to 5 points.</summary>
    public void UpdateShieldDisplay()
    {
        if (ShieldSprite is null)
        {
            return;
        }

        ShieldSprite.GameObject.SetActive(Shield > 0);
        ShieldSprite.Color = ShieldSprite.Color with { A = 0.2f + (0.8f * Math.Clamp(Shield / 5f, 0f, 1f)) };
    }

    /// <summary>
    /// The world point under a screen point: the main camera's ray through it meets the plane
    /// through the origin facing the camera; a ray along that plane gives its own origin.
    /// </summary>
    public static Vector3 PointerWorld(Vector2 screen)
    {
        var camera = Camera.Main;
        return camera is null ? new Vector3(screen.X, screen.Y, 0f) : camera.ScreenToWorld(screen);
    }

    /// <summary>A short shake of the view, stronger for a heavier hit (drawing only: steering and taps ignore it).</summary>
    private static void Jolt(int damage)
    {
        if (Camera.Main is not { } camera)
        {
            return;
        }

        var shake = camera.GetComponent<CameraShake>() ?? camera.AddComponent<CameraShake>();
        shake.Shake(MathF.Min(ShakeMax, ShakePerDamage * damage), ShakeSeconds);
    }

    /// <summary>Runs the low-hit-point pulse and tints the bar's fill with it.</summary>
    private void TickWarning(float dt)
    {
        if (LowHpWarning)
        {
            _warningClock += dt;
            WarningLevel = 0.5f + (0.5f * MathF.Sin(_warningClock * WarningPulseRate * MathF.Tau));
        }
        else
        {
            _warningClock = 0f;
            WarningLevel = 0f;
        }

        if (Bar?.Bar is { } fill)
        {
            // steady red while low, brightening with the pulse; the bar's own colour otherwise
            fill.Color = LowHpWarning ? Color.Lerp(WarningDim, WarningBright, WarningLevel) : BarColor;
        }
    }

    private void ShowHint()
    {
        if (DragToMove is null)
        {
            return;
        }

        DragToMove.SetActive(true);
        _hintTween?.Kill();
        DragToMove.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1f);
        _hintTween = DragToMove.Transform.DoScale(1f, 0.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    private void HideHint()
    {
        if (DragToMove is null || !DragToMove.ActiveSelf)
        {
            return;
        }

        _hintTween?.Kill();
        _hintTween = null;
        DragToMove.SetActive(false);
    }

    /// <summary>
    /// Brings a downed ship back with full hit points (a continue): the wreck blink stops, the hull
    /// takes its colour again, and hits are ignored for <paramref name="graceSeconds"/>.
    /// </summary>
    public void Revive(float graceSeconds)
    {
        _wreckBlink?.Kill();
        _wreckBlink = null;
        SetHullColor(_hullColor);
        PlayerHp = MaxHp;
        Bar?.SetHpAndShield(PlayerHp, Shield);
        _graceUntil = Time.Now + graceSeconds;
        Enabled = true;
    }

    private void StartWreckBlink()
    {
        if (SpaceshipHull is not { } hull)
        {
            return;
        }

        _wreckBlink?.Kill();
        _hullColor = hull.Color;
        SetHullColor(WreckColor);
        _wreckBlink = Tweens.Sequence()
            .Append(Tweens.To(() => hull.Color, SetHullColor, new Color(1f, 0f, 0f, 1f), 0.8f).SetEase(Ease.OutSine))
            .Append(Tweens.To(() => hull.Color, SetHullColor, WreckColor, 0.8f).SetEase(Ease.InSine))
            .SetLoops(-1)
            .SetTarget(this);
    }

    private void SetHullColor(Color color)
    {
        if (SpaceshipHull is not null)
        {
            SpaceshipHull.Color = color;
        }

        foreach (var part in HullParts)
        {
            part.Color = color;
        }
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        float length = d.Length();
        return length <= maxDistance || length < 1e-9f ? target : current + (d / length * maxDistance);
    }

    private static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        var d = target - current;
        float length = d.Length();
        return length <= maxDistance || length < 1e-9f ? target : current + (d / length * maxDistance);
    }

    protected override void OnCloned(Component original)
    {
        _punch = new ScalePunch();
        _coloredSprite = null;
        _coloredSpriteShield = null;
        _hintTween = null;
        _wreckBlink = null;
    }
}
