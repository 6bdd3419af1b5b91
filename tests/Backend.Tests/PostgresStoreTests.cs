/*
 * Runs the StoreContract tests on PostgreSQL and adds tests of whole back-ends: two instances on
 * one database, a failed start whose message must not hold the password, and a store that fails
 * while serving. PostgresFixture starts one server when a test first asks for it, and the stores
 * and running back-ends each test starts use a database newly created there. PostAsync sends a
 * batch and reads the counts back for the tests that expect success.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Backend.Testing;
using Npgsql;

namespace Backend.Tests;

/// <summary>One PostgreSQL server for the tests of a class, started from this machine's postgresql package.</summary>
public sealed class PostgresFixture : IDisposable
{
    /// <summary>
    /// Started on first use and then shared by the tests of the class. The value is null when no
    /// PostgreSQL binaries are found, which the Server property turns into a skip or an error.
    /// </summary>
    private readonly Lazy<PostgresServer?> _server = new(() => PostgresServer.BinDirectory() is null ? null : PostgresServer.Start());

    /// <summary>The server; the test is skipped without the package, except on CI, where it fails.</summary>
    public PostgresServer Server
    {
        get
        {
            bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
            // Skip.If ends the test by throwing, so the next line can meet a null server only on
            // CI. The throw counts as a skip only under SkippableFact or SkippableTheory; a plain
            // Fact would fail.
            Skip.If(PostgresServer.BinDirectory() is null && !ci, "PostgreSQL is not installed here (apt-get install postgresql); its half of the store's tests is skipped");
            return _server.Value ?? throw new InvalidOperationException("CI is set but PostgreSQL is not installed: .ci/run installs the postgresql package");
        }
    }

    public void Dispose()
    {
        // Asking for Value here without this check would start a server just to dispose of it when
        // every test was skipped.
        if (_server.IsValueCreated)
        {
            _server.Value?.Dispose();
        }
    }
}

/// <summary>The store's contract on PostgreSQL, each test in a database of its own.</summary>
public sealed class PostgresStoreTests(PostgresFixture fixture) : StoreContract, IClassFixture<PostgresFixture>
{
    /// <summary>
    /// Connection string of each store made by NewStore. ReopenWithoutRollUps looks its store up
    /// here and throws KeyNotFoundException for one created in another way.
    /// </summary>
    private readonly Dictionary<BackendStore, string> _databases = [];

    protected override BackendStore NewStore()
    {
        string database = fixture.Server.CreateDatabase();
        var store = new PostgresBackendStore(database);
        _databases[store] = database;
        return store;
    }

    protected override BackendStore ReopenWithoutRollUps(BackendStore store)
    {
        string database = _databases[store];
        // The store is closed before its tables are dropped, so it cannot be working on them
        // meanwhile; the string was fetched first because the new store needs the same database.
        store.Dispose();
        using (var connection = new NpgsqlConnection(database))
        {
            connection.Open();
            using var drop = new NpgsqlCommand(DropRollUps, connection);
            drop.ExecuteNonQuery();
        }

        return new PostgresBackendStore(database);
    }

    [SkippableFact]
    public async Task TwoInstancesOnOneDatabaseKeepEveryEventOnce()
    {
        string database = fixture.Server.CreateDatabase();
        // Both instances share the database, but each takes the data directory its own StartAsync
        // call passes in. Port 0 lets the system pick a free port, so they can run side by side.
        BackendOptions Options(string data) => new() { Host = "127.0.0.1", Port = 0, DataDirectory = data, Database = database, Token = LocalBackend.TestToken };
        await using var first = await LocalBackend.StartAsync(Options);
        await using var second = await LocalBackend.StartAsync(Options);
        const int Batches = 20;
        const int PerBatch = 50;

        // every batch goes to both instances at once, as a client retrying through a load balancer might send it
        var posts = new List<Task<(int Accepted, int Duplicates)>>();
        for (int b = 0; b < Batches; b++)
        {
            // The ids run from b0-0 to b19-49, which makes 20 * 50 = 1000 distinct events, spread
            // over levels 1 to 5 and seven devices.
            string body = "{\"events\":[" + string.Join(",", Enumerable.Range(0, PerBatch).Select(i =>
                "{\"id\":\"b" + b + "-" + i + "\",\"name\":\"level_start\",\"time\":1796083200000,\"level\":" + (i % 5 + 1) + ",\"device_id\":\"dev" + (i % 7) + "\"}")) + "]}";
            // The posts are not awaited one by one, so that the two copies of a batch can overlap
            // in the database.
            posts.Add(PostAsync(first, body));
            posts.Add(PostAsync(second, body));
        }

        var answers = await Task.WhenAll(posts);

        // Of 2000 events sent, 1000 must be accepted and 1000 be duplicates. Which instance
        // accepts a given event depends on timing, so only the sums are checked.
        Assert.Equal(Batches * PerBatch, answers.Sum(a => a.Accepted));
        Assert.Equal(Batches * PerBatch, answers.Sum(a => a.Duplicates));
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var count = new NpgsqlCommand("SELECT COUNT(*), COUNT(DISTINCT id) FROM events", connection);
        await using var reader = await count.ExecuteReaderAsync();
        Assert.True(await reader.ReadAsync());
        // Equal counts of rows and of distinct ids show that no event was stored twice, whatever
        // the answers claimed.
        Assert.Equal((1000L, 1000L), (reader.GetInt64(0), reader.GetInt64(1)));

        // either instance answers the views from the shared rows
        using var funnel = JsonDocument.Parse(await second.Client.GetStringAsync("/api/funnel"));
        // Each event is a level_start and so one attempt; the attempts of the five levels must add
        // up to all 1000.
        Assert.Equal(1000, funnel.RootElement.GetProperty("cohorts")[0].GetProperty("levels").EnumerateArray().Sum(l => l.GetProperty("attempts").GetInt32()));
    }

    [SkippableFact]
    public void TheBannerAndErrorsNeverShowThePassword()
    {
        var builder = new NpgsqlConnectionStringBuilder(fixture.Server.ConnectionString()) { Password = "s3cret-pass", Database = "no_such_database" };

        // GetResult rethrows the exception itself, where Wait would wrap it in an
        // AggregateException and Assert.Throws would not match.
        var ex = Assert.Throws<InvalidDataException>(() => BackendServer.StartAsync(new BackendOptions { Port = 0, Token = LocalBackend.TestToken, Database = builder.ConnectionString }).GetAwaiter().GetResult());

        Assert.Contains("PostgreSQL 127.0.0.1:" + fixture.Server.Port + "/no_such_database", ex.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cret-pass", ex.Message, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task ADatabaseThatGoesAwayIsA503AndTheEventsComeLater()
    {
        string database = fixture.Server.CreateDatabase();
        await using var backend = await LocalBackend.StartAsync(data => new BackendOptions { Port = 0, DataDirectory = data, Database = database, Token = LocalBackend.TestToken });
        const string Batch = "{\"events\":[{\"id\":\"late-1\",\"name\":\"level_start\",\"time\":1}]}";

        // the events table is renamed away under the running back-end, then back
        await using var admin = new NpgsqlConnection(database);
        await admin.OpenAsync();
        // The rename makes statements on events fail while the server and its connections stay up,
        // so the back-end meets the failure in the middle of a request.
        await using (var hide = new NpgsqlCommand("ALTER TABLE events RENAME TO events_away", admin))
        {
            await hide.ExecuteNonQueryAsync();
        }

        // Sent by hand because PostAsync insists on status 200.
        using (var request = LocalBackend.Authorized(HttpMethod.Post, "events", content: new StringContent(Batch, Encoding.UTF8, "application/json")))
        using (var response = await backend.Client.SendAsync(request))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        }

        Assert.Contains(backend.Log.Lines, l => l.Contains("The store failed on POST /events", StringComparison.Ordinal));
        await using (var back = new NpgsqlCommand("ALTER TABLE events_away RENAME TO events", admin))
        {
            await back.ExecuteNonQueryAsync();
        }

        // The same batch again. Had the failed request kept the event, its id would now count as a
        // duplicate and the answer would be (0, 1).
        Assert.Equal((1, 0), await PostAsync(backend, Batch));
    }

    private static async Task<(int Accepted, int Duplicates)> PostAsync(LocalBackend backend, string body)
    {
        using var request = LocalBackend.Authorized(HttpMethod.Post, "events", content: new StringContent(body, Encoding.UTF8, "application/json"));
        using var response = await backend.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return (answer.RootElement.GetProperty("accepted").GetInt32(), answer.RootElement.GetProperty("duplicates").GetInt32());
    }
}
