using Engine.Rendering;

namespace Common;

/// <summary>
/// Lays shapes over each other in one pixel of a picture painted on the CPU, the way blending them
/// in turn would: a picture drawn once then looks like its shapes drawn one by one.
/// </summary>
internal struct PaintedLayers
{
    private float _r;
    private float _g;
    private float _b;
    private float _a;

    /// <summary>Lays <paramref name="color"/> over what is there, covering <paramref name="alpha"/> of the pixel.</summary>
    public void Over(Color color, float alpha)
    {
        float outA = alpha + (_a * (1f - alpha));
        if (outA > 0f)
        {
            _r = ((color.R * alpha) + (_r * _a * (1f - alpha))) / outA;
            _g = ((color.G * alpha) + (_g * _a * (1f - alpha))) / outA;
            _b = ((color.B * alpha) + (_b * _a * (1f - alpha))) / outA;
        }

        _a = outA;
    }

    /// <summary>Writes the pixel, its colour not multiplied by its alpha, at <paramref name="x"/>, <paramref name="y"/>.</summary>
    public readonly void Store(ImageData image, int x, int y)
    {
        int i = ((y * image.Width) + x) * 4;
        var px = image.Pixels;
        px[i] = (byte)MathF.Round(_r * 255f);
        px[i + 1] = (byte)MathF.Round(_g * 255f);
        px[i + 2] = (byte)MathF.Round(_b * 255f);
        px[i + 3] = (byte)MathF.Round(_a * 255f);
    }
}
