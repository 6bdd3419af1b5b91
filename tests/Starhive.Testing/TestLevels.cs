using Engine.Platform;
using Game;

namespace Starhive.Testing;

/// <summary>Small level texts for driving the game loop.</summary>
public static class TestLevels
{
    public const string Board = "#Board\na,a,a,a\na,a,a,a\na,a,a,a\n";

    /// <summary>A level of <see cref="Board"/> and <paramref name="count"/> waves of one red enemy.</summary>
    public static string Waves(int count) => Board + WaveTexts(count);

    /// <summary>The texts of <paramref name="count"/> waves of one red enemy each.</summary>
    public static string WaveTexts(int count) =>
        string.Concat(Enumerable.Repeat("#Wave\n-Enemy\nred:1\nSize=1x1\n", count));

    /// <summary>A catalogue of the given texts (and enough filler levels to loop over).</summary>
    public static Func<LevelsConfig> Catalogue(params string[] texts)
    {
        var assets = texts.Select((t, i) => new TextAsset($"Test{i + 1:00}", t, $"Levels/Test{i + 1:00}.txt")).ToList();
        while (assets.Count < 5)
        {
            assets.Add(new TextAsset($"Filler{assets.Count + 1:00}", Waves(2), $"Levels/Filler{assets.Count + 1:00}.txt"));
        }

        return () => new LevelsConfig { Levels = [.. assets], DontLoopFirstLevels = 3 };
    }
}
