using Engine.Platform;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The game's font: Comfortaa Bold (SIL Open Font Licence, see Fonts/Comfortaa-LICENSE.txt), rasterised
/// once at a large size and scaled down with filtering, so every text size stays smooth.
/// </summary>
public static class DesktopFont
{
    /// <summary>Pixel height the glyphs are rasterised at.</summary>
    public const int BaseSize = 96;

    /// <summary>Where the shipped font lives, relative to the program's folder.</summary>
    public const string RelativePath = "Fonts/Comfortaa-Bold.ttf";

    /// <summary>Symbols the game writes beyond the Latin letters (all present in the font).</summary>
    private const string Symbols = "×÷–—‘’‚“”„†•…‰‹›€™←↑→↓↔−∞≈≠≤≥";

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, RelativePath);

    /// <summary>
    /// Code points to rasterise: ASCII, Latin-1 Supplement, Latin Extended-A, Greek, basic Cyrillic
    /// and <see cref="Symbols"/>.
    /// </summary>
    public static int[] CodePoints()
    {
        var list = new List<int>();
        AddRange(list, 0x20, 0x7E);
        AddRange(list, 0xA0, 0xFF);
        AddRange(list, 0x100, 0x17F);
        AddRange(list, 0x391, 0x3A1);
        AddRange(list, 0x3A3, 0x3CE);
        AddRange(list, 0x400, 0x45F);
        foreach (var rune in Symbols.EnumerateRunes())
        {
            if (!list.Contains(rune.Value))
            {
                list.Add(rune.Value);
            }
        }

        return [.. list];
    }

    /// <summary>
    /// Loads the font at <paramref name="path"/> (the shipped one when null); falls back to Raylib's
    /// built-in font with a warning when the file is missing or unreadable. Needs an open window.
    /// </summary>
    public static Font Load(string? path = null)
    {
        path ??= DefaultPath;
        if (!File.Exists(path))
        {
            Log.Warning($"Font file not found: {path}; drawing text with the built-in font.");
            return Raylib.GetFontDefault();
        }

        var codePoints = CodePoints();

        // a few accented capitals reach above the line height; Raylib warns, and draws them whole
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var font = Raylib.LoadFontEx(path, BaseSize, codePoints, codePoints.Length);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            Log.Warning($"Font file could not be read: {path}; drawing text with the built-in font.");
            return Raylib.GetFontDefault();
        }

        // mipmaps keep small text smooth where plain bilinear filtering would skip texels
        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        font.Texture = texture;
        Raylib.SetTextureFilter(font.Texture, font.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        return font;
    }

    /// <summary>Unloads a font from <see cref="Load"/> (the built-in one stays).</summary>
    public static void Unload(Font font)
    {
        if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            Raylib.UnloadFont(font);
        }
    }

    private static void AddRange(List<int> list, int first, int last)
    {
        for (int c = first; c <= last; c++)
        {
            list.Add(c);
        }
    }
}
