using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// A texture of one channel, coverage, that samples as white with that coverage as its alpha: the
/// font's atlas, in a quarter of the memory an RGBA copy takes (one byte a texel instead of four).
/// The GPU is told to read red as alpha and one for the colour (a texture swizzle, core in
/// OpenGL 3.3, the version Raylib's window asks for); where that cannot be said, the pixels are
/// widened to RGBA and look the same.
/// </summary>
internal static unsafe partial class CoverageTexture
{
    private const int GlTexture2D = 0x0DE1;
    private const int GlTextureSwizzleR = 0x8E42;
    private const int GlTextureSwizzleG = 0x8E43;
    private const int GlTextureSwizzleB = 0x8E44;
    private const int GlTextureSwizzleA = 0x8E45;
    private const int GlOne = 1;
    private const int GlRed = 0x1903;

    /// <summary>
    /// Uploads a grayscale <paramref name="image"/> (its mipmaps included) whose values are coverage.
    /// The image stays the caller's.
    /// </summary>
    public static Texture2D Upload(Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayscale)
        {
            throw new ArgumentException("A coverage texture is made from a grayscale image.", nameof(image));
        }

        if (Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43)
        {
            var texture = Raylib.LoadTextureFromImage(image);
            if (texture.Id != 0 && ReadRedAsAlpha(texture.Id))
            {
                TextureUpload.SetSampling(texture);
                return texture;
            }

            if (texture.Id != 0)
            {
                Raylib.UnloadTexture(texture);
            }
        }

        var wide = WhiteWithAlpha(image);
        try
        {
            return TextureUpload.FromImage(ref wide);
        }
        finally
        {
            Raylib.UnloadImage(wide);
        }
    }

    /// <summary>
    /// The coverage of an image Raylib made (its alpha where it has one, else its gray) as a new
    /// grayscale image of one level; unload both.
    /// </summary>
    public static Image FromAlpha(Image image)
    {
        int count = image.Width * image.Height;
        var coverage = (byte*)Raylib.MemAlloc((uint)count);
        var source = (byte*)image.Data;
        switch (image.Format)
        {
            case PixelFormat.UncompressedGrayAlpha:
                for (int i = 0; i < count; i++)
                {
                    coverage[i] = source[(i * 2) + 1];
                }

                break;
            case PixelFormat.UncompressedGrayscale:
                Buffer.MemoryCopy(source, coverage, count, count);
                break;
            default:
                var colours = Raylib.LoadImageColors(image);
                for (int i = 0; i < count; i++)
                {
                    coverage[i] = colours[i].A;
                }

                Raylib.UnloadImageColors(colours);
                break;
        }

        return new Image { Data = coverage, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>The first level of a coverage image as white RGBA pixels with that alpha (one level; unload it).</summary>
    internal static Image WhiteWithAlpha(Image image)
    {
        int count = image.Width * image.Height;
        var pixels = (byte*)Raylib.MemAlloc((uint)count * 4);
        var coverage = (byte*)image.Data;
        for (int i = 0; i < count; i++)
        {
            pixels[i * 4] = 255;
            pixels[(i * 4) + 1] = 255;
            pixels[(i * 4) + 2] = 255;
            pixels[(i * 4) + 3] = coverage[i];
        }

        return new Image { Data = pixels, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Has the bound texture sample as (1, 1, 1, red); false where the GL library cannot be reached.</summary>
    private static bool ReadRedAsAlpha(uint id)
    {
        Rlgl.EnableTexture(id);
        try
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            {
                Swizzle(LinuxGl.glTexParameteri);
                return true;
            }

            if (OperatingSystem.IsWindows())
            {
                Swizzle(WindowsGl.glTexParameteri);
                return true;
            }

            return false;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        finally
        {
            Rlgl.DisableTexture();
        }
    }

    private static void Swizzle(Action<int, int, int> parameter)
    {
        parameter(GlTexture2D, GlTextureSwizzleR, GlOne);
        parameter(GlTexture2D, GlTextureSwizzleG, GlOne);
        parameter(GlTexture2D, GlTextureSwizzleB, GlOne);
        parameter(GlTexture2D, GlTextureSwizzleA, GlRed);
    }

    private static partial class LinuxGl
    {
        [LibraryImport("libGL.so.1")]
        public static partial void glTexParameteri(int target, int name, int value);
    }

    private static partial class WindowsGl
    {
        [LibraryImport("opengl32.dll")]
        public static partial void glTexParameteri(int target, int name, int value);
    }
}
