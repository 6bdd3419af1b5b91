/*
 * Plays complete games and judges how they end: equal results for equal seeds, levels that can be
 * won, the gap between bot skills, and runs stopped by the time cap or a broken level.
 * Simulation.Run plays each requested level the requested number of times and returns a report,
 * while LevelRunner.Play plays a single run. The outcomes depend on the seeds together with the
 * levels and the bot, so a change in balance can shift the win counts these tests rely on.
 */
using Game.Levels;
using Starhive.Testing;

namespace Bot.Tests;

/// <summary>Whole games played by the bot through the pointer, on the real game scene and the shipped levels.</summary>
public sealed class SimulationTests
{
    [Fact]
    public void TheSameSeedGivesTheSameReportHoweverTheRunsAreScheduled()
    {
        var options = new SimulationOptions { Levels = [2, 1], Runs = 2, Seed = 7 };
        var alone = Simulation.Run(options with { Parallelism = 1 });
        var spread = Simulation.Run(options with { Parallelism = 4 });

        // Comparing the finished texts covers the order of the runs as well as their figures,
        // whichever worker finished first.
        Assert.Equal(ReportFormatter.Json(alone), ReportFormatter.Json(spread));
        Assert.Equal(ReportFormatter.Table(alone), ReportFormatter.Table(spread));
        // Guards against two reports that agree only because nothing was played.
        Assert.All(alone.Results, r => Assert.True(r.Seconds > 0d));

        // every drag and tap of the bot did what it planned: it reads the board as the board works
        Assert.All(alone.Results, r => Assert.Equal(0, r.Misplays));

        // and a run replayed on its own, on this thread, plays out the same
        var again = LevelRunner.Play(1, 1, options);
        // The two results come from separate games, so this relies on RunResult comparing by
        // value.
        Assert.Equal(alone.Results.Single(r => r.Level == 1 && r.Run == 1), again);
    }

    [Fact]
    public void EveryAuthoredLevelCanBeWon()
    {
        // Each try has its own run number and so its own seed; a level fails only when all six are
        // lost.
        const int Tries = 6;
        int levels = LevelCatalogue.LoadLevels().Length;
        // One slot per level, written only by the iteration with that index, so no lock is needed.
        // A slot still null after the loop marks a level that was not won.
        var results = new RunResult?[levels];
        var losses = new List<RunResult>?[levels];
        // half the cores: the other test classes run beside this one
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) };
        Parallel.For(0, levels, parallel, i =>
        {
            var tried = new List<RunResult>();
            for (int run = 0; run < Tries; run++)
            {
                // a level that a good player never wins is a defect
                var result = LevelRunner.Play(i + 1, run, new SimulationOptions { Seed = 1 });
                // A failure inside the loop reaches the test runner wrapped in an
                // AggregateException.
                Assert.Equal(0, result.Misplays);
                if (result.Won)
                {
                    results[i] = result;
                    // Leaves this level's iteration only; the other levels play on.
                    return;
                }

                tried.Add(result);
            }

            losses[i] = tried;
        });

        var unwon = Enumerable.Range(0, levels).Where(i => results[i] is null).ToList();
        // The losses are stored exactly for the levels without a win, so the entry read here is
        // not null.
        Assert.True(unwon.Count == 0, "Never won: " + string.Join("; ", unwon.Select(i =>
            $"level {i + 1} ({string.Join(", ", losses[i]!.Select(r => $"{r.End} in wave {r.WavesReached}/{r.WaveCount}"))})")));
    }

    [Fact]
    public void ABotThatNeverBuysLosesByLevelFive()
    {
        var report = Simulation.Run(new SimulationOptions { Levels = [1, 2, 3, 4, 5], Runs = 1, Seed = 3, Skill = BotSkill.NeverBuys });

        // One lost level among the five is enough.
        Assert.Contains(report.Results, r => !r.Won);
        Assert.All(report.Results, r =>
        {
            Assert.Equal(0, r.Merges);
            Assert.Equal(0, r.CoinsSpent);
            Assert.Equal(0, r.Rerolls);
        });
    }

    [Fact]
    public void TheFirstLevelsTeachABeginnerAndLaterOnesSeparateItFromTheGoodPlayer()
    {
        // In the report, Levels[0] is level 1 and Levels[1] is level 16.
        SimulationReport Play(BotSkill skill) =>
            Simulation.Run(new SimulationOptions { Levels = [1, 16], Runs = 4, Seed = 5, Skill = skill, Parallelism = 4 });

        var beginner = Play(BotSkill.Beginner);
        var good = Play(BotSkill.Default);

        Assert.True(beginner.Levels[0].Wins >= 3, $"the beginner won level 1 in {beginner.Levels[0].Wins} of 4 runs");
        Assert.Equal(0, beginner.Levels[0].LostInFirstWave);
        Assert.True(good.Levels[1].Wins > beginner.Levels[1].Wins, $"level 16: good {good.Levels[1].Wins}, beginner {beginner.Levels[1].Wins} of 4");
    }

    [Fact]
    public void ARunPastTheTimeCapIsALossWithANote()
    {
        var result = LevelRunner.Play(1, 0, new SimulationOptions { Seed = 1, MaxGameSeconds = 5d });

        Assert.Equal(RunEnd.TimedOut, result.End);
        Assert.False(result.Won);
        Assert.Contains("5 s", result.Note, StringComparison.Ordinal);
        // The cap counts game seconds and is checked between frames, so the end may lie slightly
        // off 5 s.
        Assert.InRange(result.Seconds, 4.9d, 5.1d);
    }

    [Fact]
    public void ALevelThatDoesNotParseIsReportedAsBroken()
    {
        // The wave setting holds a word where a number belongs, in the catalogue's only level. The
        // parse error has to come back as a result whose note quotes the word, not as an
        // exception.
        var catalogue = TestLevels.Catalogue("#Board\na,a\n#Wave\nBulletsMax=many\n");
        var result = LevelRunner.Play(1, 0, new SimulationOptions { Seed = 1, Catalogue = catalogue });

        Assert.Equal(RunEnd.Broken, result.End);
        Assert.Contains("many", result.Note, StringComparison.Ordinal);
    }
}
