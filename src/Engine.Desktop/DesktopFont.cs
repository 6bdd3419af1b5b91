using Engine.Platform;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The game's font: Comfortaa Bold (SIL Open Font Licence, see Fonts/Comfortaa-LICENSE.txt), rasterised
/// once at a large size and scaled down with filtering, so every text size stays smooth.
/// </summary>
public static unsafe class DesktopFont
{
    /// <summary>Pixel height the glyphs are rasterised at.</summary>
    public const int BaseSize = 96;

    private static readonly Lock PrefetchGate = new();
    private static (string Path, Task<FontPicture> Picture)? _prefetch;

    /// <summary>Empty pixels around each glyph in the atlas, so filtering never bleeds a neighbour in.</summary>
    private const int GlyphPadding = 4;

    /// <summary>Where the shipped font lives, relative to the program's folder.</summary>
    public const string RelativePath = "Fonts/Comfortaa-Bold.ttf";

    private const string Symbols = FontCharacters.Symbols;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, RelativePath);

    /// <summary>
    /// Code points to rasterise: ASCII, Latin-1 Supplement and the symbols, and with
    /// <paramref name="all"/> also Latin Extended-A, Greek and basic Cyrillic (<see cref="FontCharacters"/>).
    /// </summary>
    public static int[] CodePoints(bool all = true) => FontCharacters.CodePoints(all);

    /// <summary>
    /// Whether every character of <paramref name="text"/> is in the common set (ASCII, Latin-1 and
    /// the symbols), which the font is first loaded with: the game's own texts need no more, and a
    /// third of the glyphs rasterise three times faster at start-up.
    /// </summary>
    public static bool IsCommon(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            if (c > 0xFF && !Symbols.Contains(c, StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Starts rasterising the common characters of the font at <paramref name="path"/> (the shipped
    /// one when null) on a worker thread, before the window is open; <see cref="LoadCommon"/> picks
    /// the result up. The glyphs need no window, only their texture does.
    /// </summary>
    public static void Prefetch(string? path = null)
    {
        path ??= DefaultPath;
        lock (PrefetchGate)
        {
            _prefetch = (path, Task.Run(() => Rasterise(path, all: false)));
        }
    }

    /// <summary>The font with its common characters (see <see cref="IsCommon"/>): the prefetched one, else loaded now. Needs an open window.</summary>
    public static Font LoadCommon(string? path = null) => BeginCommon(path).Upload();

    /// <summary>
    /// The font with its common characters in two steps: its glyphs at once (the prefetched ones,
    /// else rasterised now), so that text can be measured, and its texture when
    /// <see cref="PendingFont.Upload"/> is called on the window's thread. Needs an open window.
    /// </summary>
    public static PendingFont BeginCommon(string? path = null)
    {
        path ??= DefaultPath;
        Task<FontPicture>? pending = null;
        lock (PrefetchGate)
        {
            if (_prefetch is { } p && p.Path == path)
            {
                pending = p.Picture;
                _prefetch = null;
            }
        }

        return new PendingFont(pending?.GetAwaiter().GetResult() ?? Rasterise(path, all: false));
    }

    /// <summary>
    /// Loads the font at <paramref name="path"/> (the shipped one when null), with every character
    /// or with the common ones only; falls back to Raylib's built-in font with a warning when the
    /// file is missing or unreadable. Needs an open window.
    /// </summary>
    public static Font Load(string? path = null, bool all = true)
    {
        // a few accented capitals reach above the line height; Raylib warns, and draws them whole
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            return Finish(Rasterise(path ?? DefaultPath, all));
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    /// <summary>The glyphs and their atlas, with its mipmaps, in memory (any thread: no window needed).</summary>
    internal static FontPicture Rasterise(string path, bool all)
    {
        if (!File.Exists(path))
        {
            return new FontPicture { Problem = $"Font file not found: {path}; drawing text with the built-in font." };
        }

        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new FontPicture { Problem = $"Font file could not be read: {path}: {ex.Message}; drawing text with the built-in font." };
        }

        var codePoints = CodePoints(all);
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codePoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, BaseSize, points, codePoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            return new FontPicture { Problem = $"Font file could not be read: {path}; drawing text with the built-in font." };
        }

        Rectangle* recs = null;
        var packed = Raylib.GenImageFontAtlas(glyphs, &recs, codePoints.Length, BaseSize, GlyphPadding, 0);
        ReleaseGlyphPictures(glyphs, codePoints.Length);

        // the atlas keeps coverage only (white is the texture's colour): a quarter of RGBA's bytes
        var atlas = CoverageTexture.FromAlpha(packed);
        Raylib.UnloadImage(packed);

        // mipmaps keep small text smooth where plain bilinear filtering would skip texels
        Raylib.ImageMipmaps(ref atlas);
        return new FontPicture { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = codePoints.Length };
    }

    /// <summary>Uploads the atlas and makes the font (on the window's thread).</summary>
    private static Font Finish(FontPicture picture)
    {
        if (picture.Problem is { } problem)
        {
            Log.Warning(problem);
            return Raylib.GetFontDefault();
        }

        var texture = CoverageTexture.Upload(picture.Atlas);
        Raylib.UnloadImage(picture.Atlas);
        return new Font
        {
            BaseSize = BaseSize,
            GlyphCount = picture.Count,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = picture.Recs,
            Glyphs = picture.Glyphs,
        };
    }

    /// <summary>Unloads a font from <see cref="Load"/> (the built-in one stays).</summary>
    public static void Unload(Font font)
    {
        if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            Raylib.UnloadFont(font);
        }
    }

    /// <summary>
    /// Frees each glyph's own picture once the atlas holds it: drawing text reads the atlas and the
    /// glyphs' metrics only. Unloading the font later skips the emptied pictures.
    /// </summary>
    internal static void ReleaseGlyphPictures(GlyphInfo* glyphs, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
    }

    /// <summary>
    /// A font whose glyphs are rasterised but whose texture is not made yet: <see cref="Metrics"/>
    /// measures text (and draws nothing: its texture is none), <see cref="Upload"/> makes the texture
    /// and gives the whole font, which owns the glyphs from then on. A font that could not be read
    /// is Raylib's built-in one from the start.
    /// </summary>
    public sealed class PendingFont : IDisposable
    {
        private FontPicture? _picture;
        private Font? _uploaded;

        internal PendingFont(FontPicture picture)
        {
            _picture = picture;
            Metrics = picture.Problem is null
                ? new Font { BaseSize = BaseSize, GlyphCount = picture.Count, GlyphPadding = GlyphPadding, Recs = picture.Recs, Glyphs = picture.Glyphs }
                : Raylib.GetFontDefault();
        }

        /// <summary>The glyphs without a texture (Raylib's built-in font when the file could not be read).</summary>
        public Font Metrics { get; }

        /// <summary>Whether <see cref="Upload"/> has made the texture.</summary>
        public bool IsUploaded => _uploaded is not null;

        /// <summary>Uploads the atlas (once; on the window's thread) and gives the font.</summary>
        public Font Upload()
        {
            if (_uploaded is { } font)
            {
                return font;
            }

            var picture = _picture ?? throw new ObjectDisposedException(nameof(PendingFont));
            _picture = null;
            font = Finish(picture);
            _uploaded = font;
            return font;
        }

        /// <summary>Frees the glyphs and the atlas picture if they were never uploaded (the uploaded font owns them).</summary>
        public void Dispose()
        {
            if (_picture is { Problem: null } picture)
            {
                Raylib.UnloadImage(picture.Atlas);
                Raylib.UnloadFontData(picture.Glyphs, picture.Count);
                Raylib.MemFree(picture.Recs);
            }

            _picture = null;
        }
    }

    /// <summary>A rasterised font before its atlas is uploaded: the glyphs' metrics, their places in the atlas, and the atlas's coverage.</summary>
    internal sealed class FontPicture
    {
        public GlyphInfo* Glyphs { get; init; }

        public Rectangle* Recs { get; init; }

        public Image Atlas { get; init; }

        public int Count { get; init; }

        public string? Problem { get; init; }
    }
}
