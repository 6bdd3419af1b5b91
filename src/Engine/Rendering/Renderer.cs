using Engine.Objects;

namespace Engine.Rendering;

/// <summary>A component that draws something in the world. Lower sorting orders are drawn first.</summary>
public abstract class Renderer : Behaviour
{
    public int SortingOrder { get; set; }

    internal int RegistrationOrder { get; set; }

    protected internal override void OnEnable() => EngineContext.Current.Rendering.Add(this);

    protected internal override void OnDisable() => EngineContext.Current.Rendering.Remove(this);

    /// <summary>
    /// Whether this renderer paints every pixel of the window opaquely (a backdrop): drawn first, it
    /// takes the place of the frame's clear.
    /// </summary>
    protected internal virtual bool FillsWindow => false;

    /// <summary>Draws with <see cref="DrawContext.WorldToScreen"/>.</summary>
    protected internal abstract void Draw(DrawContext ctx);
}
