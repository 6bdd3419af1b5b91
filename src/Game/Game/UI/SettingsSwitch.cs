using Engine;
using Engine.Objects;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// The look of an on/off switch: a rounded track, green when on and grey when off, and a round
/// knob that slides to its side. It follows the bool "on" of the animator on its object; a change
/// made in the frame the switch appears snaps, later ones slide.
/// </summary>
public sealed class SettingsSwitch : Behaviour
{
    public const string OnParameter = "on";
    private const float SlideSeconds = 0.18f;

    private int _shownFrame = -1;
    private float _blend;

    public Button? Button { get; set; }

    public RectTransform? Knob { get; set; }

    /// <summary>How far the knob sits from the track's centre, in canvas units.</summary>
    public float KnobTravel { get; set; } = 50f;

    public Color OnColor { get; set; } = Palette.ButtonGreen;

    public Color OffColor { get; set; } = Palette.ButtonGrey;

    public bool IsOn { get; private set; }

    /// <summary>Binds the switch to its animator's "on" (the builder calls this once).</summary>
    public void BindTo(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        animator.BindBool(OnParameter, on => Set(on, animate: EngineContext.Current.Time.FrameCount > _shownFrame));
    }

    public void Set(bool on, bool animate)
    {
        IsOn = on;
        float target = on ? 1f : 0f;
        Tweens.Kill(this);
        Knob?.Transform.DoKill();
        if (!animate)
        {
            Apply(target);
            return;
        }

        Tweens.To(() => _blend, Apply, target, SlideSeconds).SetEase(Ease.OutQuad).SetUpdate(unscaled: true).SetTarget(this);
        Knob?.Transform.DoLocalMoveX(on ? KnobTravel : -KnobTravel, SlideSeconds).SetEase(Ease.OutBack).SetUpdate(unscaled: true);
    }

    protected override void OnEnable() => _shownFrame = EngineContext.Current.Time.FrameCount;

    private void Apply(float blend)
    {
        _blend = blend;
        Button?.SetBaseColor(Color.Lerp(OffColor, OnColor, blend));
        if (Knob is not null && !Tweens.IsTweening(Knob.Transform))
        {
            var p = Knob.Transform.LocalPosition;
            Knob.Transform.LocalPosition = p with { X = -KnobTravel + (2f * KnobTravel * blend) };
        }
    }
}
