using System.Numerics;

namespace Engine.Rendering;

/// <summary>What renderers draw with: the host's graphics and the world-to-window mapping of this frame.</summary>
public sealed class DrawContext
{
    internal DrawContext(IGraphics graphics) => Graphics = graphics;

    public IGraphics Graphics { get; }

    /// <summary>Maps world units to window pixels (top-left origin).</summary>
    public Matrix3x2 WorldToScreen { get; internal set; } = Matrix3x2.Identity;

    /// <summary>Window pixels per world unit.</summary>
    public float PixelsPerUnit { get; internal set; } = 1f;

    /// <summary>A scratch buffer for transformed points; never kept between calls.</summary>
    public Vector2[] PointBuffer { get; } = new Vector2[256];

    /// <summary>Tints a colour and blends it towards white by <paramref name="flash"/> (0 to 1), keeping its alpha.</summary>
    public static Color Shade(Color color, Color tint, float flash)
    {
        var c = color * tint;
        if (flash > 0f)
        {
            float f = MathF.Min(flash, 1f);
            c = new Color(c.R + ((1f - c.R) * f), c.G + ((1f - c.G) * f), c.B + ((1f - c.B) * f), c.A);
        }

        return c;
    }
}
