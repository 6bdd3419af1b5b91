namespace Engine.Rendering;

/// <summary>
/// The characters the game's font draws: ASCII, Latin-1 Supplement, a few symbols (the common set
/// the font is first loaded with), then Latin Extended-A, Greek and basic Cyrillic. Any other
/// character is drawn as a placeholder box or "?", so texts are checked against this set.
/// </summary>
public static class FontCharacters
{
    /// <summary>Symbols the game writes beyond the Latin letters (all present in the font).</summary>
    public const string Symbols = "×÷–—‘’‚“”„†•…‰‹›€™←↑→↓↔−∞≈≠≤≥";

    private static readonly (int First, int Last)[] CommonRanges = [(0x20, 0x7E), (0xA0, 0xFF)];

    private static readonly (int First, int Last)[] FurtherRanges = [(0x100, 0x17F), (0x391, 0x3A1), (0x3A3, 0x3CE), (0x400, 0x45F)];

    /// <summary>The code points to rasterise: the common set, and with <paramref name="all"/> the further ranges.</summary>
    public static int[] CodePoints(bool all = true)
    {
        var list = new List<int>();
        foreach (var (first, last) in all ? [.. CommonRanges, .. FurtherRanges] : CommonRanges)
        {
            for (int c = first; c <= last; c++)
            {
                list.Add(c);
            }
        }

        foreach (var rune in Symbols.EnumerateRunes())
        {
            if (!list.Contains(rune.Value))
            {
                list.Add(rune.Value);
            }
        }

        return [.. list];
    }

    /// <summary>Whether the font draws <paramref name="codePoint"/> (a line break counts: labels break lines there).</summary>
    public static bool CanDraw(int codePoint)
    {
        if (codePoint == '\n')
        {
            return true;
        }

        foreach (var (first, last) in CommonRanges)
        {
            if (codePoint >= first && codePoint <= last)
            {
                return true;
            }
        }

        foreach (var (first, last) in FurtherRanges)
        {
            if (codePoint >= first && codePoint <= last)
            {
                return true;
            }
        }

        return codePoint <= char.MaxValue && Symbols.Contains((char)codePoint, StringComparison.Ordinal);
    }
}
