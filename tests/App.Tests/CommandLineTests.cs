/*
 * Starts Starhive.dll under the dotnet host as a child process and judges it by its exit code, its
 * two output streams and the files it leaves. Nearly all tests go through Run, which adds the
 * program's path and the time limit; the screens test calls ChildProcess.Run itself because it
 * sets a variable. Each case has its own temporary directory, removed in Dispose, and tests that
 * look at stored data point --data-dir below it.
 */
namespace App.Tests;

/// <summary>The executable's command line, run as a real process (no window needed).</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// A child that runs longer is killed and reported with exit code -1, so a hang shows up as a
    /// failed exit code check.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starhive-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(_dir);

    private static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Starhive.dll");

    /// <summary>
    /// The empty dictionary sets and removes no variables of its own; ChildProcess.Start still
    /// scrubs the inherited environment.
    /// </summary>
    private static ChildResult Run(params string[] args) =>
        ChildProcess.Run(ChildProcess.DotnetHost(), [ProgramPath, .. args], new Dictionary<string, string?>(), Limit);

    [Fact]
    public void AnUnknownOptionPrintsOneLineAndTheUsageAndExitsWithTwo()
    {
        var run = Run("--warp-speed");
        // The plain number pins what a calling script sees, so renumbering the constant would fail
        // here.
        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith("Starhive: unknown option '--warp-speed'", run.StandardError, StringComparison.Ordinal);
        Assert.Contains("Usage:", run.StandardError, StringComparison.Ordinal);
        Assert.Contains("Starhive [command] [options]", run.StandardError, StringComparison.Ordinal);
    }

    /// <summary>
    /// The screenshot given twice is no error in itself; the missing --frames is. In the last row
    /// --headless is recognised as an option and is not taken as the directory's name.
    /// </summary>
    [Theory]
    [InlineData("--frames needs a whole number of at least 1, not 'abc'", "--screenshot", "x.png", "--frames", "abc")]
    [InlineData("--screenshot needs --frames N", "--screenshot", "a.png", "--screenshot", "b.png")]
    [InlineData("--language: 'zz' is not a supported language", "--language", "zz")]
    [InlineData("--data-dir needs a value before the option '--headless'", "--data-dir", "--headless")]
    public void ABadCommandLineIsOneLineAndTheUsageWithoutAStackTrace(string message, params string[] args)
    {
        var run = Run(args);

        Assert.True(run.ExitCode == ExitCodes.Usage, run.Describe());
        Assert.StartsWith("Starhive: " + message, run.StandardError, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", run.StandardError, StringComparison.Ordinal);
        Assert.DoesNotMatch(@"(?m)^\s+at [\w.<>`]+\(", run.StandardError);
        Assert.Equal(string.Empty, run.StandardOutput);
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("--screenshot", "x", "--version", "--language", "12")]
    [InlineData("--headless", "--frames", "5", "--data-dir", "{dir}", "--version")]
    public void TheVersionIsPrintedWhateverElseIsGivenAndNothingStarts(params string[] args)
    {
        // Only the path is made up here, not the directory, so finding it afterwards would mean
        // that the game had started. Attributes accept constants only, hence the {dir} mark that
        // is replaced at run time.
        string data = Path.Combine(_dir, "never-made");
        var run = Run([.. args.Select(a => a.Replace("{dir}", data, StringComparison.Ordinal))]);

        Assert.True(run.ExitCode == ExitCodes.Ok, run.Describe());
        Assert.Matches(@"^\d+\.\d+\.\d+\S*\s*$", run.StandardOutput);
        Assert.Equal(string.Empty, run.StandardError);
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void AHugeValueIsCutInTheMessage()
    {
        var run = Run("--consent", new string('x', 10_000));

        Assert.True(run.ExitCode == ExitCodes.Usage, run.Describe());
        string first = run.StandardError.Split('\n')[0];
        // Of the 10,000 characters exactly MaxShownLength are repeated, then the ellipsis and the
        // closing quote.
        Assert.StartsWith("Starhive: --consent takes accept, reject or reset, not '" + new string('x', CommandLine.MaxShownLength) + "…'", first, StringComparison.Ordinal);
    }

    [Fact]
    public void TheLastDataDirectoryGivenIsTheOneUsed()
    {
        string first = Path.Combine(_dir, "first");
        string second = Path.Combine(_dir, "second");
        var run = Run("--headless", "--frames", "30", "--data-dir", first, "--data-dir", second, "--consent", "reject", "--consent", "accept");

        Assert.True(run.ExitCode == 0, run.Describe());
        // The first directory must not even be created: the earlier value is dropped before
        // anything touches the disk.
        Assert.False(Directory.Exists(first));
        Assert.True(File.Exists(Path.Combine(second, "prefs.json")), run.Describe());
    }

    [Fact]
    public void ScreensIntoAFolderThatCannotBeMadeSaysSoInOneLineAndLeavesNothingBehind()
    {
        // An ordinary file stands where the parent folder would have to be, so creating the folder
        // fails whatever rights the user running the tests has.
        string blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "x");
        // the child's temporary folder is the test's own: another suite's screens never show up in it
        string temp = Directory.CreateDirectory(Path.Combine(_dir, "tmp")).FullName;

        // On Unix, .NET takes its temporary path from TMPDIR, so anything the child leaves there
        // lands in the folder checked below.
        var run = ChildProcess.Run(ChildProcess.DotnetHost(), [ProgramPath, "screens", Path.Combine(blocker, "shots")], new Dictionary<string, string?> { ["TMPDIR"] = temp }, Limit);

        Assert.Equal(ExitCodes.ScreenshotFailed, run.ExitCode);
        var lines = run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("Starhive: screens: cannot make the folder " + Path.Combine(blocker, "shots"), lines[0], StringComparison.Ordinal);
        var left = Directory.GetFileSystemEntries(temp);
        Assert.True(left.Length == 0, "temporary data was left: " + string.Join(", ", left));
    }

    [Fact]
    public void ARedirectedSimulationHasNoProgressRedrawsAndCountsOneRunAsOne()
    {
        var run = Run("simulate", "--levels", "1", "--runs", "1", "--threads", "1");

        Assert.True(run.ExitCode == 0, run.Describe());
        // A carriage return is how a progress line is redrawn in place, and the child's output is
        // redirected here, so none may appear.
        Assert.DoesNotContain("\r", run.StandardError + run.StandardOutput, StringComparison.Ordinal);
        Assert.Contains("Simulated 1 run (good bot): level 1, 1 run each", run.StandardOutput, StringComparison.Ordinal);
        Assert.Contains("hp left", run.StandardOutput, StringComparison.Ordinal);
    }

    [Fact]
    public void EveryExitCodeHasItsOwnNumber()
    {
        // The constants are found by reflection, so a new exit code is covered without touching
        // this test.
        var codes = typeof(ExitCodes).GetFields().Where(f => f.IsLiteral).Select(f => (f.Name, Value: (int)f.GetRawConstantValue()!)).ToList();
        // Guards the comparison below, which would also hold for an empty list.
        Assert.True(codes.Count >= 9, string.Join(", ", codes));
        Assert.Equal(codes.Count, codes.Select(c => c.Value).Distinct().Count());
    }

    [Fact]
    public void LevelsCheckNamesFileLineAndReasonAndFailsWhenAnyLevelIsBroken()
    {
        string good = Path.Combine(_dir, "good.txt");
        string bad = Path.Combine(_dir, "bad.txt");
        File.WriteAllText(good, "#Board\na,a\na,a\n#Wave\n-Enemy\nred:2\nSize=2x1\n");
        File.WriteAllText(bad, "#Board\na,a\n#Wave\n-Enemy\nred:2\nMovement=zigzag:1:0\n");

        var ok = Run("levels", "check", good);
        Assert.True(ok.ExitCode == 0, ok.Describe());

        // The good file comes first, so the check has to go on past it, and one broken level is
        // enough for exit code 1.
        var run = Run("levels", "check", good, bad);
        Assert.True(run.ExitCode == 1, run.Describe());
        // The streams are joined because the test does not fix which of them carries the finding.
        Assert.Contains(bad + ":6: Incorrect movement type zigzag", run.StandardOutput + run.StandardError, StringComparison.Ordinal);
    }

    [Fact]
    public void TheStartLevelIsStoredAndAStartWithoutTheOptionContinuesFromIt()
    {
        string data = Path.Combine(_dir, "data");
        var first = Run("--headless", "--frames", "30", "--level", "4", "--data-dir", data);
        Assert.True(first.ExitCode == 0, first.Describe());
        Assert.Contains("Level 4 started", first.StandardError, StringComparison.Ordinal);

        // a new process over the same data directory
        var second = Run("--headless", "--frames", "30", "--data-dir", data);
        Assert.True(second.ExitCode == 0, second.Describe());
        Assert.Contains("Level 4 started", second.StandardError, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
    }

    [Fact]
    public void AHeadlessRunOfSixHundredFramesEndsCleanly()
    {
        var run = Run("--headless", "--frames", "600", "--data-dir", Path.Combine(_dir, "data600"));
        Assert.True(run.ExitCode == 0, run.Describe());
        // Checked beside the exit code, because an exception that was logged and survived would
        // not change that number.
        Assert.DoesNotContain("exception:", run.StandardError, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        // A directory that cannot be deleted is left behind, so that cleaning up does not fail a
        // test that passed.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
