/*
 * Checks that bad option values are turned down with a message that names the allowed range or the
 * reason. The "simulate" cases go through Simulate.Run and compare exit code, both writers and the
 * directory's content, so they also show that no report was begun. The game's own options go
 * through CommandLine.Parse, which reports by a message and null options. The last test covers two
 * plain switches that share no effect.
 */
namespace App.Tests;

/// <summary>Options that are refused before any run starts: those of "simulate" and the start level.</summary>
public sealed class OptionBoundsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starhive-simulate-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The file a-file has two uses: it blocks the path {dir}/a-file/report.json, since a file
    /// cannot hold another, and it is the one entry expected after a refused run.
    /// </summary>
    public OptionBoundsTests()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "a-file"), "x");
    }

    /// <summary>
    /// The data is static and cannot know the directory of a test instance, so {dir} is replaced in
    /// the test. Limits apply to single values and to their product: 100000 levels and 100 runs are
    /// each allowed, but make 10000000 runs, above 1000000.
    /// </summary>
    public static TheoryData<string[], string> Refused => new()
    {
        { ["--json", ""], "--json needs a file path" },
        { ["--json", "   "], "--json needs a file path" },
        { ["--json", "{dir}"], "cannot write the report to" },
        { ["--json", "{dir}/a-file/report.json"], "cannot write the report to" },
        { ["--runs", "2147483647"], "--runs needs a whole number from 1 to 100000" },
        { ["--runs", "0"], "--runs needs a whole number from 1 to 100000" },
        { ["--levels", "1-100000", "--runs", "100"], "100000 levels x 100 runs is more than 1000000 runs" },
        { ["--levels", "2000000"], "level 2000000 is past the last level a player can reach, 1000000" },
        { ["--threads", "99999"], "--threads needs a whole number from 1 to 1024" },
        { ["--max-seconds", "2147483647"], "--max-seconds needs a whole number from 1 to 86400" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ABadOptionIsAUsageErrorBeforeTheRun(string[] args, string message)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();

        int code = Simulate.Run([.. args.Select(a => a.Replace("{dir}", _dir, StringComparison.Ordinal)), "--no-progress"], output, errors);

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains(message, errors.ToString(), StringComparison.Ordinal);
        Assert.Equal(string.Empty, output.ToString());
        // A check of the report path that left a trial file behind would show up here as a second
        // entry.
        Assert.Equal(["a-file"], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// A null error marks an accepted value. The seed -1 must be read as a number although it
    /// begins with a dash, while 99999999999 does not fit into 32 bits.
    /// </summary>
    [Theory]
    [InlineData("--seed", "99999999999", "--seed needs a whole number from -2147483648 to 2147483647, not '99999999999'")]
    [InlineData("--seed", "-1", null)]
    [InlineData("--frames", "0", "--frames needs a whole number of at least 1, not '0'")]
    [InlineData("--slow-start", "-3", "--slow-start needs a whole number from 0 to 3600, not '-3'")]
    [InlineData("--warp", "9", "unknown option '--warp'")]
    public void ANumberOutOfItsRangeSaysSo(string option, string value, string? error)
    {
        var options = CommandLine.Parse(["--headless", option, value], EmptyEnvironment.Lookup, out string? message);

        Assert.Equal(error, message);
        // Message and options exclude each other: options are null exactly when an error is
        // expected.
        Assert.Equal(error is null, options is not null);
    }

    /// <summary>
    /// The first two rows sit on either side of the limit: 1000000 is accepted and 1000001 refused.
    /// </summary>
    [Theory]
    [InlineData("1000000", null)]
    [InlineData("1000001", "--level needs a whole number from 1 to 1000000, not '1000001'")]
    [InlineData("2147483647", "--level needs a whole number from 1 to 1000000, not '2147483647'")]
    public void TheStartLevelStaysWithinTheLevelsAPlayerCanReach(string level, string? error)
    {
        var options = CommandLine.Parse(["--headless", "--level", level], EmptyEnvironment.Lookup, out string? message);

        Assert.Equal(error, message);
        Assert.Equal(error is null, options is not null);
    }

    /// <summary>
    /// The last row shows that a frame limit alone turns on neither switch, although --frames and
    /// --frame-stats begin alike.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bot" }, true, false)]
    [InlineData(new[] { "--frame-stats", "--frames", "10" }, false, true)]
    [InlineData(new[] { "--bot", "--frame-stats" }, true, true)]
    [InlineData(new[] { "--frames", "10" }, false, false)]
    public void TheBotAndTheFrameStatisticsAreSwitchedOnByTheirOwnOptions(string[] args, bool bot, bool stats)
    {
        var options = CommandLine.Parse(args, EmptyEnvironment.Lookup, out string? message);

        Assert.Null(message);
        Assert.Equal(bot, options!.Bot);
        Assert.Equal(stats, options.FrameStats);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
