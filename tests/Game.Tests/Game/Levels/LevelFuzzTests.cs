/*
 * Mutate damages the text of a randomly picked shipped level, and LevelValidation.Load then
 * accepts or refuses the result. The first test only loads the mutants, while the second passes
 * the accepted ones to Play, which runs them in a GameHarness. Both collect failures in a list and
 * assert at the end, so one run shows several at once. The random generators have fixed seeds, so
 * a failing mutant comes back on the next run as long as the shipped levels and the order of
 * random calls stay the same.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine.Platform;
using Game.Levels;
using Starhive.Testing;

namespace Game.Tests.Game.Levels;

/// <summary>
/// Seeded mutations of the shipped levels: the parser and the check may refuse them only with their
/// own error, and a mutated level they let through plays for a while without any exception.
/// </summary>
public sealed partial class LevelFuzzTests
{
    private const int Seed = 12;
    private const int ParsedMutants = 3000;
    private const int PlayedMutants = 300;
    private const int FightFrames = 300;

    /// <summary>
    /// Replacements at or beyond the edges of what a level can hold: 46341 is the smallest whole
    /// number whose square (2147488281) overflows int, 99999999999 does not fit an int, and 1e30
    /// fits a float but no integer type.
    /// </summary>
    private static readonly string[] Numbers =
    [
        "0", "-5", "1", "0.05", "100", "300", "2147483647", "-2147483648", "46341", "1e30", "-1e30", "1e-30", "NaN", "99999999999", "3x0", "10x10", "46341x46341",
    ];

    private const string Alphabet = "#-,:=x\n\r0123456789.eE -Enemyredbluevioletsinflysidestatic";

    [Fact]
    public void MutatedLevelsFailOnlyWithTheParsersOwnError()
    {
        var random = new Random(Seed);
        var shipped = LevelCatalogue.LoadLevels();
        var failures = new List<string>();
        for (int i = 0; i < ParsedMutants; i++)
        {
            string text = Mutate(shipped[random.Next(shipped.Length)].Text, random);
            try
            {
                LevelValidation.Load(new TextAsset("Mutant", text, "Levels/Mutant.txt"));
            }
            catch (LevelParseException)
            {
                // refused with a file:line: message, as it should be
            }
            catch (Exception ex)
            {
                failures.Add($"mutant {i}: {ex.GetType().Name}: {ex.Message}");
            }
        }

        Assert.True(failures.Count == 0, string.Join('\n', failures.Take(10)));
    }

    [Fact]
    public void MutatedLevelsThatPassTheCheckPlayWithoutAnException()
    {
        var random = new Random(Seed + 1);
        var shipped = LevelCatalogue.LoadLevels();
        var failures = new List<string>();
        int played = 0;
        // Refused mutants do not count as played, so the loop may try up to 300 * 40 = 12000
        // texts; the cap stops it from running forever if nearly all are refused.
        for (int attempt = 0; played < PlayedMutants && attempt < PlayedMutants * 40; attempt++)
        {
            string text = Mutate(shipped[random.Next(shipped.Length)].Text, random);
            try
            {
                LevelValidation.Load(new TextAsset("Mutant", text, "Levels/Mutant.txt"));
            }
            catch (LevelParseException)
            {
                continue;
            }

            played++;
            if (Play(text) is { } problem)
            {
                failures.Add($"mutant {attempt}: {problem}\n{text}");
            }
        }

        // Without this the test would pass even if the check refused every mutant and nothing was
        // played.
        Assert.True(played == PlayedMutants, $"only {played} mutants passed the check");
        Assert.True(failures.Count == 0, string.Join("\n\n", failures.Take(3)));
    }

    /// <summary>Plays a level into its first fight for a bounded number of frames; the first exception logged, or null.</summary>
    private static string? Play(string text)
    {
        using var h = new GameHarness(levels: TestLevels.Catalogue(text));
        h.Step(2);
        // A level error here means that the check and the game disagree about the same text, which
        // counts as a failure even though no exception was logged.
        if (h.Game.LevelError is { } error)
        {
            return "the game refused a level the check let through: " + error.Describe();
        }

        h.WaitForUpgradePanel();
        h.Game.StartFightPhase();
        h.Step(FightFrames);
        // Only logged exceptions are returned; one thrown out of the harness itself is not caught
        // here and ends the test at once.
        return h.Log.Entries.Where(e => e.Type == LogType.Exception).Select(e => e.Message).FirstOrDefault();
    }

    /// <summary>
    /// Makes one to three random edits, each to a random row, and may then cut the text short. An
    /// edit can turn out to do nothing, so a mutant may equal its source. The loop stops once no
    /// rows are left, because there would be no row to index.
    /// </summary>
    private static string Mutate(string text, Random random)
    {
        var lines = new List<string>(text.Split('\n'));
        int edits = 1 + random.Next(3);
        for (int e = 0; e < edits && lines.Count > 0; e++)
        {
            int at = random.Next(lines.Count);
            switch (random.Next(7))
            {
                // Two of the seven draws land here, so numbers are hit twice as often as any other
                // kind of edit. In "Size=3x1", replacing the 3 with "10x10" gives "Size=10x10x1".
                case 0:
                case 1:
                    // numbers are where the trouble hides: swap one for an extreme
                    var numbers = NumberPattern().Matches(lines[at]);
                    if (numbers.Count > 0)
                    {
                        var m = numbers[random.Next(numbers.Count)];
                        lines[at] = lines[at][..m.Index] + Numbers[random.Next(Numbers.Length)] + lines[at][(m.Index + m.Length)..];
                    }

                    break;
                case 2:
                    if (lines[at].Length > 0)
                    {
                        lines[at] = lines[at].Remove(random.Next(lines[at].Length), 1);
                    }

                    break;
                case 3:
                    // The + 1 lets the character land after the last one too; a drawn '\n' splits
                    // the row in two once the rows are joined.
                    lines[at] = lines[at].Insert(random.Next(lines[at].Length + 1), Alphabet[random.Next(Alphabet.Length)].ToString());
                    break;
                case 4:
                    lines.Insert(at, lines[at]);
                    break;
                case 5:
                    lines.RemoveAt(at);
                    break;
                default:
                    int other = random.Next(lines.Count);
                    (lines[at], lines[other]) = (lines[other], lines[at]);
                    break;
            }
        }

        var result = new StringBuilder(string.Join('\n', lines));
        // One mutant in twenty is cut at a random length, from nothing up to the full text, as a
        // half-written file would be.
        if (random.Next(20) == 0)
        {
            result.Length = random.Next(result.Length + 1);
        }

        return result.ToString();
    }

    /// <summary>
    /// The sign belongs to the match, so "1-0.5" yields "1" and "-0.5"; an exponent does not, so
    /// "1e30" yields "1" and "30".
    /// </summary>
    [GeneratedRegex(@"-?\d+(\.\d+)?")]
    private static partial Regex NumberPattern();
}
