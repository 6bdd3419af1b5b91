/*
 * Checks how the consent option acts on a windowless start, from the printed status and from the
 * consent file that is kept or removed. The instance's Run helper adds the headless options and a
 * data directory below the test's temporary folder, so successive runs within one test see the
 * same stored answer. Each test case gets its own folder, which Dispose deletes.
 */
namespace App.Tests;

/// <summary>The consent switch of the command line, run as a real process without a window: a headless start never waits on the dialog.</summary>
public sealed class ConsentCommandLineTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starhive-consent-cli-" + Guid.NewGuid().ToString("N"));

    public ConsentCommandLineTests() => Directory.CreateDirectory(_dir);

    private static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Starhive.dll");

    /// <summary>
    /// Must name the same data folder that Run passes with --data-dir, or the checks for a missing
    /// file would pass without proving anything.
    /// </summary>
    private string ConsentFile => Path.Combine(_dir, "data", "consent.json");

    /// <summary>
    /// The third value is the text expected in the consent file; null means that no file may exist,
    /// as when no option was given and no answer was needed.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--consent", "reject" }, "CMP consent status : Obtained", "\"rejected\"")]
    [InlineData(new[] { "--consent", "accept" }, "CMP consent status : Obtained", "\"accepted\"")]
    [InlineData(new string[0], "CMP consent status : NotRequired", null)]
    public void AHeadlessStartUsesTheGivenAnswerOrNeedsNoneAndNeverWaits(string[] consent, string status, string? kept)
    {
        var run = Run([.. consent]);

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains(status, run.StandardOutput + run.StandardError, StringComparison.Ordinal);
        Assert.Contains("Level 1 started", run.StandardOutput + run.StandardError, StringComparison.Ordinal);
        if (kept is null)
        {
            Assert.False(File.Exists(ConsentFile));
        }
        else
        {
            Assert.Contains(kept, File.ReadAllText(ConsentFile), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void AResetForgetsTheKeptAnswer()
    {
        Assert.Equal(0, Run("--consent", "reject").ExitCode);
        // Without this check the final one would also pass if the first run had never stored an
        // answer.
        Assert.True(File.Exists(ConsentFile));

        var reset = Run("--consent", "reset");
        Assert.True(reset.ExitCode == 0, reset.Describe());
        Assert.Contains("CMP consent status : NotRequired", reset.StandardOutput + reset.StandardError, StringComparison.Ordinal);
        Assert.False(File.Exists(ConsentFile));
    }

    [Fact]
    public void AnAnswerThatIsNoneOfTheThreeIsRefused()
    {
        // Calls ChildProcess directly, because Run would add the headless options; here the bad
        // answer is the only argument.
        var run = ChildProcess.Run(ChildProcess.DotnetHost(), [ProgramPath, "--consent", "maybe"], new Dictionary<string, string?>(), Limit);
        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith("Starhive: --consent takes accept, reject or reset, not 'maybe'", run.StandardError, StringComparison.Ordinal);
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

    /// <summary>
    /// The caller's arguments come last, after the fixed ones. The 60 frames bound the run, so a
    /// start that gets through ends by itself.
    /// </summary>
    private ChildResult Run(params string[] args) =>
        ChildProcess.Run(ChildProcess.DotnetHost(), [ProgramPath, "--headless", "--frames", "60", "--data-dir", Path.Combine(_dir, "data"), .. args], new Dictionary<string, string?>(), Limit);
}
