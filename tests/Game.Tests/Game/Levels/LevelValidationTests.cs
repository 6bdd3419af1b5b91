/*
 * Feeds level texts to LevelValidation.Load, which returns the level or throws a
 * LevelParseException with a message and a line. Unplayable and Playable face each other: many
 * rows lie just beyond a limit or the ship's reach in one and just inside it in the other, so a
 * changed limit or formula shows up in one of them. The remaining tests load the shipped levels
 * from LevelCatalogue and bound the memory a refusal may take and the length and characters of its
 * message.
 */
using Engine.Platform;
using Game.Levels;

namespace Game.Tests.Game.Levels;

/// <summary>Levels that parse but cannot be played, and what the one shared check says about them.</summary>
public sealed class LevelValidationTests
{
    /// <summary>
    /// Hides System.IO.Path inside this class. The texts are handed over in memory, so the name
    /// serves only to be quoted by Describe.
    /// </summary>
    private const string Path = "Levels/Test.txt";
    private const string Board = "#Board\na,a,a\na,a,a\n";

    /// <summary>Each kind of unplayable level: its text, the message, the line at fault (0: the whole file).</summary>
    public static TheoryData<string, string, string, int> Unplayable => new()
    {
        { "no wave zone", Board, "the level has no #Wave zone", 0 },
        { "no board zone", "#Wave\n-Enemy\nred\n", "the level has no #Board zone", 0 },
        { "only stones", "#Wave\n-Enemy\nred\n#Board\n-,-\n-,-", "the board has no cell, only stones", 4 },
        { "side at speed 0", Board + "#Wave\n-Enemy\nred\nMovement=side:0:0.3\n", "The movement speed is 0; it must be from 0.05 to 100", 7 },
        { "fly at speed 0", Board + "#Wave\n-Enemy\nred\nMovement=fly:0:0.3\n", "The movement speed is 0; it must be from 0.05 to 100", 7 },
        { "sin at a negative speed", Board + "#Wave\n-Enemy\nred\nMovement=sin:-1:0.3\n", "The movement speed is -1; it must be from 0.05 to 100", 7 },
        { "rising enemies", Board + "#Wave\n-Enemy\nred\nMovement=static:1:-5\n", "The down speed is -5; it must be from 0 to 100", 7 },
        { "a formation overflowing int", Board + "#Wave\n-Enemy\nred\nSize=46341x46341\n", "A formation of 46341x46341 is 2147488281 enemies, more than the limit of 100", 7 },
        { "a count exhausting memory", Board + "#Wave\n-Enemy\nred:2147483647\n", "2147483647 enemies of type red, more than the limit of 100", 6 },
        { "an empty formation", Board + "#Wave\n-Enemy\nred\n\nSize=0x3\n", "A formation of 0x3 has no enemy: Size needs at least 1x1", 8 },
        { "too many enemies in a wave", Board + "#Wave\n" + string.Concat(Enumerable.Repeat("-Enemy\nred\nSize=10x10\n", 4)), "The wave has 400 enemies, more than the limit of 300", 4 },
        { "negative bullet cap", Board + "#Wave\nBulletsMax=-1\n-Enemy\nred\n", "BulletsMax is -1; it must be from 0 to 1000", 5 },
        { "a huge laser cap", Board + "#Wave\nLasersMax=1000000\n-Enemy\nred\n", "LasersMax is 1000000; it must be from 0 to 100", 5 },
        { "unkillable enemies", Board + "#Wave\n-Enemy\nred\nComplexityRate=1e30\n", "ComplexityRate is 1E+30; it must be from 0 to 1000", 7 },
        { "a spawn delay past the limit", Board + "#Wave\n-Enemy\nred\nSpawnDelay=1e7\n", "SpawnDelay is 10000000; it must be from -1000000 to 1000000", 7 },
        { "a formation far off screen", Board + "#Wave\n-Enemy\nred\nOffsetX=5000\n", "OffsetX is 5000; it must be from -100 to 100", 7 },
        { "too many waves", Board + string.Concat(Enumerable.Repeat("#Wave\n-Enemy\nred\n", 101)), "The level has 101 waves, more than the limit of 100", 4 + (100 * 3) },
        { "a board too wide", "#Board\n" + string.Join(',', Enumerable.Repeat("a", 33)) + "\n#Wave\n", "The board is 33 cells wide, more than the limit of 32", 2 },

        // a formation that never comes down, with enemies no shot reaches (8.61 either side of the middle on this board)
        { "static columns beyond the shots", Board + "#Wave\n-Enemy\nred\nSize=5x1\nOffsetX=5\n", OutOfReach("10", "8.61"), 8 },
        { "columns to the left beyond the shots", Board + "#Wave\n-Enemy\nred\nOffsetX=-5\nSize=5x1\nMovement=static:1:0\n", OutOfReach("10", "8.61"), 7 },
        { "just past the reach", Board + "#Wave\n-Enemy\nblue\nSize=2x1\nOffsetX=17.4\n", OutOfReach("8.7", "8.61"), 8 },
        { "a swing that stops short", Board + "#Wave\n-Enemy\nred\nSize=3x1\nMovement=sin:1:0\nOffsetX=11\n", OutOfReach("11", "8.61"), 9 },
        { "a side entry from the field's edge outwards", Board + "#Wave\n-Enemy\nred\nSize=3x1\nMovement=side:1:0\nOffsetX=20\n", OutOfReach("20", "8.61"), 9 },
        { "a later wave", Board + "#Wave\n-Enemy\nred\n#Wave\n-Enemy\nred\nSize=5x1\nOffsetX=5\n", OutOfReach("10", "8.61"), 11 },

        // ... or far above the field, past where the bullets are removed (51.04 from the middle, the beam strikes lower)
        { "a formation parked above the bullets", Board + "#Wave\n-Enemy\nred\nMovement=static:1:0\nOffsetY=-42\n", AboveReach("51.2", "51.04", "0"), 8 },
        { "a fly entry whose dip stops short", Board + "#Wave\n-Enemy\nred\nMovement=fly:1:0\nOffsetY=-48\n", AboveReach("51.2", "51.04", "0"), 8 },
        { "outer columns beyond the bullets' circle", Board + "#Wave\n-Enemy\nblue\nSize=5x1\nOffsetX=2\nOffsetY=-41.8\nMovement=static:1:0\n", AboveReach("51", "50.88", "4"), 9 },
        { "a board too tall", "#Board\n" + string.Concat(Enumerable.Repeat("a\n", 40)) + "#Wave\n", "The board has 40 rows, more than the limit of 32", 34 },
    };

    /// <summary>
    /// The message for formations too high up. The reach is a circle: at 4 from the middle the
    /// bullets get up to the root of 51.04² - 4², about 50.88. So a top row at 51 is within reach
    /// in the middle but not in the outer columns of a formation five wide with OffsetX=2.
    /// </summary>
    private static string AboveReach(string height, string reach, string side) =>
        $"The formation's top enemies stay {height} above the middle of the field, out of reach of the ship's shots (at most {reach} up at {side} from the middle on this board), and never come down (down speed 0): the wave can never be cleared";

    /// <summary>
    /// The message for formations too far to the side. OffsetX is the gap between columns, so the
    /// outer ones sit at (columns - 1) / 2 * OffsetX: five columns at 5 give 10, two columns at
    /// 17.4 give 8.7, just past 8.61. A negative OffsetX gives the same distance on the other side.
    /// </summary>
    private static string OutOfReach(string outer, string reach) =>
        $"The formation's outer enemies sit {outer} from the middle, out of reach of the ship's shots (at most {reach} on this board), and never come down (down speed 0): the wave can never be cleared";

    /// <summary>
    /// Sizes must be multiplied in a type wider than int: 46341 * 46341 is 2147488281, above
    /// int.MaxValue, and would wrap to a negative count that passes a plain upper limit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unplayable))]
    public void AnUnplayableLevelIsRefusedWithItsLineAndReason(string kind, string text, string message, int line)
    {
        var error = Assert.Throws<LevelParseException>(() => LevelValidation.Load(new TextAsset("Test", text, Path)));

        Assert.True(message == error.Message, $"{kind}: {error.Message}");
        Assert.Equal(line, error.LineNumber);
        Assert.Equal(line > 0 ? $"{Path}:{line}: {message}" : $"{Path}: {message}", error.Describe());
    }

    [Fact]
    public void AHugeBoardIsAMessageNotAnExhaustedMemory()
    {
        // 131 KB of text that once asked for a 65536 x 65536 board (4 GB)
        string text = "#Board\n" + new string(',', 65535) + new string('\n', 65536) + "#Wave\n";
        // Read after the text is built, so that the text itself does not count. The counter covers
        // this thread alone, so tests running beside this one do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();

        var error = Assert.Throws<LevelParseException>(() => LevelValidation.Load(new TextAsset("Huge", text, Path)));

        // 65535 commas make 65536 cells, and the first row alone is enough for the refusal.
        Assert.Equal("The board is 65536 cells wide, more than the limit of 32", error.Message);
        // 64 MB leaves ample room for copies of the text but not for a board of that size.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64L * 1024 * 1024, "the parse allocated far more than the text");
    }

    /// <summary>
    /// The near side of the limits: two columns at OffsetX=17 sit at 8.5, inside 8.61, and three
    /// formations of 10x10 make exactly 300 enemies. A formation that is out of reach at first is
    /// accepted if it comes down, swings or circles into reach, and a wider board reaches further
    /// to the side. Static movement accepts speed 0, which the other kinds refuse.
    /// </summary>
    public static TheoryData<string, string> Playable => new()
    {
        { "the worked example", "#Board\na,a,-\na,a,a\n#Wave\nBulletsMax=20\n-Enemy\nred:2\nblue\nSize=3x1\nMovement=sin:1.5:0.2\n-Enemy\nboss1-easy:1\nSpawnDelay=5\n" },
        { "a wave of only parameters", Board + "#Wave\nBulletsMax=12\n LasersMax = 1 " },
        { "static ignores its speed", Board + "#Wave\n-Enemy\nred\nMovement=static:0:0.3\n" },
        { "enemies that never come down", Board + "#Wave\n-Enemy\nred\nMovement=static:1:0\n" },
        { "a count above the formation", Board + "#Wave\n-Enemy\nred:3\nSize=2x1\n" },
        { "the largest allowed", "#Board\n" + string.Concat(Enumerable.Repeat(string.Join(',', Enumerable.Repeat("a", 32)) + "\n", 32)) + "#Wave\nBulletsMax=1000\nLasersMax=100\n" + string.Concat(Enumerable.Repeat("-Enemy\nred:100\nSize=10x10\nMovement=fly:0.05:100\nSpawnDelay=-1000000\nComplexityRate=1000\nOffsetX=-100\nOffsetY=100\n", 3)) },
        { "wide columns that come down", Board + "#Wave\n-Enemy\nred\nSize=5x1\nOffsetX=5\nMovement=static:1:0.5\n" },
        { "just inside the reach", Board + "#Wave\n-Enemy\nred\nSize=2x1\nOffsetX=17\n" },
        { "a swing that comes into reach", Board + "#Wave\n-Enemy\nred\nSize=3x1\nMovement=sin:1:0\nOffsetX=9\n" },
        { "a side entry that slides through the field", Board + "#Wave\n-Enemy\nred\nSize=3x1\nMovement=side:1:0\nOffsetX=8\n" },
        { "a fly entry circles through the middle", Board + "#Wave\n-Enemy\nred\nSize=3x1\nMovement=fly:1:0\nOffsetX=100\n" },
        { "a wide board's guns reach further", "#Board\n" + string.Join(',', Enumerable.Repeat("a", 32)) + "\n#Wave\n-Enemy\nred\nSize=5x1\nOffsetX=7\n" },
        { "just under the bullets' reach", Board + "#Wave\n-Enemy\nred\nMovement=static:1:0\nOffsetY=-41.8\n" },
        { "a fly entry that dips into reach", Board + "#Wave\n-Enemy\nred\nMovement=fly:1:0\nOffsetY=-47.8\n" },
        { "bosses keep their own place", Board + "#Wave\n-Enemy\nboss1-easy\nSize=2x1\nOffsetX=100\nOffsetY=-90\nMovement=static:1:0\n" },
        { "CR-LF line ends", (Board + "#Wave\n-Enemy\nred\n").Replace("\n", "\r\n", StringComparison.Ordinal) },
    };

    [Theory]
    [MemberData(nameof(Playable))]
    public void APlayableLevelStaysPlayable(string kind, string text)
    {
        var level = LevelValidation.Load(new TextAsset("Test", text, Path));
        // The main check is that Load does not throw. The count also rules out a level that loads
        // without waves.
        Assert.True(level.Waves.Count > 0, kind);
    }

    /// <summary>
    /// Has no assertion: Load throws for an unplayable level, and that fails the test.
    /// </summary>
    [Fact]
    public void EveryShippedLevelIsPlayable()
    {
        foreach (var asset in LevelCatalogue.LoadLevels())
        {
            LevelValidation.Load(asset);
        }
    }

    /// <summary>
    /// Rows that would make an error message long or unreadable if they were quoted whole. In the
    /// control characters row the C# escapes stand for the real characters, so the level text holds
    /// an actual escape character.
    /// </summary>
    public static TheoryData<string, string> LongOrOddRows => new()
    {
        { "a long header", "#" + new string('W', 5000) + "\n" },
        { "a long unknown setting", "#Wave\n-Enemy\n" + new string('k', 5000) + "=1\n" },
        { "a long bad number", "#Wave\n-Enemy\nSpawnDelay=" + new string('9', 100) + "z\n" },
        { "control characters", "#Wave\n-Enemy\nre\u0001d\u001b[2J\n" },
        { "CR-only line ends", "#Board\ra,a\ra,a\r#Wave\r-Enemy\rred\r" + string.Concat(Enumerable.Repeat("Size=1x1\r", 500)) },
    };

    [Theory]
    [MemberData(nameof(LongOrOddRows))]
    public void AMessageQuotesAShortPrefixWithControlCharactersEscaped(string kind, string text)
    {
        var error = Assert.Throws<LevelParseException>(() => LevelValidation.Load(new TextAsset("Test", text, Path)));

        // The limit covers the whole message, so a row of 5000 characters can appear only as a
        // short prefix.
        Assert.True(error.Message.Length < 200, $"{kind}: {error.Message.Length} characters: {error.Message}");
        Assert.DoesNotContain(error.Message, char.IsControl);
        if (kind == "control characters")
        {
            // The double backslashes ask for the escape written out as text, with the harmless
            // rest of the row unchanged.
            Assert.Contains("re\\u0001d\\u001b[2J", error.Message, StringComparison.Ordinal);
        }

        if (kind == "CR-only line ends")
        {
            // The hint stands after the quoted text, so it must be added once the quote has been
            // shortened, or it would be cut off with it.
            Assert.EndsWith("(the lines end in a carriage return alone; save the file with LF or CR-LF line ends)", error.Message, StringComparison.Ordinal);
        }
    }
}
