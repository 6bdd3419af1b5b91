using Engine.Rendering;

namespace Game.Art;

/// <summary>
/// A tiling nebula texture made from noise: soft violet and blue clouds with dark gaps, transparent
/// where there is no cloud. It repeats seamlessly in both directions, so it can scroll for ever.
/// Made from its own fixed seed: it draws nothing from the game's random generator.
/// </summary>
public static class NebulaArt
{
    private static readonly Color Violet = new(0.42f, 0.2f, 0.66f);
    private static readonly Color Blue = new(0.12f, 0.32f, 0.66f);
    private static readonly Color Rose = new(0.62f, 0.2f, 0.45f);

    public static ImageData Nebula(int width = 128, int height = 256, int seed = 7)
    {
        var image = new ImageData(width, height) { Tiles = true };
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float u = x / (float)width;
                float v = y / (float)height;
                float cloud = Fractal(u, v, 3, 5, seed);
                float hue = Fractal(u, v, 2, 3, seed + 101);
                float density = Smooth(0.42f, 0.85f, cloud);
                var tint = hue < 0.5f
                    ? Lerp(Blue, Violet, hue * 2f)
                    : Lerp(Violet, Rose, (hue - 0.5f) * 2f);
                image.SetPixel(x, y, tint with { A = density * 0.5f });
            }
        }

        return image;
    }

    /// <summary>
    /// Sums <paramref name="octaves"/> layers of value noise on lattices of <paramref name="cells"/>,
    /// twice as many, and so on; every lattice wraps at 1, so the sum tiles. Result in 0…1.
    /// </summary>
    public static float Fractal(float u, float v, int cells, int octaves, int seed)
    {
        float sum = 0f;
        float weight = 0.5f;
        float total = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += weight * ValueNoise(u * cells, v * cells * 2, cells, cells * 2, seed + (o * 31));
            total += weight;
            weight *= 0.5f;
            cells *= 2;
        }

        return sum / total;
    }

    private static float ValueNoise(float x, float y, int periodX, int periodY, int seed)
    {
        int x0 = (int)MathF.Floor(x);
        int y0 = (int)MathF.Floor(y);
        float fx = Fade(x - x0);
        float fy = Fade(y - y0);
        float a = Lattice(x0, y0, periodX, periodY, seed);
        float b = Lattice(x0 + 1, y0, periodX, periodY, seed);
        float c = Lattice(x0, y0 + 1, periodX, periodY, seed);
        float d = Lattice(x0 + 1, y0 + 1, periodX, periodY, seed);
        float top = a + ((b - a) * fx);
        float bottom = c + ((d - c) * fx);
        return top + ((bottom - top) * fy);
    }

    private static float Lattice(int x, int y, int periodX, int periodY, int seed)
    {
        x = ((x % periodX) + periodX) % periodX;
        y = ((y % periodY) + periodY) % periodY;
        unchecked
        {
            uint h = (uint)((x * 374761393) + (y * 668265263) + (seed * 2147483647));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    private static float Fade(float t) => t * t * (3f - (2f * t));

    private static float Smooth(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return Fade(t);
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), 1f);
}
