using Engine.Objects;
using Engine.Platform;
using Engine.UI;

namespace Common.UI;

/// <summary>A button whose content sinks a little (by <see cref="YOffset"/>) while it is held down and can be pressed.</summary>
public sealed class ButtonWithPressedContentOffset : Behaviour
{
    private float _initialY;
    private bool _hasInitialY;

    public RectTransform? Content { get; set; }

    public float YOffset { get; set; } = -10f;

    /// <summary>The button; the one on this object when not set.</summary>
    public Button? Button { get; set; }

    protected override void Start()
    {
        if (Content is null)
        {
            Log.Error("Button should be used on a canvas with rect transform component");
            Enabled = false;
            return;
        }

        _initialY = Content.AnchoredPosition.Y;
        _hasInitialY = true;
    }

    protected override void Update()
    {
        if (Content is null || !_hasInitialY)
        {
            return;
        }

        var button = Button ??= GetComponent<Button>();
        bool down = button is { IsPressed: true, Interactable: true };
        Content.AnchoredPosition = Content.AnchoredPosition with { Y = _initialY + (down ? YOffset : 0f) };
    }

    // a button hidden while held must not come back sunk
    protected override void OnDisable()
    {
        if (Content is not null && _hasInitialY)
        {
            Content.AnchoredPosition = Content.AnchoredPosition with { Y = _initialY };
        }
    }
}
