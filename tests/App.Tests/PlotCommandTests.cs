/*
 * Runs the plot command on simulation reports and checks the image, the messages and the exit
 * code. The reports are made with the program's own ReportFormatter, so the reader is tested
 * against what the writer really produces. Other tests check how the bot options of "simulate"
 * combine into one skill and which levels count as boss levels. Files stay in a directory of their
 * own for each test, removed in Dispose.
 */
using Bot;

namespace App.Tests;

public sealed class PlotCommandTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starhive-plot-" + Guid.NewGuid().ToString("N"));

    public PlotCommandTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Writes a report with one run for each given pair and returns its path. A won run clears all
    /// 3 waves, a lost one 1 of 3, so the wave counts agree with the end.
    /// </summary>
    private string Report(string name, BotSkill skill, params (int Level, RunEnd End)[] runs)
    {
        var results = runs.Select((r, i) => new RunResult { Level = r.Level, Run = i, End = r.End, WaveCount = 3, WavesCleared = r.End == RunEnd.Won ? 3 : 1 }).ToList();
        var report = new SimulationReport(new SimulationOptions { Levels = [.. runs.Select(r => r.Level).Distinct()], Runs = 1, Skill = skill }, results);
        string path = Path.Combine(_dir, name);
        File.WriteAllText(path, ReportFormatter.Json(report));
        return path;
    }

    [Fact]
    public void TwoReportsMakeOnePngWithALinePerBot()
    {
        string good = Report("good.json", BotSkill.Default, (1, RunEnd.Won), (2, RunEnd.Won), (5, RunEnd.ShotDown));
        string beginner = Report("beginner.json", BotSkill.Beginner, (1, RunEnd.Won), (2, RunEnd.ShotDown), (5, RunEnd.ShotDown));
        // The folder docs does not exist yet, so the command has to create it before it can write
        // the image.
        string image = Path.Combine(_dir, "docs", "balance.png");
        using var output = new StringWriter();
        using var errors = new StringWriter();

        int code = PlotCommand.Run([image, good, beginner], output, errors);

        Assert.Equal(ExitCodes.Ok, code);
        Assert.Equal(string.Empty, errors.ToString());
        Assert.Contains("Wrote " + image, output.ToString(), StringComparison.Ordinal);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(image)[..4]);
    }

    /// <summary>
    /// No report at all is a usage error; a report that is missing or unreadable as one is a failed
    /// run. The argument {bad} becomes the path of a file the test writes, and the others are
    /// placed in the test's directory.
    /// </summary>
    [Theory]
    [InlineData(new[] { "out.png" }, ExitCodes.Usage, "Starhive: plot: ")]
    [InlineData(new[] { "out.png", "missing.json" }, ExitCodes.Failed, "missing.json")]
    [InlineData(new[] { "out.png", "{bad}" }, ExitCodes.Failed, "not a simulation report")]
    public void WithoutAGoodReportNothingIsDrawn(string[] args, int expected, string message)
    {
        string bad = Path.Combine(_dir, "bad.json");
        // This is valid JSON with a number as its levels, so the refusal must come from the
        // content and not from a syntax error.
        File.WriteAllText(bad, "{\"levels\": 3}");
        string[] command = [.. args.Select(a => a == "{bad}" ? bad : Path.Combine(_dir, a))];
        using var output = new StringWriter();
        using var errors = new StringWriter();

        int code = PlotCommand.Run(command, output, errors);

        Assert.Equal(expected, code);
        Assert.Contains(message, errors.ToString(), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_dir, "out.png")));
    }

    /// <summary>
    /// The second and third rows give the same options in opposite order and expect the same skill,
    /// so a profile must not reset an option given before it. The name lists what differs from the
    /// profile.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--beginner" }, "beginner", true)]
    [InlineData(new[] { "--beginner", "--no-dodge" }, "beginner, no dodge", false)]
    [InlineData(new[] { "--no-dodge", "--beginner" }, "beginner, no dodge", false)]
    [InlineData(new[] { "--reaction", "0.5" }, "good, reaction 0.5 s", true)]
    public void TheBotProfileKeepsTheOptionsGivenWithItAndSaysSo(string[] args, string name, bool dodge)
    {
        var cli = new CommandLine(EmptyEnvironment.Lookup);
        var parsed = cli.Root.Parse(["simulate", .. args]);
        Assert.Null(cli.Problem(parsed));
        Assert.True(Simulate.TryOptions(cli, parsed, out var options, out string? error), error);
        Assert.Equal(name, options.Skill.Name);
        Assert.Equal(dodge, options.Skill.Dodge);
        // Adding --no-dodge must leave the profile's other values alone, so they are compared for
        // both kinds of beginner.
        if (name.StartsWith("beginner", StringComparison.Ordinal))
        {
            Assert.Equal(BotSkill.Beginner.SteerSpeed, options.Skill.SteerSpeed);
            Assert.False(options.Skill.Reroll);
        }
    }

    /// <summary>
    /// Of levels 1 to 10 just 5 and 10 are marked.
    /// </summary>
    [Fact]
    public void ThePlotMarksTheLevelsThatBringABoss() =>
        Assert.Equal([5, 10], PlotCommand.BossLevels([1, 2, 3, 4, 5, 6, 7, 8, 9, 10]));

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
