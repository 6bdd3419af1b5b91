/*
 * Checks the simulator's reporting on hand-made results, without playing a game. Run and Report
 * build the fixtures, SimulationReport sums them up per level, ReportFormatter writes them as a
 * table or JSON, and BalancePlot reads that JSON back to draw a picture. Many expected figures
 * follow from the defaults in Run, so a change there reaches several tests. The remaining tests
 * cover small helpers on their own: level lists and selections, the progress bar and the run
 * seeds.
 */
using System.Text.Json;

namespace Bot.Tests;

public sealed class ReportTests
{
    /// <summary>
    /// A win overrides the cleared argument with all 4 waves, so it matters only for losses: 2
    /// cleared means the run was lost in wave 3. Only a timed-out run carries a note.
    /// </summary>
    private static RunResult Run(int level, int run, RunEnd end, int hp = 5, int cleared = 2) => new()
    {
        Level = level,
        Run = run,
        Seed = (level * 100) + run,
        End = end,
        WaveCount = 4,
        WavesCleared = end == RunEnd.Won ? 4 : cleared,
        HpLeft = hp,
        CoinsEarned = 60,
        CoinsSpent = 25,
        Rerolls = 2,
        Merges = 6,
        Seconds = 75.5,
        Note = end == RunEnd.TimedOut ? "stopped" : null,
    };

    /// <summary>
    /// Levels and runs are given out of order, 3 before 1 and run 1 before run 0, so that the tests
    /// can see the report sort them. Each level has one win in two runs.
    /// </summary>
    private static SimulationReport Report() => new(
        new SimulationOptions { Levels = [3, 1], Runs = 2, Seed = 9 },
        [Run(3, 0, RunEnd.Won, 8), Run(3, 1, RunEnd.ShotDown, 0), Run(1, 1, RunEnd.Won, 10), Run(1, 0, RunEnd.TimedOut, 4)]);

    [Fact]
    public void LevelStatsSumUpTheRunsOfEachLevelInLevelOrder()
    {
        var report = Report();

        Assert.Equal([1, 3], report.Levels.Select(l => l.Level));
        var three = report.Levels[1];
        Assert.Equal(0.5, three.WinRate);
        Assert.Equal(3.5, three.WavesReached); // 4 for the win, 3 for the loss in wave 3
        // The average over both runs is (8 + 0) / 2 = 4; the next line averages the won run alone,
        // which gives 8.
        Assert.Equal(4.0, three.HpLeft);
        Assert.Equal(8.0, three.HpLeftWhenWon);
        Assert.Equal(1, three.ShotDown);
        Assert.Equal([0, 1], report.Levels[0].Runs.Select(r => r.Run));
        Assert.Equal(1, report.Levels[0].TimedOut);
    }

    [Fact]
    public void TheTableHasARowPerLevelWithItsWinRateAndLosses()
    {
        string[] lines = ReportFormatter.Table(Report()).Split('\n');

        // The space after the number keeps a level such as 10 from matching, and Single fails if
        // the level had two rows.
        string one = Assert.Single(lines, l => l.TrimStart().StartsWith("1 ", StringComparison.Ordinal));
        Assert.Contains("50%", one, StringComparison.Ordinal);
        Assert.Contains("1 timed out", one, StringComparison.Ordinal);
        // Both runs last 75.5 s, so the average is rounded up to 76 s, written 1:16.
        Assert.Contains("1:16", one, StringComparison.Ordinal);
        string three = Assert.Single(lines, l => l.TrimStart().StartsWith("3 ", StringComparison.Ordinal));
        Assert.Contains("1 shot down", three, StringComparison.Ordinal);
        // The heading lists the levels sorted, although the options name 3 first.
        Assert.Contains("levels 1, 3, 2 runs each, seed 9", lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void TheJsonHoldsTheSameSummariesAndEveryRun()
    {
        using var json = JsonDocument.Parse(ReportFormatter.Json(Report()));
        var root = json.RootElement;

        Assert.Equal(9, root.GetProperty("seed").GetInt32());
        var levels = root.GetProperty("levels").EnumerateArray().ToList();
        Assert.Equal([1, 3], levels.Select(l => l.GetProperty("level").GetInt32()));
        Assert.Equal(0.5, levels[1].GetProperty("winRate").GetDouble());
        Assert.Equal(1, levels[1].GetProperty("shotDown").GetInt32());
        var runs = root.GetProperty("runs").EnumerateArray().ToList();
        Assert.Equal(4, runs.Count);
        // The end of a run is written in camel case; readers of the JSON depend on this spelling.
        Assert.Equal("timedOut", runs.Single(r => r.GetProperty("level").GetInt32() == 1 && r.GetProperty("run").GetInt32() == 0).GetProperty("end").GetString());
        Assert.Equal("stopped", runs.Single(r => r.GetProperty("end").GetString() == "timedOut").GetProperty("note").GetString());
    }

    [Fact]
    public void LossesInTheFirstWaveAreCountedPerLevelAndInAll()
    {
        var report = new SimulationReport(
            new SimulationOptions { Levels = [2, 7], Runs = 3, Seed = 4, Skill = BotSkill.Beginner },
            [
                Run(2, 0, RunEnd.ShotDown, cleared: 0), Run(2, 1, RunEnd.ReachedLine, cleared: 0), Run(2, 2, RunEnd.Won),
                Run(7, 0, RunEnd.ShotDown, cleared: 1), Run(7, 1, RunEnd.TimedOut, cleared: 0), Run(7, 2, RunEnd.Won),
            ]);

        // Only a loss with no wave cleared counts, whatever ended it. Level 2 has two of them;
        // level 7 has one, the timeout, because its other loss came after a cleared wave.
        Assert.Equal([2, 1], report.Levels.Select(l => l.LostInFirstWave));
        // Two losses on each level make 4, and 2 + 1 of them fell in the first wave, hence the 75%
        // in the heading.
        Assert.Equal((4, 3), (report.Losses, report.LostInFirstWave));

        string[] lines = ReportFormatter.Table(report).Split('\n');
        Assert.Contains("(beginner bot)", lines[0], StringComparison.Ordinal);
        Assert.Contains("4 lost, 3 of them in the first wave (75%)", lines[0], StringComparison.Ordinal);
        string header = Assert.Single(lines, l => l.TrimStart().StartsWith("level", StringComparison.Ordinal));
        string two = Assert.Single(lines, l => l.TrimStart().StartsWith("2 ", StringComparison.Ordinal));
        // Numbers are right-aligned under their heading, so the count's last digit stands below
        // the last character of "wave 1". If the heading began at 20, that would be column 25.
        int column = header.IndexOf("wave 1", StringComparison.Ordinal) + "wave 1".Length - 1;
        Assert.Equal('2', two[column]);

        using var json = JsonDocument.Parse(ReportFormatter.Json(report));
        Assert.Equal("beginner", json.RootElement.GetProperty("skill").GetProperty("name").GetString());
        Assert.Equal([2, 1], json.RootElement.GetProperty("levels").EnumerateArray().Select(l => l.GetProperty("lostInFirstWave").GetInt32()));
    }

    [Fact]
    public void ThePlotReadsEachReportsBotAndWinRatesAndDrawsAPng()
    {
        var good = BalancePlot.Read(ReportFormatter.Json(Report()), "good.json");
        // The name comes from the file name without its extension.
        Assert.Equal("good", good.Name);
        Assert.Equal([1, 3], good.Levels);
        Assert.Equal([0.5, 0.5], good.WinRates);
        // Valid JSON that is no report and text that is no JSON at all must fail with the same
        // exception, so a caller needs to handle one type only.
        Assert.Throws<InvalidDataException>(() => BalancePlot.Read("{\"seed\": 1}", "other.json"));
        Assert.Throws<InvalidDataException>(() => BalancePlot.Read("not json", "broken.json"));

        string path = Path.Combine(Path.GetTempPath(), "starhive-plot-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            // The copy keeps the two levels of the first plot, so it needs two win rates; 0 also
            // covers a point on the bottom edge of the scale.
            var beginner = good with { Name = "beginner", WinRates = [0.25, 0] };
            BalancePlot.Save([good, beginner], path, bossLevels: [3]);
            byte[] png = File.ReadAllBytes(path);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
            // The width follows the 8-byte signature and the first chunk's 4-byte length and
            // 4-byte type, so it starts at byte 16, high byte first.
            Assert.Equal(BalancePlot.Width, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4)));
        }
        finally
        {
            // Deleting a file that was never written does nothing, so a failure in Save is not
            // hidden by this line.
            File.Delete(path);
        }
    }

    /// <summary>
    /// The input needs no order and may hold repeats: in the second row the two 8s become one entry
    /// between the ranges.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4, 5 }, "1-5")]
    [InlineData(new[] { 8, 1, 2, 10, 11, 12, 8 }, "1-2, 8, 10-12")]
    [InlineData(new[] { 7 }, "7")]
    public void LevelListsAreWrittenAsRanges(int[] levels, string expected) =>
        Assert.Equal(expected, ReportFormatter.LevelList(levels));

    /// <summary>
    /// Checks the ends and the count rather than the whole list. Selections keep the order they
    /// were written in and drop repeats: "5-7,1,6" gives 5, 6, 7, 1, so four levels with 1 last.
    /// </summary>
    [Theory]
    [InlineData("1-30", new[] { 1, 30 }, 30)]
    [InlineData("4", new[] { 4, 4 }, 1)]
    [InlineData("5-7,1,6", new[] { 5, 1 }, 4)]
    [InlineData(" 2 - 3 , 9", new[] { 2, 9 }, 3)]
    public void LevelSelectionsReadNumbersAndRanges(string text, int[] firstAndLast, int count)
    {
        // The parser's own reason serves as the message if the assertion fails.
        Assert.True(LevelSelection.TryParse(text, out var levels, out string? error), error);
        Assert.Equal(count, levels.Count);
        Assert.Equal(firstAndLast[0], levels[0]);
        Assert.Equal(firstAndLast[1], levels[^1]);
    }

    /// <summary>
    /// Levels start at 1 and ranges must ascend. The last row is well formed and is refused for its
    /// size alone.
    /// </summary>
    [Theory]
    [InlineData("0-3")]
    [InlineData("5-2")]
    [InlineData("1-2-3")]
    [InlineData("a")]
    [InlineData("")]
    [InlineData("-4")]
    [InlineData("1-1000000")]
    public void BadLevelSelectionsAreRefusedWithAReason(string text)
    {
        Assert.False(LevelSelection.TryParse(text, out _, out string? error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    /// <summary>
    /// The time left assumes an even pace: 300 of 600 runs in 14 s leave another 14 s, with 15 of
    /// the 30 marks filled. With no run done there is no pace to go by.
    /// </summary>
    [Theory]
    [InlineData(0, 600, 0, "[------------------------------] 0/600 runs  estimating...")]
    [InlineData(300, 600, 14, "[###############---------------] 300/600 runs  0:14 left")]
    [InlineData(600, 600, 75, "[##############################] 600/600 runs  done in 1:15")]
    public void TheProgressBarShowsTheShareDoneAndTheTimeLeft(int done, int total, int seconds, string expected) =>
        Assert.Equal(expected, ProgressBar.Render(done, total, TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void TheProgressBarRedrawsInPlaceAndEndsItsLine()
    {
        var output = new StringWriter();
        var bar = new ProgressBar(output, 2);
        bar.Report(0);
        // Finish draws the full bar itself, although only 0 of 2 was reported before.
        bar.Finish();

        string text = output.ToString();
        Assert.EndsWith(Environment.NewLine, text, StringComparison.Ordinal);
        // Each draw begins with a carriage return, so the first piece of the split is empty and
        // the draws follow it.
        string[] draws = text[..^Environment.NewLine.Length].Split('\r');
        Assert.Equal(["", "[------------------------------] 0/2 runs  estimating..."], draws[..2]);

        // the last draw blanks out what is left of the longer first one
        string last = Assert.Single(draws[2..]);
        Assert.Equal("[##############################] 2/2 runs  done in 0:00", last.TrimEnd(' '));
        // A shorter text would leave the end of the earlier line visible on the console.
        Assert.True(last.Length >= draws[1].Length);
    }

    [Fact]
    public void RunSeedsDifferByLevelRunAndSimulationSeedAndArePositive()
    {
        // A set drops repeats, so 3 × 30 × 20 = 1800 entries at the end prove that no two
        // combinations share a seed.
        var seeds = new HashSet<int>();
        for (int seed = 1; seed <= 3; seed++)
        {
            for (int level = 1; level <= 30; level++)
            {
                for (int run = 0; run < 20; run++)
                {
                    int s = RunSeed.For(seed, level, run);
                    Assert.True(s > 0);
                    seeds.Add(s);
                }
            }
        }

        Assert.Equal(3 * 30 * 20, seeds.Count);
        Assert.Equal(RunSeed.For(5, 2, 1), RunSeed.For(5, 2, 1));
    }
}
