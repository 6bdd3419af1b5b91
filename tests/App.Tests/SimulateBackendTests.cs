/*
 * Runs the simulate command inside the test process and checks what reaches a back-end started for
 * the test. Run feeds the arguments through the command-line parser to Simulate.Run and returns
 * the exit code with both outputs as text. The larger tests hold the JSON report or the back-end's
 * store against the funnel that the back-end serves over HTTP. The smaller ones cover the version
 * taken from a served document, a back-end that does not answer and addresses that are refused.
 */
using System.Text.Json;
using Backend.Testing;
using Platform.Backend;
using TestSupport;

namespace App.Tests;

/// <summary>"simulate --backend": the runs arrive as simulated players whose funnel is the simulation's own.</summary>
public sealed class SimulateBackendTests
{
    /// <summary>
    /// The fixed seed makes each run with these arguments simulate the same plays, 4 runs of each
    /// of 3 levels; the comparisons of tables, reports and funnels rest on that.
    /// </summary>
    private static readonly string[] Simulation = ["--levels", "1-3", "--runs", "4", "--seed", "7", "--threads", "2", "--no-progress"];

    [Fact]
    public async Task TheSimulatedPlayersFunnelIsTheSimulationsOwn()
    {
        await using var backend = await LocalBackend.StartAsync();
        using var temp = new TempDirectory();
        string alone = Path.Combine(temp.Path, "alone.json");
        string posted = Path.Combine(temp.Path, "posted.json");

        var (code, table, errors) = Run([.. Simulation, "--json", alone]);
        Assert.Equal(ExitCodes.Ok, code);
        Assert.DoesNotContain("posted", errors, StringComparison.Ordinal);
        var (postedCode, postedTable, postedErrors) = Run([.. Simulation, "--json", posted, "--backend", backend.BaseAddress.ToString()]);

        Assert.Equal(ExitCodes.Ok, postedCode);
        // Each table names its own report file, so both paths are replaced by the same word before
        // the comparison.
        Assert.Equal(table.Replace(alone, "REPORT", StringComparison.Ordinal), postedTable.Replace(posted, "REPORT", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllText(alone), File.ReadAllText(posted));

        // the players: run r of every level, one level a day, giving up at the first loss
        using var report = JsonDocument.Parse(File.ReadAllText(posted));
        // Keyed by level and run. ToDictionary throws on a repeated key, so a report that lists a
        // run twice fails here.
        var won = report.RootElement.GetProperty("runs").EnumerateArray()
            .ToDictionary(r => (r.GetProperty("level").GetInt32(), r.GetProperty("run").GetInt32()), r => r.GetProperty("won").GetBoolean());
        var expected = new List<(int Level, int Started, int Completed, int Failed)>();
        var playing = Enumerable.Range(0, 4).ToList();
        int sentEvents = 0;
        foreach (int level in new[] { 1, 2, 3 })
        {
            // A level that nobody reaches gets no expected row, so the funnel must leave it out as
            // well.
            if (playing.Count == 0)
            {
                break;
            }

            int wins = playing.Count(r => won[(level, r)]);
            expected.Add((level, playing.Count, wins, playing.Count - wins));
            // Three events are expected for each player at each level started. If 3 of the 4
            // players win level 1, its row is (1, 4, 3, 1) with 12 events; level 2 is then started
            // by 3 players and adds 9.
            sentEvents += 3 * playing.Count;
            playing = [.. playing.Where(r => won[(level, r)])];
        }

        Assert.Contains($"posted {sentEvents} events of 4 simulated players to {backend.BaseAddress}", postedErrors, StringComparison.Ordinal);
        using var funnel = JsonDocument.Parse(await backend.Client.GetStringAsync("/api/funnel?sim=only"));
        var cohort = Assert.Single(funnel.RootElement.GetProperty("cohorts").EnumerateArray());
        Assert.Equal(4, cohort.GetProperty("players").GetInt32());
        var levels = cohort.GetProperty("levels").EnumerateArray()
            .Select(l => (l.GetProperty("level").GetInt32(), l.GetProperty("started").GetInt32(), l.GetProperty("completed").GetInt32(), l.GetProperty("failed").GetInt32()))
            .ToList();
        Assert.Equal(expected, levels);

        // the table's first level, whole: every player starts it
        var first = report.RootElement.GetProperty("levels")[0];
        Assert.Equal((first.GetProperty("runs").GetInt32(), first.GetProperty("wins").GetInt32()), (expected[0].Started, expected[0].Completed));

        // kept out of the real players' view; posting the same simulation again keeps nothing twice
        using var real = JsonDocument.Parse(await backend.Client.GetStringAsync("/api/funnel"));
        // Holds both when no cohort is listed and when one is listed with no players.
        Assert.All(real.RootElement.GetProperty("cohorts").EnumerateArray(), c => Assert.Equal(0, c.GetProperty("players").GetInt32()));
        Assert.Equal(ExitCodes.Ok, Run([.. Simulation, "--backend", backend.BaseAddress.ToString()]).Code);
        using var again = JsonDocument.Parse(await backend.Client.GetStringAsync("/api/funnel?sim=only"));
        // Compared as raw JSON, so any changed count or order within the cohorts fails.
        Assert.Equal(funnel.RootElement.GetProperty("cohorts").GetRawText(), again.RootElement.GetProperty("cohorts").GetRawText());
    }

    [Fact]
    public async Task TheSimulatedPlayersJoinTheExperimentLikeRealOnes()
    {
        // Declared before the back-end, and so disposed after it, because the back-end's options
        // name files in this directory.
        using var documents = new TempDirectory();
        File.WriteAllText(documents.File("a.json"), "{\"version\":\"exp-a\",\"game_config\":{}}");
        File.WriteAllText(documents.File("b.json"), "{\"version\":\"exp-b\",\"game_config\":{}}");
        await using var backend = await LocalBackend.StartAsync(data => new Backend.BackendOptions
        {
            Host = "127.0.0.1",
            Port = 0,
            DataDirectory = data,
            Token = LocalBackend.TestToken,
            Experiment = [(documents.File("a.json"), 50), (documents.File("b.json"), 50)],
        });

        var (code, _, errors) = Run(["--levels", "1-2", "--runs", "16", "--seed", "3", "--threads", "2", "--no-progress", "--backend", backend.BaseAddress.ToString()]);
        Assert.Equal(ExitCodes.Ok, code);
        Assert.Contains("of 16 simulated players", errors, StringComparison.Ordinal);

        // every player asked for its configuration with its device id and the game's app version, and sits in the cohort of its hash
        var players = backend.Server.Store.Players();
        var simulated = players.Values.Where(p => Backend.BackendStore.IsSimulated(p.DeviceId)).ToList();
        Assert.Equal(16, simulated.Count);
        // The expected cohort comes from the experiment's own Assign for the same device id, so
        // the test does not repeat the hashing.
        Assert.All(simulated, p => Assert.Equal((SimulationSender.ApplicationVersion, backend.Server.Experiment.Assign(p.DeviceId).Cohort), (p.AppVersion, p.Cohort)));
        var cohorts = simulated.GroupBy(p => p.Cohort).ToDictionary(g => g.Key, g => g.Count());
        // Each cohort needs at least one of the 16 players; with too few runs one document could
        // be left without any.
        Assert.Equal(["exp-a", "exp-b"], cohorts.Keys.Order());

        // the funnel splits them by cohort, and their events carry the version they were served
        using var funnel = JsonDocument.Parse(await backend.Client.GetStringAsync("/api/funnel?sim=only"));
        var split = funnel.RootElement.GetProperty("cohorts").EnumerateArray().ToDictionary(c => c.GetProperty("cohort").GetString()!, c => c.GetProperty("players").GetInt32());
        Assert.Equal(cohorts, split);
        using var onlyA = JsonDocument.Parse(await backend.Client.GetStringAsync("/api/funnel?sim=only&config=exp-a"));
        // The filter must leave one cohort, with the same count as in the unfiltered funnel.
        Assert.Equal([("exp-a", cohorts["exp-a"])], onlyA.RootElement.GetProperty("cohorts").EnumerateArray().Select(c => (c.GetProperty("cohort").GetString(), c.GetProperty("players").GetInt32())));
        Assert.NotEmpty(funnel.RootElement.GetProperty("comparisons").EnumerateArray());
    }

    /// <summary>
    /// The version is taken from an object that holds it as non-empty text without a line break. An
    /// empty text, a number, an array at the root, an escaped line feed and text that is not JSON
    /// each give null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":\"exp-a\"}", "exp-a")]
    [InlineData("{\"version\":\"\"}", null)]
    [InlineData("{\"version\":7}", null)]
    [InlineData("[\"version\"]", null)]
    [InlineData("{\"version\":\"a\\nb\"}", null)]
    [InlineData("not json", null)]
    public void OnlyAVersionTextOfTheServedDocumentIsTaken(string document, string? version)
    {
        using var response = new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent(document) };
        Assert.Equal(version, SimulationSender.ServedVersion(response));
        // The padding alone is as long as the limit, so the text around it takes the document
        // over. It is otherwise valid with version "x", which leaves its size as the reason for
        // null.
        using var large = new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent("{\"version\":\"x\",\"pad\":\"" + new string('a', SimulationSender.MaxDocumentBytes) + "\"}") };
        Assert.Null(SimulationSender.ServedVersion(large));
    }

    [Fact]
    public void ABackEndThatDoesNotAnswerIsWaitedForABoundedTimeAndNamed()
    {
        string address = $"http://127.0.0.1:{LocalBackend.FreePort()}/";
        var before = Simulate.BackendDeadline;
        // The deadline is static and outlives this test, so the old value is put back in the
        // finally block even when an assert fails.
        Simulate.BackendDeadline = TimeSpan.FromSeconds(2);
        try
        {
            var (code, table, errors) = Run(["--levels", "1", "--runs", "1", "--no-progress", "--backend", address]);

            Assert.Equal(ExitCodes.Failed, code);
            // The table is still printed: a failed post changes the exit code but does not cost
            // the simulation's result.
            Assert.Contains("Level", table, StringComparison.OrdinalIgnoreCase);
            // The \1 repeats the first number, so the unsent count must equal the total, as in "3
            // of 3". The address has its dots escaped to match literally.
            Assert.Matches(@"simulate: (\d+) of \1 events of 1 simulated players stayed unsent to " + address.Replace(".", "\\.", StringComparison.Ordinal) + ": .+", errors);
        }
        finally
        {
            Simulate.BackendDeadline = before;
        }
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/", "must be an http:// or https:// URL")]
    [InlineData("http://192.0.2.1/", "http://")]
    public void AnAddressTheGameWouldRefuseIsAUsageError(string address, string message)
    {
        var (code, table, errors) = Run(["--levels", "1", "--runs", "1", "--backend", address]);

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains(message, errors, StringComparison.Ordinal);
        // An empty table shows that the refusal comes before any result is printed.
        Assert.Equal(string.Empty, table);
    }

    // the token of the test back-end, and no address from the environment
    private static (int Code, string Table, string Errors) Run(string[] args)
    {
        var cli = new CommandLine(name => name == BackendSettings.TokenVariable ? LocalBackend.TestToken : null);
        using var output = new StringWriter();
        using var errors = new StringWriter();
        // When parsing yields no result, Simulate.Run is not called and the parser's own exit code
        // is returned.
        int code = cli.ParseTool(cli.SimulateCommand, args, output, errors, out int exitCode) is { } result
            ? Simulate.Run(cli, result, output, errors)
            : exitCode;
        return (code, output.ToString(), errors.ToString());
    }
}
