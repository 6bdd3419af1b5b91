/*
 * Checks how players are split into experiment cohorts and how the analytics views and the
 * dashboard page report them. Most tests start a back-end in-process, fill it over HTTP or
 * directly through its store, and compare the JSON views or the page with numbers known
 * beforehand. The comparison and page tests take theirs from the hand-built AnalyticsEventSet,
 * while the experiment test makes its own players and sends their events with Event and PostAsync.
 * The remaining tests use Experiment or SqliteBackendStore without a server. Each test has its own
 * folder or back-end, so none depends on another's data.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Backend.Testing;
using Microsoft.Data.Sqlite;
using TestSupport;

namespace Backend.Tests;

public sealed class BackendAnalyticsTests
{
    /// <summary>
    /// The second argument of each arm is null because these tests look only at the cohort that
    /// Assign picks.
    /// </summary>
    private static Experiment Arms(params (string Cohort, int Weight)[] arms) => new([.. arms.Select(a => new ExperimentArm(a.Cohort, null!, a.Weight))]);

    [Fact]
    public void ACohortFollowsFromTheDeviceIdAloneInTheGivenShares()
    {
        // The ids are fixed, not random, so the shares measured below come out the same on every
        // run.
        var ids = Enumerable.Range(0, 4000).Select(i => "device-" + i).ToList();
        // A new experiment is built for each id here, while the later comparison asks a single
        // instance for all of them. Equal lists show that neither earlier calls nor the instance
        // affect the result.
        var even = ids.Select(id => Arms(("A", 50), ("B", 50)).Assign(id).Cohort).ToList();
        var again = Arms(("A", 50), ("B", 50));
        var quarter = Arms(("A", 1), ("B", 3));

        Assert.Equal(even, ids.Select(id => again.Assign(id).Cohort)); // another instance, the same cohorts
        // Allows 1840 to 2160 of the 4000 ids around the expected 2000, about five standard
        // deviations either way, so a fair hash passes and a skewed one does not.
        Assert.InRange(even.Count(c => c == "A") / 4000.0, 0.46, 0.54);
        // Weights are relative and need not add up to 100: 1 of 1 + 3 is a quarter, so about 1000
        // ids are expected in A.
        Assert.InRange(ids.Count(id => quarter.Assign(id).Cohort == "A") / 4000.0, 0.21, 0.29);
        Assert.Equal("A", Arms(("A", 1)).Assign("anything").Cohort);
        // With weights 1 and 1,000,000 an empty id treated like the others would almost surely
        // land in B, so getting A shows that it goes to the first arm.
        Assert.Equal("A", Arms(("A", 1), ("B", 1_000_000)).Assign(string.Empty).Cohort); // no id: the baseline
    }

    /// <summary>
    /// The first document is valid in each row and the second is at fault: a repeated version, a
    /// missing version, then JSON that is not an object.
    /// </summary>
    public static TheoryData<string, string, string> BadExperimentDocuments => new()
    {
        // first document, second document, reason
        { "{\"version\":\"v1\"}", "{\"version\":\"v1\"}", "is also the version of" },
        { "{\"version\":\"v1\"}", "{\"debug\":false}", "needs a \"version\" text" },
        { "{\"version\":\"v1\"}", "[1]", "must be a JSON object" },
    };

    [Theory]
    [MemberData(nameof(BadExperimentDocuments))]
    public void AnExperimentNeedsADistinctVersionPerDocument(string first, string second, string reason)
    {
        using var directory = new TempDirectory();
        File.WriteAllText(directory.File("a.json"), first);
        File.WriteAllText(directory.File("b.json"), second);

        var ex = Assert.Throws<InvalidDataException>(() => Experiment.Load([(directory.File("a.json"), 1), (directory.File("b.json"), 1)], _ => { }));

        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
        // The message must name the second file, even for a repeated version where both files hold
        // the same text, so that whoever configures the experiment knows which one was refused.
        Assert.Contains(directory.File("b.json"), ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Follows an experiment from end to end: 40 players fetch their configuration, send events
    /// that depend on the version they were served, and the funnel must show the same split. The
    /// test takes the assignment from the responses and does not predict it.
    /// </summary>
    [Fact]
    public async Task EachPlayerGetsTheDocumentOfItsCohortAndTheViewsSplitByIt()
    {
        using var documents = new TempDirectory();
        File.WriteAllText(documents.File("a.json"), "{\"version\":\"exp-a\",\"game_config\":{}}");
        File.WriteAllText(documents.File("b.json"), "{\"version\":\"exp-b\",\"game_config\":{}}");
        await using var backend = await LocalBackend.StartAsync(data => new BackendOptions
        {
            Port = 0,
            DataDirectory = data,
            Token = LocalBackend.TestToken,
            Experiment = [(documents.File("a.json"), 50), (documents.File("b.json"), 50)],
        });

        var served = new Dictionary<string, string>();
        var events = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            string device = "player-" + i;
            // This request is also what records the player: the store is later expected to hold
            // the app version from this path together with the version served.
            using var request = LocalBackend.Authorized(HttpMethod.Get, "mobile/configs/starhive/1.2.3?request_id=123456789&device_idfa=&device_id=" + device);
            using var response = await backend.Client.SendAsync(request);
            using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            served[device] = document.RootElement.GetProperty("version").GetString()!;

            // every player starts level 1; the players of exp-b all win it, those of exp-a all lose it
            string end = served[device] == "exp-b" ? "level_complete" : "level_fail";
            // The ids differ by suffix because the store counts a repeated id as a duplicate and
            // would not take the second event. The served version travels as the event's
            // app_version.
            events.Add(Event(device + "-s", "level_start", device, served[device]));
            events.Add(Event(device + "-e", end, device, served[device]));
        }

        await PostAsync(backend, "{\"events\":[" + string.Join(",", events) + "]}");
        using var funnel = JsonDocument.Parse(await backend.Client.GetStringAsync("/api/funnel"));

        var players = backend.Server.Store.Players();
        Assert.All(served, s => Assert.Equal(new PlayerRecord(s.Key, "1.2.3", s.Value), players[s.Key]));
        // Both cohorts must occur among the 40 players, otherwise the win rates and the comparison
        // below would have nothing to compare.
        Assert.Equal(served.Values.Distinct().Order(), ["exp-a", "exp-b"]);
        var cohorts = funnel.RootElement.GetProperty("cohorts").EnumerateArray().ToList();
        Assert.Equal(["exp-a", "exp-b"], cohorts.Select(c => c.GetProperty("cohort").GetString()));
        Assert.Equal([served.Count(s => s.Value == "exp-a"), served.Count(s => s.Value == "exp-b")], cohorts.Select(c => c.GetProperty("players").GetInt32()));
        // Level 1 is the only level played, so index 0 is that level: exp-a lost every time and
        // exp-b won every time.
        Assert.Equal([0.0, 1.0], cohorts.Select(c => c.GetProperty("levels")[0].GetProperty("win_rate").GetDouble()));
        var comparison = funnel.RootElement.GetProperty("comparisons")[0];
        // The difference is the later cohort minus the baseline, 1.0 - 0.0, so its sign shows that
        // exp-b did better.
        Assert.Equal(1.0, comparison.GetProperty("difference").GetDouble());
        Assert.True(comparison.GetProperty("interval").GetProperty("low").GetDouble() > 0.5, "20 against 20 is a clear difference");
    }

    /// <summary>
    /// Covers an impossible month, a word in place of a day, two valid days in the wrong order, an
    /// unknown choice, and a text of 101 characters, one over the limit.
    /// </summary>
    public static TheoryData<string, string> BadFilters => new()
    {
        // query, reason
        { "from=2026-13-01", "from: not a day written YYYY-MM-DD" },
        { "to=yesterday", "to: not a day written YYYY-MM-DD" },
        { "from=2026-12-02&to=2026-12-01", "from: later than to" },
        { "sim=maybe", "sim: one of exclude, include, only" },
        { "config=" + new string('v', 101), "config: longer than 100 characters" },
    };

    /// <summary>
    /// The JSON views and the HTML page must refuse the same filters with the same reason. The
    /// back-end stays empty because the refusal does not depend on stored data.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFilters))]
    public async Task ABadFilterIsRefusedWithItsReason(string query, string reason)
    {
        await using var backend = await LocalBackend.StartAsync();
        foreach (string path in new[] { "/api/funnel", "/api/retention", "/api/ads", "/api/health", "/api/dashboard", "/" })
        {
            // Client sends no token, so the 400 also shows that the filter, not a missing token,
            // is what gets refused.
            using var response = await backend.Client.GetAsync(path + "?" + query);
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Contains(reason, await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task ComparingTheSourcesSetsTheRealPlayersBesideTheSimulatedOnes()
    {
        await using var backend = await LocalBackend.StartAsync();
        // Writes straight to the store, which lets the set choose its arrival times; events posted
        // over HTTP would arrive now.
        AnalyticsEventSet.Load(backend.Server.Store);

        async Task<JsonElement> Cohorts(string query)
        {
            using var view = JsonDocument.Parse(await backend.Client.GetStringAsync("/api/funnel" + query));
            // The clone outlives the document, which is disposed when this function returns.
            return view.RootElement.Clone();
        }

        var compared = await Cohorts("?sim=compare");
        // Without a sim parameter the view holds the real players alone, so it serves as the
        // reference for the first cohort.
        var real = (await Cohorts(string.Empty)).GetProperty("cohorts")[0];
        var simulated = (await Cohorts("?sim=only")).GetProperty("cohorts")[0];

        var cohorts = compared.GetProperty("cohorts");
        Assert.Equal(["real players", "simulated"], cohorts.EnumerateArray().Select(c => c.GetProperty("cohort").GetString()));
        // Comparing the raw JSON demands that the combined view give exactly the levels of the two
        // separate views, not merely similar figures.
        Assert.Equal(real.GetProperty("levels").GetRawText(), cohorts[0].GetProperty("levels").GetRawText());
        Assert.Equal(simulated.GetProperty("levels").GetRawText(), cohorts[1].GetProperty("levels").GetRawText());
        // The set has p1, p2 and p3 as real players and one bot.
        Assert.Equal((3, 1), (cohorts[0].GetProperty("players").GetInt32(), cohorts[1].GetProperty("players").GetInt32()));

        // the simulated players measured against the real ones, as an experiment's cohort is
        Assert.All(compared.GetProperty("comparisons").EnumerateArray(), c => Assert.Equal(("simulated", "real players"), (c.GetProperty("cohort").GetString(), c.GetProperty("baseline").GetString())));
        // The page has to keep the chosen source selected in its form as well as show both groups.
        string page = await backend.Client.GetStringAsync("/?sim=compare");
        Assert.Contains("<option value=\"compare\" selected", page, StringComparison.Ordinal);
        Assert.Contains("real players", page, StringComparison.Ordinal);
        Assert.Contains("Prediction: win rate of the simulated players against the real ones", page, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ThePageShowsTheDropOffFirstAndTheNumbersOfTheApi()
    {
        await using var backend = await LocalBackend.StartAsync();
        AnalyticsEventSet.Load(backend.Server.Store);

        string page = await backend.Client.GetStringAsync("/");
        using var funnel = JsonDocument.Parse(await backend.Client.GetStringAsync("/api/funnel"));
        using var health = JsonDocument.Parse(await backend.Client.GetStringAsync("/api/health"));

        int dropOff = page.IndexOf("Where players stop", StringComparison.Ordinal);
        // IndexOf gives -1 for text that is missing, so this fails when either heading is absent
        // as well as when they are in the wrong order.
        Assert.InRange(dropOff, 0, page.IndexOf("Level funnel", StringComparison.Ordinal));
        Assert.True(page.IndexOf("<svg", StringComparison.Ordinal) > dropOff, "the drop-off chart is drawn");
        Assert.DoesNotContain("<script", page, StringComparison.Ordinal);
        // The SVG namespace is only an identifier that browsers do not fetch, so it is taken out
        // before looking for outside addresses.
        Assert.DoesNotContain("http://", page.Replace("http://www.w3.org/2000/svg", string.Empty, StringComparison.Ordinal), StringComparison.Ordinal); // nothing fetched from elsewhere
        var level1 = funnel.RootElement.GetProperty("cohorts")[0].GetProperty("levels")[0];
        // The rate counts attempts, not players: p1 won its only one, p2 lost and then won, and p3
        // lost, which makes 2 wins in 4. Counted by player it would be 2 of 3.
        Assert.Equal(0.5, level1.GetProperty("win_rate").GetDouble());
        Assert.Contains("50.0%", page, StringComparison.Ordinal);
        // p3 stops at level 1, p2 at level 2 and p1 at level 3, so the tie goes to the lowest
        // level.
        Assert.Contains("most players stop at <b>level 1</b>", page, StringComparison.Ordinal); // the first of three levels with one player each
        Assert.Contains(health.RootElement.GetProperty("exceptions")[0].GetProperty("message").GetString()!, page, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds a database with an older events table by hand, then opens it through the store to
    /// show that its rows still count in the funnel and still block repeated ids.
    /// </summary>
    [Fact]
    public void AStoreKeptBeforeTheViewsIsCarriedOver()
    {
        using var directory = new TempDirectory();
        using (var old = new SqliteConnection("Data Source=" + directory.File("backend.db")))
        {
            old.Open();
            using var create = old.CreateCommand();
            create.CommandText = """
                CREATE TABLE events (seq INTEGER PRIMARY KEY AUTOINCREMENT, id TEXT NOT NULL UNIQUE, time_ms INTEGER NOT NULL, received_ms INTEGER NOT NULL,
                    game_id TEXT NOT NULL, name TEXT NOT NULL, level INTEGER NOT NULL, stage INTEGER NOT NULL, context TEXT NOT NULL, app_version TEXT NOT NULL,
                    device TEXT NOT NULL, device_id TEXT NOT NULL, device_idfa TEXT NOT NULL, device_os TEXT NOT NULL, fps TEXT NOT NULL, source TEXT NOT NULL, campaign TEXT NOT NULL);
                INSERT INTO events (id, time_ms, received_ms, game_id, name, level, stage, context, app_version, device, device_id, device_idfa, device_os, fps, source, campaign)
                VALUES ('old-1', 9000, 5000, '', 'level_start', 4, 0, '', 'v', '', 'p', '', '', '', '', ''),
                       ('old-2', 5000, 6000, '', 'level_start', 4, 0, '', 'v', '', 'sim-x', '', '', '', '', '');
                """;
            create.ExecuteNonQuery();
        }

        // Disposing a pooled connection leaves the file open, so the pools are emptied before the
        // store opens the same database.
        SqliteConnection.ClearAllPools();
        using var store = new SqliteBackendStore(directory.Path);

        // The first row's own time, 9000, lies past the limit of 5001 but its arrival at 5000 does
        // not, so a count of 1 proves which of the two is used. The single arm puts the players in
        // one cohort, as Single expects.
        var level = Assert.Single(Dashboard.FunnelOf(store, new Experiment([new ExperimentArm(string.Empty, null!, 1)]), new AnalyticsFilter { ToMs = 5001 }).Cohorts.Single().Levels);
        Assert.Equal((4, 1L), (level.Level, level.Started)); // counted at its arrival, 5000; the simulated player left out
        // The result is accepted, then duplicates: old-1 is already in the carried-over table, and
        // only the other event is new.
        Assert.Equal((1, 1), store.AddEvents([new ReceivedEvent { Id = "old-1", Name = "x" }, new ReceivedEvent { Id = "new", Name = "x" }], 7000));
    }

    /// <summary>
    /// Joins the text without escaping, so the arguments must hold no quotes or backslashes. The
    /// time is fixed at AnalyticsEventSet.Day0, and a player's start and end therefore share it.
    /// </summary>
    private static string Event(string id, string name, string device, string version) =>
        "{\"id\":\"" + id + "\",\"name\":\"" + name + "\",\"time\":1796083200000,\"level\":1,\"device_id\":\"" + device + "\",\"app_version\":\"" + version + "\"}";

    /// <summary>
    /// Posting needs the token, unlike reading the views. The status is checked here so that a
    /// refused batch fails at once and not later as a wrong number.
    /// </summary>
    private static async Task PostAsync(LocalBackend backend, string body)
    {
        using var request = LocalBackend.Authorized(HttpMethod.Post, "events", content: new StringContent(body, Encoding.UTF8, "application/json"));
        using var response = await backend.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }
}
