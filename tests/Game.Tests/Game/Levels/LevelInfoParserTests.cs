/*
 * Pins down how LevelInfoParser turns level text into a LevelInfo, and which message and line
 * number it gives for text it refuses. The tests hand rows to Parse, which joins them with line
 * feeds, so a row's position in the argument list is its line number. Failures drives the single
 * test for refused text, and the other tests check parsed values, defaults and the effect of blank
 * or repeated rows. Dump flattens a whole level to a string where two parses must agree. Limits on
 * playability are not tested here: a count of -2 parses.
 */
using System.Globalization;
using System.Text;
using Engine.Platform;
using Game.Levels;
using Starhive.Testing;

namespace Game.Tests.Game.Levels;

public class LevelInfoParserTests
{
    private const string TestPath = "Levels/Test.txt";

    /// <summary>
    /// The first entry has movement and size but no delay, and the second has only a delay, so the
    /// example shows set values and defaults side by side.
    /// </summary>
    private static readonly string[] WorkedExample =
    [
        "#Board",
        "a,a,-",
        "a,a,a",
        "#Wave",
        "BulletsMax=20",
        "-Enemy",
        "red:2",
        "blue",
        "Size=3x1",
        "Movement=sin:1.5:0.2",
        "-Enemy",
        "boss1-easy:1",
        "SpawnDelay=5",
    ];

    /// <summary>
    /// Each case is the rows, the message and the line, counted from 1 across zones and blank rows:
    /// "Size=2y1" is the tenth row of its text, so it fails at 10. Several cases fix the order of
    /// checks or the trimming. "green:x" fails on its number and "green:2" on its name, so the
    /// count is read first. Setting keys are trimmed, but zone headers, enemy words and the
    /// movement type before its colon must match exactly, including case. Item chances must be
    /// unique over the whole level, not just within one zone.
    /// </summary>
    public static TheoryData<string[], string, int> Failures => new()
    {
        { [], "Empty level desc", 1 },
        { ["#Wave "], "No zone handler registered for: #Wave ", 1 },
        { ["#Board", "a,a", "#board"], "No zone handler registered for: #board", 3 },
        { ["", "#Board", "a"], "The text must start with a zone header such as #Board", 1 },
        { ["a,a", "#Board"], "The text must start with a zone header such as #Board", 1 },
        { ["#Wave", "BulletsMax=10", "", "-Enemy", "red"], "Missing '=' in an empty row: a wave setting is written as in BulletsMax=20", 3 },
        { ["#Wave", "Foo=1"], "Unknown setting: Foo", 2 },
        { ["#Wave", "LasersMax=1.5"], "Bad whole number '1.5' in 'LasersMax=1.5'", 2 },
        { ["#Wave", "-Enemy", "red:x"], "Bad whole number 'x' in 'red:x'", 3 },
        { ["#Wave", "-Enemy", "green:x"], "Bad whole number 'x' in 'green:x'", 3 },
        { ["#Wave", "-Enemy", "green:2"], "Unknown setting: green:2", 3 },
        { ["#Wave", "-Enemy", "Red"], "Unknown setting: Red", 3 },
        { ["#Wave", "-Enemy", "red "], "Unknown setting: red ", 3 },
        { ["#Wave", "-Enemy", " Speed = 3"], "Unknown setting: Speed", 3 },
        { ["#Wave", "-Enemy", "Movement=zig:1:0"], "Incorrect movement type zig", 3 },
        { ["#Wave", "-Enemy", "Movement=sin :1:0"], "Incorrect movement type sin ", 3 },
        { ["#Wave", "-Enemy", "Movement=side\t: 1.5 : 0"], "Incorrect movement type side\\t", 3 },
        { ["#Wave", "-Enemy", "Movement=Sin:1:0"], "Incorrect movement type Sin", 3 },
        { ["#Wave", "-Enemy", "Movement=sin:1.5"], "Missing ':' in 'Movement=sin:1.5': a movement is type:speed:downSpeed, as in Movement=sin:1.5:0.2", 3 },
        { ["#Wave", "-Enemy", "red", "", "red:2"], "Duplicate enemy type red in one entry", 5 },
        { ["#Wave", "-Enemy", "Size=3"], "Missing 'x' in 'Size=3': a size is columns x rows, as in Size=3x2", 3 },
        { ["#Wave", "-Enemy", "Size=-1x2"], "Negative size in 'Size=-1x2'", 3 },
        { ["#Wave", "-Enemy", "SpawnDelay=soon"], "Bad number 'soon' in 'SpawnDelay=soon'", 3 },
        { ["#Wave", "-Enemy", "SpawnDelay=NaN"], "Bad number 'NaN' in 'SpawnDelay=NaN'", 3 },
        { ["#Wave", "-Enemy", "OffsetX=1e39"], "Bad number '1e39' in 'OffsetX=1e39'", 3 },
        { ["#Settings", "", "Foo = 1"], "Unknown setting: Foo", 3 },
        { ["#Settings", "Foo"], "Missing '=' in 'Foo': a setting is written as key=value", 2 },
        { ["#Board", "a,a,a,a", "a,a,a,a,a", "#Wave"], "Board row has 5 cells, more than the first row's 4", 3 },
        { ["#Board", "#Wave"], "The board zone has no rows", 1 },
        { ["#Cells", "1", "2", "3", "4"], "Missing '-' in '4': the fourth row is a cell weight and the full-health weight, as in 1-0.5", 5 },
        { ["#Cells", "1", ""], "Bad number '' in an empty row", 3 },
        { ["#ForcedItems", "gun1", "gun"], "Bad item level 'n' in 'gun': an item is its id directly followed by a one-digit level, as in gun1", 3 },
        { ["#ForcedItems", "1"], "Missing item id before the level in '1'", 2 },
        { ["#ItemChances", "gun1"], "Missing ':' in 'gun1': an item chance is written as in gun1:0.5", 2 },
        { ["#ItemChances", ":0.5"], "Missing item id and level in ':0.5'", 2 },
        { ["#ItemChances", "gun1:0.5", "gun1:0.7"], "Duplicate item chance gun1", 3 },
        { ["#ItemChances", "gun1:0.5", "#ItemChances", "gun1:2"], "Duplicate item chance gun1", 4 },
        {
            ["#Board", "a", "#Wave", "-Enemy", "red", "#Wave", "-Enemy", "", "blue", "Size=2y1", "-Enemy", "red"],
            "Missing 'x' in 'Size=2y1': a size is columns x rows, as in Size=3x2", 10
        },
        { ["#Wave\r", "-Enemy\r", "Foo=1\r"], "Unknown setting: Foo", 3 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void BadTextFailsWithItsMessageAndLine(string[] lines, string message, int line)
    {
        var error = Assert.Throws<LevelParseException>(() => Parse(lines));
        Assert.Equal(message, error.Message);
        Assert.Equal(line, error.LineNumber);
        Assert.Equal(TestPath, error.FileName);
        // Describe joins file, line and message in the file:line: form, so this also checks that
        // the three values above are the ones it prints.
        Assert.Equal($"{TestPath}:{line}: {message}", error.Describe());
    }

    [Fact]
    public void WorkedExampleParses()
    {
        var level = Parse(WorkedExample);

        Assert.NotNull(level.Stones);
        // Stones is indexed by column and then row, so the first dimension is the width (3) and
        // the second the height (2).
        Assert.Equal(3, level.Stones.GetLength(0));
        Assert.Equal(2, level.Stones.GetLength(1));
        Assert.False(level.Stones[0, 0]);
        Assert.False(level.Stones[1, 0]);
        // The '-' that ends the first board row: column 2, row 0.
        Assert.True(level.Stones[2, 0]);
        Assert.False(level.Stones[2, 1]);

        var wave = Assert.Single(level.Waves);
        Assert.Equal(20, wave.BulletsHardLimit);
        // The example never sets LasersMax, so 3 is the default.
        Assert.Equal(3, wave.LasersMax);
        Assert.Equal(2, wave.Enemies.Count);

        var first = wave.Enemies[0];
        // "blue" has no count and is stored as 0, not 1.
        Assert.Equal([new(EnemyType.Red, 2), new(EnemyType.Blue, 0)], first.Types.ToArray());
        Assert.Equal((3, 1), first.Size);
        Assert.Equal(EnemyMovementType.Sin, first.MovementType);
        Assert.Equal(1.5f, first.MovementSpeed);
        Assert.Equal(0.2f, first.DownSpeed);
        // SpawnDelay=5 stands in the second block, and must not leak into the first.
        Assert.Equal(0f, first.SpawnDelay);

        var second = wave.Enemies[1];
        Assert.Equal([new(EnemyType.Boss1Easy, 1)], second.Types.ToArray());
        Assert.Equal(5f, second.SpawnDelay);
        Assert.Equal(EnemyMovementType.Static, second.MovementType);
    }

    [Fact]
    public void CrLfTextReadsLikeLfText()
    {
        string lf = Dump(Parse(string.Join("\n", WorkedExample)));
        // The added line end also leaves an empty last row inside the enemy block, which must
        // change nothing.
        string crlf = Dump(Parse(string.Join("\r\n", WorkedExample) + "\r\n"));
        Assert.Equal(lf, crlf);
    }

    /// <summary>
    /// The row's presence alone sets the flag: "false", an empty value and a value with a second
    /// '=' all give true.
    /// </summary>
    [Theory]
    [InlineData("Optional=false")]
    [InlineData("Optional=")]
    [InlineData(" Optional = no = really")]
    public void OptionalMakesTheEntryOptionalWhateverTheValue(string row)
    {
        var entry = Assert.Single(Assert.Single(Parse("#Wave", "-Enemy", "red", row).Waves).Enemies);
        Assert.True(entry.Optional);
    }

    /// <summary>
    /// A wave without an -Enemy marker still gets one entry. That entry has no types, and its
    /// values are the defaults that other tests rely on.
    /// </summary>
    [Fact]
    public void WaveOfOnlyParametersHasOneEntryWithAllDefaults()
    {
        var wave = Assert.Single(Parse("#Wave", "BulletsMax=12", " LasersMax = 1 ").Waves);
        Assert.Equal(12, wave.BulletsHardLimit);
        Assert.Equal(1, wave.LasersMax);

        var entry = Assert.Single(wave.Enemies);
        Assert.Empty(entry.Types);
        Assert.Equal(0f, entry.SpawnDelay);
        Assert.Equal(1f, entry.ComplexityRate);
        Assert.Equal(0f, entry.OffsetY);
        Assert.Equal(1.4f, entry.OffsetX);
        Assert.False(entry.Optional);
        Assert.Equal(EnemyMovementType.Static, entry.MovementType);
        Assert.Equal(1f, entry.MovementSpeed);
        Assert.Equal(0f, entry.DownSpeed);
        Assert.Equal((1, 1), entry.Size);
    }

    /// <summary>
    /// The header is the last row with nothing after it, so the wave must be completed at the end
    /// of the text, not only when another zone begins.
    /// </summary>
    [Fact]
    public void EmptyWaveZoneAtTheEndHasDefaultLimitsAndOneEntry()
    {
        var wave = Assert.Single(Parse("#Board", "a", "#Wave").Waves);
        Assert.Equal(25, wave.BulletsHardLimit);
        Assert.Equal(3, wave.LasersMax);
        Assert.Single(wave.Enemies);
    }

    /// <summary>
    /// Unlike zone headers, the -Enemy marker may have spaces around it. A marker followed directly
    /// by another still makes an entry, so three markers give three entries and the middle one is
    /// empty.
    /// </summary>
    [Fact]
    public void BlankRowsInsideEnemyBlocksAreSkippedAndBackToBackMarkersGiveADefaultEntry()
    {
        var wave = Assert.Single(Parse("#Wave", "  -Enemy ", "", "red:2", "   ", "-Enemy", "-Enemy", "blue", "").Waves);
        Assert.Equal(3, wave.Enemies.Count);
        Assert.Equal([new(EnemyType.Red, 2)], wave.Enemies[0].Types.ToArray());
        Assert.Empty(wave.Enemies[1].Types);
        Assert.Equal([new(EnemyType.Blue, 0)], wave.Enemies[2].Types.ToArray());
    }

    /// <summary>
    /// The count is trimmed and may be negative, and anything after a second colon is dropped, so
    /// "red:4:ignored" gives 4.
    /// </summary>
    [Theory]
    [InlineData("red", 0)]
    [InlineData("red:0", 0)]
    [InlineData("red: 3 ", 3)]
    [InlineData("red:-2", -2)]
    [InlineData("red:4:ignored", 4)]
    public void EnemyTypeCountDefaultsToZero(string row, int count)
    {
        var entry = Assert.Single(Assert.Single(Parse("#Wave", "-Enemy", row).Waves).Enemies);
        Assert.Equal([new(EnemyType.Red, count)], entry.Types.ToArray());
    }

    /// <summary>
    /// Covers the enemy words and movement types the parser accepts; the lists compare in row
    /// order, so the enemy types must also keep the order in which they were written.
    /// </summary>
    [Fact]
    public void AllEnemyWordsAndMovementsAreKnown()
    {
        var wave = Assert.Single(Parse(
            "#Wave",
            "-Enemy", "red", "blue", "violet", "boss1-easy", "boss1-hard", "Movement=static:1:0",
            "-Enemy", "Movement = sin:2:0.1",
            "-Enemy", "Movement=fly:0.5:0.25",
            "-Enemy", "Movement= side: 1.5 : 0 ").Waves);
        Assert.Equal(
            [EnemyType.Red, EnemyType.Blue, EnemyType.Violet, EnemyType.Boss1Easy, EnemyType.Boss1Hard],
            wave.Enemies[0].Types.Keys);
        Assert.Equal(
            [EnemyMovementType.Static, EnemyMovementType.Sin, EnemyMovementType.Fly, EnemyMovementType.Side],
            wave.Enemies.Select(e => e.MovementType));
        // The last speed comes from " side: 1.5 : 0 ": the spaces before the type and around the
        // numbers are ignored.
        Assert.Equal([1f, 2f, 0.5f, 1.5f], wave.Enemies.Select(e => e.MovementSpeed));
        Assert.Equal([0f, 0.1f, 0.25f, 0f], wave.Enemies.Select(e => e.DownSpeed));
    }

    /// <summary>
    /// The comma is a thousands separator and the point a decimal one, so "1,000.5" is 1000.5; a
    /// leading plus sign, a missing leading zero and an exponent are accepted too, as in -2.5e-1 =
    /// -0.25.
    /// </summary>
    [Fact]
    public void NumbersAreReadInTheInvariantCulture()
    {
        var entry = Assert.Single(Assert.Single(Parse(
            "#Wave",
            "BulletsMax= +7 ",
            "-Enemy",
            "SpawnDelay= 1,000.5 ",
            "OffsetX=-2.5e-1",
            "OffsetY=.5",
            "ComplexityRate=+1.5",
            "Size=4x2").Waves).Enemies);
        Assert.Equal(1000.5f, entry.SpawnDelay);
        Assert.Equal(-0.25f, entry.OffsetX);
        Assert.Equal(0.5f, entry.OffsetY);
        Assert.Equal(1.5f, entry.ComplexityRate);
        Assert.Equal((4, 2), entry.Size);
    }

    /// <summary>
    /// Only a cell that is exactly "-" is a stone, so " -", "x" and an empty cell are playable. The
    /// first row sets the width to 4; shorter rows are filled up with playable cells, and a blank
    /// row counts as a whole row of them.
    /// </summary>
    [Fact]
    public void BoardTokensAreExactAndShortRowsArePlayable()
    {
        var stones = Parse("#Board", "a,a,a,a", "a,-,a", "", "-,,x,-", " -,a,a,a").Stones;
        Assert.NotNull(stones);
        Assert.Equal(4, stones.GetLength(0));
        Assert.Equal(5, stones.GetLength(1));

        // Written row by row as on the board, so it is read [y][x], while stones is read [x, y].
        bool[][] expected =
        [
            [false, false, false, false],
            [false, true, false, false],
            [false, false, false, false],
            [true, false, false, true],
            [false, false, false, false],
        ];
        for (int y = 0; y < expected.Length; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                Assert.True(expected[y][x] == stones[x, y], $"cell {x},{y}");
            }
        }
    }

    /// <summary>
    /// A second #Board replaces the first, so the width becomes 2, while forced items, waves and
    /// item chances add up over their zones in text order. Blank rows in the item zones are
    /// skipped.
    /// </summary>
    [Fact]
    public void RepeatedZonesReplaceTheBoardAndAddEverythingElse()
    {
        var level = Parse(
            "#Board", "a,a,a",
            "#ForcedItems", "gun1", "  ", "twin2",
            "#Wave", "-Enemy", "red",
            "#Board", "-,a",
            "#ForcedItems", "", "gun12",
            "#Wave", "-Enemy", "blue",
            "#ItemChances", "gun1:0.5", "",
            "#ItemChances", "twin2: 1.5 ");

        Assert.NotNull(level.Stones);
        Assert.Equal(2, level.Stones.GetLength(0));
        Assert.True(level.Stones[0, 0]);
        // The level is only the last digit, so "gun12" is item "gun1" at level 2, not "gun" at
        // level 12.
        Assert.Equal([("gun", 1), ("twin", 2), ("gun1", 2)], level.ForcedItems);
        Assert.Equal(2, level.Waves.Count);
        Assert.Equal(EnemyType.Blue, Assert.Single(level.Waves[1].Enemies[0].Types).Key);
        Assert.Equal(0.5f, level.ItemChances[("gun", 1)]);
        Assert.Equal(1.5f, level.ItemChances[("twin", 2)]);
    }

    /// <summary>
    /// The fourth row holds two numbers: "4-0.5" gives the fourth weight, 4, and the full-health
    /// weight, 0.5. The zone still has five weights, not six.
    /// </summary>
    [Fact]
    public void CellsZoneReadsWeightsAndTheFullHealthWeightOnItsFourthRow()
    {
        var level = Parse("#Cells", "1", "2.5", "3", "4-0.5", "5");
        Assert.Equal([1f, 2.5f, 3f, 4f, 5f], level.CellTypeWeights);
        Assert.Equal(0.5f, level.HealthFullWeight);
    }

    /// <summary>
    /// No setting name is known to work here, but blank rows must pass, and the zone that follows
    /// must still be read.
    /// </summary>
    [Fact]
    public void SettingsZoneOfBlankRowsParses()
    {
        var level = Parse("#Settings", "", "   ", "#Board", "a");
        Assert.NotNull(level.Stones);
    }

    /// <summary>
    /// The empty text makes the parser throw, so the log line can only be there if it was written
    /// before the failure; it tells which level was being read.
    /// </summary>
    [Fact]
    public void LogsTheLevelNameBeforeParsing()
    {
        using var engine = new TestEngine();
        Assert.Throws<LevelParseException>(() =>
            LevelInfoParser.ParseLevelInfo(new TextAsset("Broken42", string.Empty, TestPath), 1f));

        Assert.Contains("Parsing level Broken42", engine.Log.Lines);
    }

    /// <summary>
    /// There is no line end after the last row. One argument may itself hold several lines, as the
    /// CR-LF test relies on.
    /// </summary>
    private static LevelInfo Parse(params string[] lines) =>
        LevelInfoParser.ParseLevelInfo(new TextAsset("Test", string.Join("\n", lines), TestPath), 1f);

    /// <summary>
    /// Lists each part in a fixed order so that string equality compares whole levels. A value left
    /// out here would go unnoticed when it differs, so a new level property needs adding.
    /// </summary>
    private static string Dump(LevelInfo level)
    {
        var text = new StringBuilder();
        if (level.Stones is { } stones)
        {
            // Rows form the outer loop so that the output reads like the board text: the worked
            // example gives "aa-/aaa/".
            for (int y = 0; y < stones.GetLength(1); y++)
            {
                for (int x = 0; x < stones.GetLength(0); x++)
                {
                    text.Append(stones[x, y] ? '-' : 'a');
                }

                text.Append('/');
            }
        }

        text.AppendJoin(',', level.CellTypeWeights).Append(';').Append(level.HealthFullWeight).Append(';');
        text.AppendJoin(',', level.ForcedItems).Append(';').AppendJoin(',', level.ItemChances).Append(';');
        foreach (var wave in level.Waves)
        {
            text.Append(CultureInfo.InvariantCulture, $"[{wave.BulletsHardLimit} {wave.LasersMax}");
            foreach (var e in wave.Enemies)
            {
                text.Append(CultureInfo.InvariantCulture,
                    $" ({string.Join(',', e.Types)} {e.SpawnDelay} {e.ComplexityRate} {e.OffsetX} {e.OffsetY} {e.Optional} {e.MovementType} {e.MovementSpeed} {e.DownSpeed} {e.Size})");
            }

            text.Append(']');
        }

        return text.ToString();
    }
}
