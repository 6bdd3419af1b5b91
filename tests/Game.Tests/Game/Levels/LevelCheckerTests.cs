/*
 * Runs LevelChecker.Check over files on disk and compares its two results, the returned code and
 * the printed lines. xUnit makes a new object for each test, so each one has a temporary folder of
 * its own, created in the constructor and removed in Dispose. A test writes its levels with Write
 * and passes the paths to the Check helper. A problem is printed as path, line number where there
 * is one, and reason, and a summary line follows.
 */
using Game.Levels;
using TestSupport;

namespace Game.Tests.Game.Levels;

public sealed class LevelCheckerTests : IDisposable
{
    private const string Good = "#Board\na,a\n#Wave\n-Enemy\nred\n";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "starhive-levels-" + Guid.NewGuid().ToString("N"));

    public LevelCheckerTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void GoodFilesPassQuietly()
    {
        string a = Write("A.txt", Good);
        // The same level with CR-LF line ends must pass too. A good file prints no line of its
        // own, only the summary counts it.
        string b = Write("B.txt", Good.Replace("\n", "\r\n", StringComparison.Ordinal));

        var (code, lines) = Check(a, b);

        Assert.Equal(LevelChecker.Ok, code);
        Assert.Equal(["2 levels ok"], lines);
    }

    /// <summary>
    /// Each expected text is what follows the path. A number names the line at fault, and there is
    /// none when a whole zone is missing. In the second row the header ends in a space, which is
    /// enough to match no zone.
    /// </summary>
    [Theory]
    [InlineData("#Board\na,a\n#Wave\n-Enemy\nred:x\n", ":5: Bad whole number 'x' in 'red:x'")]
    [InlineData("#Board\na,a\n#Wave \n", ":3: No zone handler registered for: #Wave ")]
    [InlineData("", ":1: Empty level desc")]
    [InlineData("#Wave\n-Enemy\nred\n", ": the level has no #Board zone")]
    [InlineData("#Board\n-,-\n#Wave\n-Enemy\nred\n", ":1: the board has no cell, only stones")]
    [InlineData("#Board\na,a\n#Wave\n-Enemy\nred\nMovement=side:0:0.3\n", ":6: The movement speed is 0; it must be from 0.05 to 100")]
    [InlineData("#Board\na,a\n", ": the level has no #Wave zone")]
    public void EachBadFileIsReportedWithItsLineAndReason(string text, string expected)
    {
        // The good file adds nothing to the output but counts in the summary, hence 1 of 2.
        string good = Write("Good.txt", Good);
        string bad = Write("Bad.txt", text);

        var (code, lines) = Check(good, bad);

        Assert.Equal(LevelChecker.Failed, code);
        Assert.Equal([bad + expected, "1 of 2 level files failed"], lines);
    }

    [Fact]
    public void MissingFilesAndFoldersAreReported()
    {
        string missing = Path.Combine(_folder, "Nowhere.txt");

        var (code, lines) = Check(missing, _folder);

        Assert.Equal(LevelChecker.Failed, code);
        Assert.Equal([missing + ": no such file", _folder + ": is a folder, not a level file", "2 of 2 level files failed"], lines);
    }

    [Fact]
    public void AnOversizedFileAndADeviceAreRefusedWithoutReadingThemWhole()
    {
        // Longer than the limit by the length of Good. Only line feeds are added to a valid level,
        // so its size is the reason for the refusal.
        string big = Write("Big.txt", Good + new string('\n', LevelLimits.MaxFileBytes));

        // /dev/zero has no end, so a checker that read it through would not come back.
        var (code, lines) = Check(big, "/dev/zero");

        Assert.Equal(LevelChecker.Failed, code);
        Assert.Equal(
            [big + $": is larger than the limit of {LevelLimits.MaxFileBytes} bytes for a level file", "/dev/zero: is not a regular file", "2 of 2 level files failed"],
            lines);
    }

    [SkippableFact]
    public void ANamedPipeIsRefusedWithoutWaitingForAWriter()
    {
        string pipe = Path.Combine(_folder, "Pipe.txt");
        Skip.IfNot(NamedPipe.TryCreate(pipe), "needs mkfifo");
        string good = Write("Good.txt", Good);

        // opening a pipe for reading waits until something opens it for writing: nothing here does
        var (code, lines) = NamedPipe.Within(TimeSpan.FromSeconds(60), () => Check(pipe, good));

        Assert.Equal(LevelChecker.Failed, code);
        Assert.Equal([pipe + ": is not a regular file", "1 of 2 level files failed"], lines);
    }

    [Fact]
    public void ForcedItemsTheShopDoesNotHaveAreErrorsWithTheirLines()
    {
        string bad = Write("Forced.txt", "#Board\na,a\n#ForcedItems\ngun1\nblaster2\ntwin1\nGun1\n#Wave\n-Enemy\nred\n");

        var (code, lines) = Check(bad);

        Assert.Equal(LevelChecker.Failed, code);
        // Comes first and shows the whole output, since indexing a shorter array would fail
        // without telling what was printed.
        Assert.True(lines.Length == 3, string.Join("\n", lines));
        Assert.StartsWith(bad + ":5: The shop has no item 'blaster' (a forced item); its items are gun, twin, shield", lines[0], StringComparison.Ordinal);
        Assert.StartsWith(bad + ":7: The shop has no item 'Gun' (a forced item)", lines[1], StringComparison.Ordinal);
        Assert.Equal("1 of 1 level files failed", lines[2]);
    }

    [Fact]
    public void EveryItemOfTheShopIsAGoodForcedItem()
    {
        // Built from the catalogue, so a new kind of item is covered without a change here.
        string good = Write("Forced.txt", "#Board\na,a\n#ForcedItems\n" + string.Join("\n", global::Content.Items.ItemCatalog.Kinds.Select(k => k.Id + "1")) + "\n#Wave\n-Enemy\nred\n");

        var (code, lines) = Check(good);

        Assert.Equal(LevelChecker.Ok, code);
        Assert.Equal(["1 level ok"], lines);
    }

    [Theory]
    [InlineData("true", true, false)]
    [InlineData("TRUE", true, false)]
    [InlineData("yes", true, true)]
    [InlineData("0", true, true)]
    [InlineData("", true, true)]
    public void AnOptionalValueOtherThanTrueIsOptionalWithAWarning(string value, bool optional, bool warned)
    {
        string text = "#Board\na,a\n#Wave\n-Enemy\nred\nOptional=" + value + "\n-Enemy\nblue\n";
        string path = Write("Optional.txt", text);

        var (code, lines) = Check(path);

        Assert.Equal(LevelChecker.Ok, code);
        string[] expected = warned
            ? [path + ":6: warning: Optional=" + value + " is neither true nor false; the formation is optional, as with Optional=true", "1 level ok"]
            : ["1 level ok"];
        Assert.Equal(expected, lines);
        // Check gives back only a code and text, so the flag is read by loading the same level
        // directly.
        var level = LevelValidation.Load(new Engine.Platform.TextAsset("Optional", text, path));
        Assert.Equal(optional, level.Waves[0].Enemies[0].Optional);
    }

    /// <summary>
    /// False has a warning of its own, apart from the one for unknown values, and the level passes
    /// all the same.
    /// </summary>
    [Fact]
    public void OptionalFalseKeepsItsMeaningAndSaysWhatItIs()
    {
        string path = Write("False.txt", "#Board\na,a\n#Wave\n-Enemy\nred\nOptional=false\n-Enemy\nblue\n");

        var (code, lines) = Check(path);

        Assert.Equal(LevelChecker.Ok, code);
        Assert.Equal([path + ":6: warning: Optional=false makes the formation optional all the same (the key alone does); leave the line out for a formation that must be beaten", "1 level ok"], lines);
    }

    [Fact]
    public void NoFilesIsAUsageError()
    {
        // Without arguments params passes an empty array, not null. The answer is a code of its
        // own, apart from Failed.
        var (code, lines) = Check();
        Assert.Equal(LevelChecker.NothingToCheck, code);
        Assert.Equal(["No level files given"], lines);
    }

    private string Write(string name, string text)
    {
        string path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    private static (int Code, string[] Lines) Check(params string[] paths)
    {
        using var output = new StringWriter();
        int code = LevelChecker.Check(paths, output);
        // The last printed line ends in a line break as well, which would leave an empty string at
        // the end of the array. Dropping empty entries also hides blank lines in between.
        return (code, output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }
}
