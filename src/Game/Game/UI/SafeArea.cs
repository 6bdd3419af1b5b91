/*
 * Turns the screen's safe rectangle into anchor fractions for the panel on the same object. Awake
 * applies it once; call RefreshSafeArea again after the safe area or a setting changes.
 */
using System.Numerics;
using Engine;
using Engine.Objects;
using Engine.Platform;
using Engine.UI;

namespace Game.UI;

/// <summary>Fits a UI panel to the device's safe area (notches, system bars).</summary>
public sealed class SafeArea : Behaviour
{
    /// <summary>
    /// Given in reference-resolution pixels and scaled to the screen: at 621 by 1104 the scale is
    /// 0.5, so the top edge rises by 20.
    /// </summary>
    public const int RemovePixelsOnTop = 40;

    private PixelRect? _lastSafeArea;

    public Vector2 ReferenceResolution { get; set; } = new(1242f, 2208f);

    /// <summary>Most pixels the top inset may take; 0 for no limit.</summary>
    public int MaximumTopOffset { get; set; }

    public bool IgnoreBottomSafeArea { get; set; }

    protected override void Awake() => RefreshSafeArea();

    public void RefreshSafeArea()
    {
        var screen = EngineContext.Current.Screen;
        var panel = GetComponent<RectTransform>();
        if (panel is null || screen.Width <= 0 || screen.Height <= 0)
        {
            return;
        }

        var r = screen.SafeArea;
        float scale = MathF.Min(screen.Width / ReferenceResolution.X, screen.Height / ReferenceResolution.Y);
        r = r with { Height = r.Height + (RemovePixelsOnTop * scale) };
        // Y counts from the bottom, so Y + Height is the top edge; the raise must not push it off
        // the screen.
        if (r.Y + r.Height > screen.Height)
        {
            r = r with { Height = screen.Height - r.Y };
        }

        if (MaximumTopOffset >= 1 && r.Y + r.Height < screen.Height - MaximumTopOffset)
        {
            r = r with { Height = screen.Height - MaximumTopOffset - r.Y };
        }

        if (IgnoreBottomSafeArea)
        {
            // Both values are computed from the old rectangle, so the bottom drops to 0 while the
            // top edge stays put.
            r = r with { Height = r.Y + r.Height, Y = 0 };
        }

        if (_lastSafeArea == r)
        {
            return;
        }

        _lastSafeArea = r;
        panel.AnchorMin = new Vector2(r.X / screen.Width, r.Y / screen.Height);
        panel.AnchorMax = new Vector2((r.X + r.Width) / screen.Width, (r.Y + r.Height) / screen.Height);
    }
}
