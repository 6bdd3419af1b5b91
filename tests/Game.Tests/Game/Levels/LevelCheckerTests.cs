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
        string b = Write("B.txt", Good.Replace("\n", "\r\n", StringComparison.Ordinal));

        var (code, lines) = Check(a, b);

        Assert.Equal(LevelChecker.Ok, code);
        Assert.Equal(["2 levels ok"], lines);
    }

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
        string big = Write("Big.txt", Good + new string('\n', LevelLimits.MaxFileBytes));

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
        var (code, lines) = NamedPipe.Within(TimeSpan.FromSeconds(20), () => Check(pipe, good));

        Assert.Equal(LevelChecker.Failed, code);
        Assert.Equal([pipe + ": is not a regular file", "1 of 2 level files failed"], lines);
    }

    [Fact]
    public void NoFilesIsAUsageError()
    {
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
        return (code, output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }
}
