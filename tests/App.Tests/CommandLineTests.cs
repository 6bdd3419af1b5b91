namespace App.Tests;

/// <summary>The executable's command line, run as a real process (no window needed).</summary>
public sealed class CommandLineTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starhive-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(_dir);

    private static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Starhive.dll");

    private static ChildResult Run(params string[] args) =>
        ChildProcess.Run(ChildProcess.DotnetHost(), [ProgramPath, .. args], new Dictionary<string, string?>(), Limit);

    [Fact]
    public void AnUnknownOptionPrintsOneLineAndTheUsageAndExitsWithTwo()
    {
        var run = Run("--warp-speed");
        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith("Starhive: unknown option '--warp-speed'", run.StandardError, StringComparison.Ordinal);
        Assert.Contains("Usage:", run.StandardError, StringComparison.Ordinal);
        Assert.Contains("Starhive [command] [options]", run.StandardError, StringComparison.Ordinal);
    }

    [Fact]
    public void ScreensIntoAFolderThatCannotBeMadeSaysSoInOneLineAndLeavesNothingBehind()
    {
        string blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "x");
        // the child's temporary folder is the test's own: another suite's screens never show up in it
        string temp = Directory.CreateDirectory(Path.Combine(_dir, "tmp")).FullName;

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
        Assert.DoesNotContain("\r", run.StandardError + run.StandardOutput, StringComparison.Ordinal);
        Assert.Contains("Simulated 1 run (good bot): level 1, 1 run each", run.StandardOutput, StringComparison.Ordinal);
        Assert.Contains("hp left", run.StandardOutput, StringComparison.Ordinal);
    }

    [Fact]
    public void EveryExitCodeHasItsOwnNumber()
    {
        var codes = typeof(ExitCodes).GetFields().Where(f => f.IsLiteral).Select(f => (f.Name, Value: (int)f.GetRawConstantValue()!)).ToList();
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

        var run = Run("levels", "check", good, bad);
        Assert.True(run.ExitCode == 1, run.Describe());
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
        Assert.DoesNotContain("exception:", run.StandardError, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
