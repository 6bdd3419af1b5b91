namespace Engine.Rendering;

/// <summary>RGBA pixels (row 0 at the top) that a host uploads as a texture; bump <see cref="Version"/> after editing.</summary>
public sealed class ImageData
{
    public ImageData(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public int Version { get; set; }

    /// <summary>
    /// Whether the image repeats past its edges (a tiling texture that can scroll); otherwise its
    /// edge pixels are stretched outwards, so a lone picture shows no seam from the opposite edge.
    /// </summary>
    public bool Tiles { get; init; }

    public void SetPixel(int x, int y, Color c)
    {
        int i = ((y * Width) + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        int i = ((y * Width) + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }
}
