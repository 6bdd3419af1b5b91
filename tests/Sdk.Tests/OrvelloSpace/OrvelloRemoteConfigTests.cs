using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Backend.Testing;
using Engine.Platform;
using OrvelloSpace;
using TestSupport;

namespace Sdk.Tests.OrvelloSpace;

public sealed class OrvelloRemoteConfigTests
{
    [Fact]
    public async Task FirstRunSecondRunAndFirstRunAfterAnUpdate()
    {
        using var data = new TempDirectory();
        // The served file lives outside the data directory, so rewriting it changes the back end's
        // answer, and its secret is not picked up by EverythingWritten, which reads the data
        // directory.
        using var served = new TempDirectory();
        string config = served.File("config.json");
        File.WriteAllText(config, Documents.Of("server-7", gaSecret: "s3cret"));
        await using var backend = await LocalBackend.StartAsync(configPath: config);
        var online = OrvelloFixture.Online(backend.BaseAddress);

        // a fresh install: the packaged copy at once, then the download, which is also stored
        using (var run = new OrvelloFixture(data.Path, backend: online, packagedCopy: Documents.Of("packaged-1.0.0")))
        {
            // The fixture reads start files inline by default, so the packaged copy can be
            // asserted right after Init, before any frame is stepped.
            run.Client.Init();
            Assert.Equal("packaged-1.0.0", run.Client.RemoteConfigState.Version);
            Assert.True(run.Client.IsLocalConfig);
            Assert.True(run.Logged(OrvelloRemoteConfig.LocalConfigLoaded));
            Assert.Equal(BackendClientState.Initializing, run.Client.CurrentState);

            run.RunUntil(() => run.Client.CurrentState == BackendClientState.Initialized, "the download");
            Assert.Equal("server-7", run.Client.RemoteConfigState.Version);
            // The client's AppVersion reports the version of the downloaded configuration here,
            // not the 1.0.0 given to the fixture.
            Assert.Equal("server-7", run.Client.AppVersion);
            string stored = run.ReadFile(run.LocalCopyPath());
            Assert.Contains("server-7", stored, StringComparison.Ordinal);
            // The secret is stripped from the stored copy but stays in memory, as the GameSettings
            // assertion shows.
            Assert.DoesNotContain("s3cret", stored, StringComparison.Ordinal);
            Assert.Equal("s3cret", run.Client.RemoteConfigState.GameSettings.GaSecret);
            // The settings record the app version that loaded a download, not the version inside
            // the configuration. The third run depends on this value.
            Assert.Equal("1.0.0", JsonDocument.Parse(run.ReadFile(run.SettingsPath)).RootElement.GetProperty("remoteConfigLoadedVersion").GetString());
            Assert.DoesNotContain("s3cret", run.EverythingWritten(), StringComparison.Ordinal);
        }

        // the same version again: the stored copy first, then the fresh download
        File.WriteAllText(config, Documents.Of("server-8"));
        using (var run = new OrvelloFixture(data.Path, backend: online, packagedCopy: Documents.Of("packaged-1.0.0")))
        {
            run.Client.Init();
            // The copy stored by the first run wins over the packaged one, and the client still
            // waits for the download.
            Assert.Equal("server-7", run.Client.RemoteConfigState.Version);
            Assert.Equal(BackendClientState.Initializing, run.Client.CurrentState);
            run.RunUntil(() => run.Client.CurrentState == BackendClientState.Initialized, "the download");
            Assert.Equal("server-8", run.Client.RemoteConfigState.Version);
        }

        // an update: ready at once with the new version's packaged copy; the download waits for the next run
        File.WriteAllText(config, Documents.Of("server-9"));
        // The settings still say 1.0.0 while the app is now 1.1.0; that difference lets the client
        // be ready without waiting for the server.
        using (var run = new OrvelloFixture(data.Path, appVersion: "1.1.0", backend: online, packagedCopy: Documents.Of("packaged-1.1.0")))
        {
            run.Client.Init();
            Assert.Equal(BackendClientState.Initialized, run.Client.CurrentState);
            Assert.Equal("packaged-1.1.0", run.Client.RemoteConfigState.Version);
            // The download goes only to disk in this run, so the test polls the file. The version
            // is asserted again afterwards to show that the arrival did not change the running
            // configuration.
            run.RunUntil(() => run.ReadFile(run.LocalCopyPath("1.1.0")).Contains("server-9", StringComparison.Ordinal), "the new stored copy");
            Assert.Equal("packaged-1.1.0", run.Client.RemoteConfigState.Version);
            // The recorded version stays at 1.0.0 because the download was stored but not applied.
            // Copies are kept per app version, so the one for 1.0.0 still holds server-8.
            Assert.Equal("1.0.0", JsonDocument.Parse(run.ReadFile(run.SettingsPath)).RootElement.GetProperty("remoteConfigLoadedVersion").GetString());
            Assert.Contains("server-8", run.ReadFile(run.LocalCopyPath("1.0.0")), StringComparison.Ordinal);
        }
    }

    public static TheoryData<string, int, string, string> BadAnswers => new()
    {
        { "server error", 500, "{\"error\":\"down\"}", "Configuration response: 16 bytes" },
        { "garbage", 200, "<html>oops</html>", OrvelloRemoteConfig.DownloadFailed },
        { "cut off", 200, "{\"version\":\"server-2\",\"game_config\":{", OrvelloRemoteConfig.DownloadFailed },
        { "not an object", 200, "null", OrvelloRemoteConfig.DownloadFailed },
        { "an empty object", 200, "{}", OrvelloRemoteConfig.DownloadFailed + ": it has no \"version\"" },
        { "no version", 200, "{\"game_config\":{\"cmp\":{\"enabled\":false}}}", OrvelloRemoteConfig.DownloadFailed + ": it has no \"version\"" },
        { "a version that is a number", 200, "{\"version\":7,\"game_config\":{}}", OrvelloRemoteConfig.DownloadFailed + ": it has no \"version\"" },
        { "no game_config", 200, "{\"version\":\"server-2\"}", OrvelloRemoteConfig.DownloadFailed + ": it has no \"game_config\"" },
        { "game_config not an object", 200, Documents.Of("server-2", gameConfig: "[]"), OrvelloRemoteConfig.DownloadFailed + ": its \"game_config\" is not an object" },
        { "an array", 200, "[{\"version\":\"server-2\"}]", OrvelloRemoteConfig.DownloadFailed },
        { "too large", 200, Documents.Of("server-2", localization: "[" + string.Join(",", Enumerable.Repeat("{\"code\":\"k\",\"en\":\"" + new string('x', 1000) + "\"}", 1100)) + "]"), "larger than 1024 KB" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void ABadAnswerNeverReplacesTheStoredCopy(string what, int status, string body, string logged)
    {
        using var handler = new StubHandler((HttpStatusCode)status, body);
        using var data = new TempDirectory();
        string good = Documents.Of("stored-1");
        // Stored under the fixture's default app version, 1.0.0; under another version the client
        // would not take it as its own copy.
        File.WriteAllText(Path.Combine(data.Path, OrvelloRemoteConfig.LocalCopyName(OrvelloFixture.GameId, "1.0.0")), good);

        // Covers both ways to start. With an empty recorded version the client waits for the
        // answer; with 0.9.0, which differs from 1.0.0, it can be ready earlier.
        foreach (bool firstConfigLoaded in new[] { false, true })
        {
            File.WriteAllText(Path.Combine(data.Path, OrvelloClient.SettingsFileName), "{\"remoteConfigLoadedVersion\":\"" + (firstConfigLoaded ? "0.9.0" : string.Empty) + "\"}");
            using var run = new OrvelloFixture(data.Path, backend: OrvelloFixture.Online(new Uri("http://127.0.0.1:9/")), handler: handler);
            run.Start();
            // Start alone may return before the bad answer is handled, so the assertions wait for
            // its log line.
            run.RunUntil(() => run.Logged(logged), what + ": " + logged);

            Assert.Equal("stored-1", run.Client.RemoteConfigState.Version);
            // The 3 is the default game_config of Documents.Of, so the stored settings are still
            // in force.
            Assert.Equal(3, JsonDocument.Parse(run.Client.RemoteConfigJson!).RootElement.GetProperty("interstitialsFromLevel").GetInt32());
            Assert.Equal(good, run.ReadFile(run.LocalCopyPath()));
            // The bad body must not be echoed to the log, the console or a file. The stored copy
            // is removed from the text first because it is expected there. The body "null" is too
            // common a word to search for, so a control character takes its place.
            Assert.DoesNotContain(body.Length > 4 ? body : "\u0001", run.EverythingWritten().Replace(good, string.Empty, StringComparison.Ordinal), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void ASilentServerCostsTheTimeOutAndLeavesTheStoredCopy()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var accepted = new List<Socket>();
        _ = Task.Run(async () =>
        {
            while (true)
            {
                var socket = await silent.AcceptSocketAsync();
                lock (accepted)
                {
                    accepted.Add(socket);
                }
            }
        });
        using var data = new TempDirectory();
        File.WriteAllText(Path.Combine(data.Path, OrvelloRemoteConfig.LocalCopyName(OrvelloFixture.GameId, "1.0.0")), Documents.Of("stored-1"));
        var address = new Uri("http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port + "/");
        using var run = new OrvelloFixture(data.Path, backend: OrvelloFixture.Online(address), configTimeout: TimeSpan.FromMilliseconds(400));

        run.Start();
        run.RunUntil(() => run.LoggedError("[OrvelloRemoteConfig] Error: Request timeout after 0.4 s"), "the request's own time-out");
        Assert.Equal("stored-1", run.Client.RemoteConfigState.Version);
        lock (accepted)
        {
            Assert.NotEmpty(accepted);
            accepted.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public void AFirstStartWaitsForTheDownloadOnlyItsBoundOfFramesAndStoresTheLateAnswer()
    {
        var answer = new TaskCompletionSource<HttpResponseMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var handler = new HeldHandler(answer.Task);
        using var run = new OrvelloFixture(backend: OrvelloFixture.Online(new Uri("http://127.0.0.1:9/")), handler: handler, packagedCopy: Documents.Of("packaged-1.0.0"), configTimeout: TimeSpan.FromSeconds(30));
        run.Client.Init();
        run.Seconds(29.5);
        Assert.NotEqual(BackendClientState.Initialized, run.Client.CurrentState);

        run.Seconds(1);
        Assert.Equal(BackendClientState.Initialized, run.Client.CurrentState);
        Assert.Equal("packaged-1.0.0", run.Client.RemoteConfigState.Version);
        Assert.True(run.Logged("warning [OrvelloRemoteConfig] The configuration did not arrive within 30 s"));

        answer.SetResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(Documents.Of("late-1")) });
        run.RunUntil(() => File.Exists(run.LocalCopyPath()) && run.ReadFile(run.LocalCopyPath()).Contains("late-1", StringComparison.Ordinal), "the late answer to be stored");

        // what this run started from stays in force; the next start reads the stored answer
        Assert.Equal("packaged-1.0.0", run.Client.RemoteConfigState.Version);
    }

    [Fact]
    public void TheRequestEncodesItsQueryAndCarriesTheToken()
    {
        using var handler = new StubHandler(HttpStatusCode.OK, Documents.Of("server-1"));
        using var data = new TempDirectory();
        // The slash, space, ampersand and equals sign all have a meaning in a URL. Unescaped,
        // "&x=3" would arrive as a fourth query value.
        File.WriteAllText(Path.Combine(data.Path, OrvelloClient.SettingsFileName), "{\"deviceId\":\"dev/1 2&x=3\"}");
        using var run = new OrvelloFixture(data.Path, backend: OrvelloFixture.Online(new Uri("http://127.0.0.1:9/base/"), "tok.en-1"), handler: handler, gameId: "tests game");
        run.Start();

        var request = Assert.Single(handler.Requests);
        Assert.Equal("/base/mobile/configs/tests%20game/1.0.0", request.Uri.AbsolutePath);
        // The values are left encoded, so the assertions below see the escaping exactly as it was
        // sent.
        var query = request.Uri.Query.TrimStart('?').Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        Assert.Equal(["request_id", "device_idfa", "device_id"], query.Keys);
        // Nine digits with a first digit from 1 to 8, so 100000000 to 899999999.
        Assert.Matches("^[1-8][0-9]{8}$", query["request_id"]);
        Assert.Equal("00000000-0000-0000-0000-000000000000", query["device_idfa"]);
        Assert.Equal("dev%2F1%202%26x%3D3", query["device_id"]);
        Assert.Equal("Bearer tok.en-1", request.Authorization);
    }

    [Fact]
    public void EveryRequestGetsANewNineDigitId()
    {
        using var run = new OrvelloFixture();
        var ids = Enumerable.Range(0, 200).Select(_ => run.Client.RemoteConfigState.GetEndPoint().Split("request_id=")[1].Split('&')[0]).ToList();
        // MaxRequestId is exclusive, hence the minus one, as InRange includes both ends.
        Assert.All(ids, id => Assert.InRange(int.Parse(id, System.Globalization.CultureInfo.InvariantCulture), OrvelloRemoteConfig.MinRequestId, OrvelloRemoteConfig.MaxRequestId - 1));
        // Random ids may repeat by chance, so up to nine repeats in 200 pass, while a constant id
        // fails.
        Assert.True(ids.Distinct().Count() > 190);
    }

    [Fact]
    public void OfflineStartsAtOnceFromThePackagedCopyAndAsksNothing()
    {
        // No back end is given, so the fixture falls back to offline settings; the handler is
        // there only to prove that nothing is asked.
        using var handler = new StubHandler(HttpStatusCode.OK, Documents.Of("server-1"));
        using var run = new OrvelloFixture(handler: handler, packagedCopy: Documents.Of("packaged-1.0.0"));
        run.Client.Init();

        Assert.Equal(BackendClientState.Initialized, run.Client.CurrentState);
        Assert.Equal("packaged-1.0.0", run.Client.RemoteConfigState.Version);
        // Sixty frames give a late request time to show up before the handler is checked.
        run.Seconds(1);
        Assert.Empty(handler.Requests);
        Assert.Equal("app_start", Assert.Single(run.Sent()).Name);
    }

    [Fact]
    public void WithoutAnyCopyTheDefaultsStay()
    {
        using var run = new OrvelloFixture();
        run.Start();

        // With no stored copy, no packaged copy and no server, the version is empty and the JSON
        // is null, yet RemoteConfig is still usable with its default values.
        Assert.Equal(string.Empty, run.Client.RemoteConfigState.Version);
        Assert.Null(run.Client.RemoteConfigJson);
        Assert.False(run.Client.IsLocalConfig);
        Assert.Equal([0, 1, 4], run.Client.RemoteConfig.ExceptionTracking.LogLevels);
    }

    [Fact]
    public void AMistypedMemberOfTheStoredCopyKeepsItsDefaultAndTheRestStaysInForce()
    {
        using var run = new OrvelloFixture(packagedCopy: Documents.Of("packaged-1", gameConfig: "{\"cmp\":{\"enabled\":\"yes\",\"enabledForEmptyIdfa\":true},\"exceptionTracking\":null}"));
        run.Start();

        Assert.True(run.Logged("game_config: cmp.enabled is \"yes\"; it must be true or false, using the default true"));
        Assert.True(run.Logged("game_config: exceptionTracking is null; it must be an object, using the defaults"));
        Assert.Equal("packaged-1", run.Client.RemoteConfigState.Version);
        Assert.True(run.Client.RemoteConfig.Cmp.Enabled);
        Assert.True(run.Client.RemoteConfig.Cmp.EnabledForEmptyIdfa);
        Assert.Equal([0, 1, 4], run.Client.RemoteConfig.ExceptionTracking.LogLevels);
        Assert.True(JsonDocument.Parse(run.Client.RemoteConfigJson!).RootElement.GetProperty("cmp").GetProperty("enabledForEmptyIdfa").GetBoolean());
    }

    [Theory]
    [InlineData("garbage{")]
    [InlineData("{\n  \"version\": 7,\n}")]
    [InlineData("{}")]
    [InlineData("null")]
    public void AStoredCopyThatCannotStandForTheConfigurationIsMovedAsideAndThePackagedCopyIsUsed(string stored)
    {
        using var data = new TempDirectory();
        string path = Path.Combine(data.Path, OrvelloRemoteConfig.LocalCopyName(OrvelloFixture.GameId, "1.0.0"));
        File.WriteAllText(path, stored);
        using var run = new OrvelloFixture(data.Path, packagedCopy: Documents.Of("packaged-1", gameConfig: "{\"cmp\":{\"enabled\":true}}"));
        run.Start();

        Assert.True(run.Logged("warning [OrvelloRemoteConfig] The stored configuration \"" + path + "\" cannot be used ("));
        Assert.Equal("packaged-1", run.Client.RemoteConfigState.Version);
        Assert.True(run.Client.IsLocalConfig);
        Assert.False(File.Exists(path));
        string movedTo = Assert.Single(Directory.GetFiles(data.Path, OrvelloRemoteConfig.LocalCopyName(OrvelloFixture.GameId, "1.0.0") + ".corrupt-*"));
        Assert.Equal(stored, File.ReadAllText(movedTo));
    }

    [Fact]
    public void ADownloadWithAFaultyMemberIsRepairedAppliedAndStored()
    {
        string body = Documents.Of("server-2", gameConfig: "{\"adConfig\":{\"adLoadWatchdog\":{\"enabled\":true,\"cooldown\":0}},\"cmp\":null}");
        using var handler = new StubHandler(HttpStatusCode.OK, body);
        using var data = new TempDirectory();
        using var run = new OrvelloFixture(data.Path, backend: OrvelloFixture.Online(new Uri("http://127.0.0.1:9/")), handler: handler);
        run.Start();
        run.RunUntil(() => run.Client.CurrentState == BackendClientState.Initialized, "the download");

        Assert.Equal("server-2", run.Client.RemoteConfigState.Version);
        Assert.Equal(1, run.Client.RemoteConfig.AdConfig.AdLoadWatchdog.Cooldown);
        Assert.True(run.Client.RemoteConfig.AdConfig.AdLoadWatchdog.Enabled);
        Assert.True(run.Client.RemoteConfig.Cmp.Enabled);
        Assert.True(run.Logged("game_config: adConfig.adLoadWatchdog.cooldown is 0; it must be at least 1 s, using 1"));
        Assert.Equal(body, run.ReadFile(run.LocalCopyPath()));
    }

    [Fact]
    public async Task ServerTimeComesFromInfo()
    {
        await using var backend = await LocalBackend.StartAsync();
        using var run = new OrvelloFixture(backend: OrvelloFixture.Online(backend.BaseAddress));
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        int time = await run.Client.ServerManager.GetServerTimeAsync();
        // The second of slack on each side absorbs the rounding to whole seconds.
        Assert.InRange(time, before - 1, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);

        // A rejected token, a ts_int that is not a number and an offline client all give -1
        // instead of an exception.
        using var wrongToken = new OrvelloFixture(backend: OrvelloFixture.Online(backend.BaseAddress, "not-the-token"));
        Assert.Equal(-1, await wrongToken.Client.ServerManager.GetServerTimeAsync());
        using var garbage = new StubHandler(HttpStatusCode.OK, "{\"ts_int\":\"soon\"}");
        using var broken = new OrvelloFixture(backend: OrvelloFixture.Online(new Uri("http://127.0.0.1:9/")), handler: garbage);
        Assert.Equal(-1, await broken.Client.ServerManager.GetServerTimeAsync());
        using var offline = new OrvelloFixture();
        Assert.Equal(-1, await offline.Client.ServerManager.GetServerTimeAsync());
    }

    [Fact]
    public void TheStartFilesReadInTheBackgroundAndTheClientStillStarts()
    {
        using var data = new TempDirectory();
        File.WriteAllText(Path.Combine(data.Path, OrvelloRemoteConfig.LocalCopyName(OrvelloFixture.GameId, "1.0.0")), Documents.Of("stored-1"));
        File.WriteAllText(Path.Combine(data.Path, OrvelloClient.SettingsFileName), "{\"deviceId\":\"kept-id\",\"source\":\"s\"}");
        // With inline reading off, the files are read apart from Init, so the values are asserted
        // only after Start has run the client to Initialized.
        using var run = new OrvelloFixture(data.Path, inlineFiles: false);
        run.Start();

        Assert.Equal(("stored-1", "kept-id", "s"), (run.Client.RemoteConfigState.Version, run.Client.DeviceId, run.Client.Source));
        Assert.False(run.OnConsole(LogType.Error, OrvelloClient.SettingsInvalid));
    }
}

/// <summary>Answers every request with one status and body, and keeps what was asked.</summary>
internal sealed class StubHandler(HttpStatusCode status, string body) : HttpMessageHandler
{
    /// <summary>
    /// The list is its own lock, since requests may arrive on a different thread from the one that
    /// reads them.
    /// </summary>
    private readonly List<(Uri Uri, string? Authorization)> _requests = [];

    public IReadOnlyList<(Uri Uri, string? Authorization)> Requests
    {
        get
        {
            lock (_requests)
            {
                // Returns a copy, so a caller can enumerate it while further requests are added.
                return [.. _requests];
            }
        }
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        lock (_requests)
        {
            _requests.Add((request.RequestUri!, request.Headers.Authorization?.ToString()));
        }

        // A new response for each call, because a response's content can be consumed and disposed
        // by its receiver.
        return Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body) });
    }
}

/// <summary>Holds every request until the test answers.</summary>
internal sealed class HeldHandler(Task<HttpResponseMessage> answer) : HttpMessageHandler
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        answer.WaitAsync(cancellationToken);
}
