using System.Numerics;
using Engine.Input;
using Engine.Objects;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A pressable control. It tints its target graphic (pressed darker, disabled greyed), shrinks a
/// little while held and raises <see cref="Clicked"/> when pressed and released on it.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _interactable = true;
    private bool _pressed;
    private Color? _baseColor;

    /// <summary>The graphic tinted by the button's state; the first graphic of the object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledTint { get; set; } = new(0.55f, 0.55f, 0.6f, 0.8f);

    /// <summary>Scale while held.</summary>
    public float PressedScale { get; set; } = 0.94f;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                Release();
            }

            ApplyTint();
        }
    }

    public bool IsPressed => _pressed;

    public event Action? Clicked;

    /// <summary>Raises the click as a tap would (for the back key and for tests).</summary>
    public void Click()
    {
        if (_interactable && IsActiveAndEnabled)
        {
            Clicked?.Invoke();
        }
    }

    public void RemoveAllListeners() => Clicked = null;

    protected internal override void Start() => ApplyTint();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!_interactable)
        {
            return;
        }

        _pressed = true;
        Transform.LocalScale = new Vector3(PressedScale, PressedScale, 1f);
        ApplyTint();
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    public void OnPointerClick(PointerEventData eventData) => Click();

    protected internal override void OnDisable() => Release();

    private void Release()
    {
        if (!_pressed)
        {
            return;
        }

        _pressed = false;
        Transform.LocalScale = Vector3.One;
        ApplyTint();
    }

    private void ApplyTint()
    {
        var target = TargetGraphic ?? GetComponent<Graphic>();
        if (target is null)
        {
            return;
        }

        _baseColor ??= target.Color;
        var tint = !_interactable ? DisabledTint : _pressed ? PressedTint : Color.White;
        target.Color = _baseColor.Value * tint;
    }

    /// <summary>Changes the colour the button tints (use instead of setting the graphic's colour directly).</summary>
    public void SetBaseColor(Color color)
    {
        _baseColor = color;
        ApplyTint();
    }
}
