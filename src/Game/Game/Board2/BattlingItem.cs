using System.Numerics;
using Engine.Objects;
using Engine.Timing;
using Game.Battle;
using Utils;

namespace Game.Board2;

/// <summary>
/// An item's fighting side: its effect per level and, during fights, its cooldown cycle. Each time
/// a cooldown runs out the item fires its shot (two with a double shot), gives the ship its shield
/// points and adds its coins, then moves on to the next entry of its cooldown pattern.
/// </summary>
public sealed class BattlingItem : Behaviour, IBattlePart
{
    private BattleContext? _context;

    /// <summary>The battle this object belongs to, handed over by the scene's builders.</summary>
    public BattleContext Context
    {
        get => _context ??= new BattleContext();
        set => _context = value;
    }

    /// <summary>Horizontal offset of each of the two shots of a double shot.</summary>
    public const float DoubleShootOffset = 0.13f;

    private DraggableItem? _draggableItem;
    private float _timeRemaining;
    private float _maskHeight = 1f;
    private bool _maskMeasured;
    private int _cooldownIndex;
    private float _damageCarry;

    /// <summary>Display name for the item info panel.</summary>
    public string ItemNameForInfo { get; set; } = string.Empty;

    /// <summary>Entry n − 1 applies at item level n.</summary>
    public ItemEffect[] EffectsLevels { get; set; } = [new ItemEffect()];

    /// <summary>Cooldown indicator: its vertical scale shows the progress of the current cooldown.</summary>
    public Transform? Mask { get; set; }

    /// <summary>The shot template, or null for pure shield and coin items.</summary>
    public Bullet? BulletTemplate { get; set; }

    /// <summary>Muzzle point; the item's own position when null.</summary>
    public Transform? BulletSource { get; set; }

    /// <summary>Spread angle of the double shot, degrees.</summary>
    public float BulletAngle { get; set; }

    /// <summary>Seconds left in the current cooldown.</summary>
    public float TimeRemaining => _timeRemaining;

    /// <summary>Index into the cooldown pattern (reduced modulo its length when read).</summary>
    public int CooldownIndex => _cooldownIndex;

    /// <summary>Raised after every action of the cycle (shot, shield, coins), for effects and tests.</summary>
    public event Action<BattlingItem>? Acted;

    /// <summary>The effect of the item's current level (entry 0 when the item has no board component).</summary>
    public ItemEffect CurrentEffect
    {
        get
        {
            _draggableItem ??= GetComponent<DraggableItem>();
            int index = _draggableItem is null ? 0 : Math.Clamp(_draggableItem.Level - 1, 0, EffectsLevels.Length - 1);
            return EffectsLevels[index];
        }
    }

    /// <summary>Deals damage, other than by freezing.</summary>
    public bool IsWeapon() => CurrentEffect.Damage > 0 && BulletTemplate is not BulletFreezing;

    /// <summary>Deals damage with straight shots.</summary>
    public bool IsBasicWeapon() => CurrentEffect.Damage > 0 && BulletTemplate is BulletStraight;

    /// <summary>Restarts the cycle from the first pattern entry, with <paramref name="addedDelay"/> seconds more before the first action.</summary>
    public void ResetCooldown(float addedDelay)
    {
        _cooldownIndex = 0;
        _timeRemaining = CurrentEffect.GetCooldown(0) + addedDelay;
    }

    /// <summary>Shows the progress of the current cooldown on the mask (0 empty, 1 full).</summary>
    public void SetMaskProgress(float progress)
    {
        if (Mask is null)
        {
            return;
        }

        MeasureMask();
        var s = Mask.LocalScale;
        Mask.LocalScale = new Vector3(s.X, Math.Clamp(progress, 0f, 1f) * _maskHeight, s.Z);
    }

    protected override void Awake()
    {
        _draggableItem = GetComponent<DraggableItem>();
        MeasureMask();
    }

    protected override void Update()
    {
        var effect = CurrentEffect;
        if (!Context.IsFighting)
        {
            SetMaskProgress(1f);
            return;
        }

        _timeRemaining -= Time.DeltaTime;
        SetMaskProgress(1f - (_timeRemaining / effect.GetCooldown(_cooldownIndex)));
        if (!(_timeRemaining < 0f))
        {
            return;
        }

        if (BulletTemplate is not null)
        {
            if (effect.DoubleShoot)
            {
                Shoot(UpgradedDamage(effect.Damage), new Vector3(-DoubleShootOffset, 0f, 0f), -BulletAngle);
                Shoot(UpgradedDamage(effect.Damage), new Vector3(DoubleShootOffset, 0f, 0f), BulletAngle);
            }
            else
            {
                Shoot(UpgradedDamage(effect.Damage), Vector3.Zero, 0f);
            }
        }

        if (effect.Shield > 0)
        {
            Context.Player?.AddShield(effect.Shield);
        }

        if (effect.Coins > 0)
        {
            Context.Game?.GetSessionData().ChangeCoins(effect.Coins);
        }

        _cooldownIndex++;
        _timeRemaining = effect.GetCooldown(_cooldownIndex);
        Acted?.Invoke(this);
    }

    /// <summary>
    /// The damage of the next shot with the hangar's damage upgrade: the base times the upgrade's
    /// factor, the fraction carried over to the following shots, so that a gun of 2 with +10% deals
    /// 2, 2, 2, 2, 3, ... (2.2 on average) and never less than its base.
    /// </summary>
    public int UpgradedDamage(int baseDamage)
    {
        float factor = Hangar.DamageFactorFor(BulletTemplate);
        if (factor <= 1f || baseDamage <= 0)
        {
            return baseDamage;
        }

        float exact = (baseDamage * factor) + _damageCarry;
        int whole = Math.Max(baseDamage, (int)MathF.Floor(exact));
        _damageCarry = Math.Clamp(exact - whole, 0f, 1f);
        return whole;
    }

    /// <summary>Fires one shot from the muzzle, shifted by <paramref name="offset"/> and leaning by <paramref name="angle"/> degrees (clockwise for positive angles).</summary>
    public Bullet? Shoot(int damage, Vector3 offset, float angle)
    {
        if (BulletTemplate is null)
        {
            return null;
        }

        var at = (BulletSource ?? Transform).Position + offset;
        var battle = Context.Battle;
        Bullet shot;
        if (battle is not null)
        {
            shot = battle.Pool.Spawn(BulletTemplate, at, battle.Transform);
        }
        else
        {
            shot = Instantiate(BulletTemplate, null);
            shot.Transform.Position = at;
        }

        shot.Damage = damage;
        if (MathF.Abs(angle) < MathF.Max(1e-6f * MathF.Abs(angle), float.Epsilon * 8f))
        {
            return shot;
        }

        if (shot is not BulletStraight straight)
        {
            throw new InvalidOperationException(
                $"Item \"{ItemNameForInfo}\" fires its shot at an angle of {angle} degrees, but only straight bullets can be fired at an angle.");
        }

        straight.Velocity = Angles.Rotate(straight.Velocity, -angle);
        straight.Transform.Rotation -= angle;
        return shot;
    }

    protected override void OnCloned(Component original) => Acted = null;

    private void MeasureMask()
    {
        if (_maskMeasured || Mask is null)
        {
            return;
        }

        _maskHeight = Mask.LocalScale.Y;
        _maskMeasured = true;
    }
}
