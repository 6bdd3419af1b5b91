using Engine.Objects;
using Engine.Tweening;
using Engine.UI;

namespace Game.UI;

/// <summary>A row of the debug panel with a caption and an on/off switch that calls the row's action with the new state.</summary>
public sealed class DebugToggleRow : Behaviour
{
    private Action<bool>? _onChange;

    public Label? Caption { get; set; }

    /// <summary>The switch's track; tapping it flips the switch.</summary>
    public Button? Switch { get; set; }

    public RectTransform? Knob { get; set; }

    /// <summary>How far the knob sits from the track's middle.</summary>
    public float KnobTravel { get; set; } = 40f;

    public bool IsOn { get; private set; }

    public string Text { get; private set; } = string.Empty;

    /// <summary>Sets the caption, the first state and the action, and wires the switch (once per row).</summary>
    public void Bind(string text, bool active, Action<bool> onChange)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(onChange);
        Text = text;
        if (Caption is not null)
        {
            Caption.Text = text;
        }

        _onChange = onChange;
        if (Switch is not null)
        {
            Switch.RemoveAllListeners();
            Switch.Clicked += Flip;
        }

        Show(active, animate: false);
    }

    /// <summary>Flips the switch and tells the action.</summary>
    public void Flip()
    {
        Show(!IsOn, animate: true);
        _onChange?.Invoke(IsOn);
    }

    private void Show(bool on, bool animate)
    {
        IsOn = on;
        Switch?.SetBaseColor(on ? Palette.ButtonGreen : Palette.ButtonGrey);
        if (Knob is null)
        {
            return;
        }

        float x = on ? KnobTravel : -KnobTravel;
        Knob.Transform.DoKill();
        if (animate)
        {
            Knob.Transform.DoLocalMoveX(x, 0.15f).SetEase(Ease.OutBack).SetUpdate(unscaled: true);
        }
        else
        {
            Knob.Transform.LocalPosition = Knob.Transform.LocalPosition with { X = x };
        }
    }
}
