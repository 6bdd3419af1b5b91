using Engine.Objects;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A UI component that draws inside its object's <see cref="RectTransform"/>.</summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer presses stop here (and do not reach what lies behind).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>Alpha multiplied in from parent canvas groups, set during layout.</summary>
    internal float InheritedAlpha { get; set; } = 1f;

    protected internal override void OnCloned(Component original) => _rect = null;

    /// <summary>Draws in canvas units through <paramref name="ui"/>.</summary>
    protected internal abstract void Draw(UiDrawContext ui);
}
