using System.Numerics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// The root of a screen-space UI. It keeps the whole reference rectangle (1080 × 1920 by default)
/// on screen and widens the canvas on the side that has room to spare.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceSize = new(1080f, 1920f);

    public Vector2 ReferenceSize { get; set; } = DefaultReferenceSize;

    /// <summary>Canvases with a higher order draw above (and catch the pointer before) lower ones.</summary>
    public int SortOrder { get; set; }

    /// <summary>Window pixels per canvas unit on the current screen.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = EngineContext.Current.Screen;
            return MathF.Min(screen.Width / ReferenceSize.X, screen.Height / ReferenceSize.Y);
        }
    }

    /// <summary>Canvas size in canvas units on the current screen.</summary>
    public Vector2 Size
    {
        get
        {
            var screen = EngineContext.Current.Screen;
            float s = ScaleFactor;
            return new Vector2(screen.Width / s, screen.Height / s);
        }
    }

    /// <summary>A screen point (pixels, bottom-left origin) in canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;

    protected internal override void OnEnable() => EngineContext.Current.Ui.AddCanvas(this);

    protected internal override void OnDisable() => EngineContext.Current.Ui.RemoveCanvas(this);
}
