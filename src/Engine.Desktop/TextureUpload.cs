using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Uploads pictures as trilinear-filtered RGBA textures with their mipmaps made on the CPU. One
/// format and one filter for every texture, and no mipmap generation on the GPU, spare software
/// drivers from compiling a sampler and a blit for each kind at start-up.
/// </summary>
internal static unsafe class TextureUpload
{
    /// <summary>A texture from <paramref name="width"/> × <paramref name="height"/> RGBA pixels (row 0 at the top).</summary>
    public static Texture2D Rgba(byte* pixels, int width, int height)
    {
        var borrowed = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        // Raylib reallocates the pixels to append the levels: it works on its own copy
        var image = Raylib.ImageCopy(borrowed);
        try
        {
            return FromImage(ref image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A texture from an image Raylib allocated, turned into RGBA with mipmaps on the way where it has none (the image stays the caller's).</summary>
    public static Texture2D FromImage(ref Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        }

        if (image.Mipmaps < MipmapLevels(image.Width, image.Height))
        {
            Raylib.ImageMipmaps(ref image);
        }

        var texture = Raylib.LoadTextureFromImage(image);
        SetSampling(texture);
        return texture;
    }

    /// <summary>
    /// The levels a full chain of mipmaps has for a picture of this size, down to one texel: one for
    /// a single texel (a window a few pixels across gets such a nebula), which has none to make.
    /// </summary>
    internal static int MipmapLevels(int width, int height)
    {
        int levels = 1;
        for (int w = Math.Max(1, width), h = Math.Max(1, height); w > 1 || h > 1; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            levels++;
        }

        return levels;
    }

    /// <summary>Trilinear filtering where the texture has mipmaps (bilinear otherwise), clamped edges.</summary>
    internal static void SetSampling(Texture2D texture)
    {
        Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
    }
}
