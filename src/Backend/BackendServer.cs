using System.Globalization;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Backend;

/// <summary>
/// The publisher back-end: the configuration document (one, or one per experiment cohort), the
/// start-up probe, server time, game events and exception reports, and the publisher's views of
/// them (funnel, retention, ads, health) as JSON under /api and as a page. It keeps no state of its
/// own beyond its store, so several instances may share one PostgreSQL database. Started by the
/// program or, in tests, in-process on a free port.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    /// <summary>
    /// 4,194,304 bytes. Kestrel enforces it while the body is read and throws
    /// BadHttpRequestException beyond it, which ReadJsonAsync turns into an ordinary 400 answer.
    /// </summary>
    public const long MaxBodyBytes = 4 * 1024 * 1024;

    /// <summary>The largest replay kept with an exception report.</summary>
    public const int MaxReplayBytes = 256 * 1024;

    /// <summary>The replay file versions taken (the back-end keeps a replay as it came; the game reads them).</summary>
    public const int MinReplayVersion = 1;

    public const int MaxReplayVersion = 2;

    /// <summary>How often the roll-ups are brought up to date in the background (a view also does it before it answers).</summary>
    public static readonly TimeSpan FoldInterval = TimeSpan.FromSeconds(5);

    private readonly WebApplication _app;
    private readonly IDisposable? _certificate;
    private readonly CancellationTokenSource _stopFolding = new();
    private int _disposed;
    private readonly Task _folding;

    private BackendServer(WebApplication app, BackendStore store, Experiment experiment, Uri baseAddress, IReadOnlyList<string> boundAddresses, IDisposable? certificate, ILogger log)
    {
        _app = app;
        _certificate = certificate;
        _folding = Task.Run(() => FoldAsync(store, log, _stopFolding.Token));
        Store = store;
        Experiment = experiment;
        Config = experiment.Arms[0].Document;
        BaseAddress = baseAddress;
        BoundAddresses = boundAddresses;
    }

    /// <summary>The address this machine reaches everything under, ending in "/" (a loopback address, with the port bound).</summary>
    public Uri BaseAddress { get; }

    /// <summary>The addresses the server has bound, as the server reports them (with the real port when 0 was asked for).</summary>
    public IReadOnlyList<string> BoundAddresses { get; }

    /// <summary>
    /// The same instance the handlers write to. It belongs to this server and is closed by
    /// DisposeAsync, so it must not be used afterwards.
    /// </summary>
    public BackendStore Store { get; }

    /// <summary>The configuration document served (the first cohort's in an experiment).</summary>
    public ConfigDocument Config { get; }

    /// <summary>The documents served and to whom: one arm without an experiment.</summary>
    public Experiment Experiment { get; }

    /// <summary>
    /// Starts the back-end. <paramref name="logging"/> replaces the console log (tests capture it);
    /// <paramref name="pipeline"/> adds middleware in front of the endpoints (tests inject faults).
    /// </summary>
    public static async Task<BackendServer> StartAsync(
        BackendOptions options,
        Action<ILoggingBuilder>? logging = null,
        Action<WebApplication>? pipeline = null,
        CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        builder.Logging.ClearProviders();
        if (logging is null)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

            // a failed start is reported once, by the program, without the host's stack trace
            builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
        }
        else
        {
            logging(builder.Logging);
        }

        var listen = options.ListenAddresses();
        var certificate = listen.Any(a => a.Https)
            ? ServerCertificate.Load(
                options.CertificatePath ?? throw new InvalidDataException("HTTPS needs a certificate: pass --cert PATH"),
                options.CertificateKeyPath,
                options.CertificatePassword)
            : null;
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // only the addresses of the options: endpoints from Kestrel's settings would bypass the loopback rules
            kestrel.Configure(new ConfigurationBuilder().Build(), reloadOnChange: false);
            kestrel.Limits.MaxRequestBodySize = MaxBodyBytes;
            foreach (var address in listen)
            {
                void Configure(Microsoft.AspNetCore.Server.Kestrel.Core.ListenOptions listenOptions)
                {
                    if (address.Https)
                    {
                        listenOptions.UseHttps(certificate!);
                    }
                }

                if (address.IsAny)
                {
                    kestrel.ListenAnyIP(address.Port, Configure);
                }
                else
                {
                    kestrel.Listen(address.Address ?? IPAddress.Loopback, address.Port, Configure);
                }
            }
        });

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Backend");
        BackendStore? store = null;
        try
        {
            void Warn(string message) => log.LogWarning("{Message}", message);
            var experiment = options.Experiment is { } arms
                ? Experiment.Load(arms, Warn)
                : new Experiment([new ExperimentArm(string.Empty, new ConfigDocument(options.ConfigPath, Warn), 1)]);
            store = OpenStore(options);
            pipeline?.Invoke(app);
            var access = new Access(
                new BearerToken(options.Token),
                options.ReadToken is null ? null : new BearerToken(options.ReadToken),
                options.BeyondLoopback);
            app.Use((context, next) => access.CheckAsync(context, next, log));

            // a store that fails (a database server gone, a full disk) is a 503 the game retries, not a crash with a stack trace
            app.Use(async (context, next) =>
            {
                try
                {
                    await next(context);
                }
                catch (DbException ex) when (!context.Response.HasStarted)
                {
                    log.LogWarning("The store failed on {Method} {Path}: {Reason}", context.Request.Method, context.Request.Path.Value, ex.Message);
                    context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                    await context.Response.WriteAsJsonAsync(new Dictionary<string, string> { ["error"] = "the store is not available; try again later" });
                }
            });
            Map(app, store, experiment, log);
            await app.StartAsync(cancellation);

            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.ToList();
            if (!options.BeyondLoopback && bound.FirstOrDefault(a => !IsLoopback(a)) is { } exposed)
            {
                throw new InvalidDataException("the server bound " + exposed + ", beyond loopback, without being asked to; refusing to serve it without a token");
            }

            var first = new Uri(bound[0]);
            var baseAddress = new UriBuilder(first) { Host = first.Host == "[::1]" ? "[::1]" : "127.0.0.1", Path = "/" }.Uri;
            return new BackendServer(app, store, experiment, baseAddress, bound, certificate, log);
        }
        catch
        {
            store?.Dispose();
            await app.DisposeAsync();
            certificate?.Dispose();
            throw;
        }
    }

    private static bool IsLoopback(string boundAddress) =>
        Uri.TryCreate(boundAddress, UriKind.Absolute, out var uri)
        && IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address)
        && IPAddress.IsLoopback(address);

    /// <summary>The store the options name; one that cannot be opened is an error naming it (never with a password) and the reason.</summary>
    private static BackendStore OpenStore(BackendOptions options)
    {
        if (options.Database is { } database)
        {
            string where = DatabaseAddress.Describe(new Npgsql.NpgsqlConnectionStringBuilder(database));
            try
            {
                return new PostgresBackendStore(database);
            }
            catch (Exception ex) when (ex is DbException or IOException or TimeoutException or InvalidOperationException or ArgumentException)
            {
                throw new InvalidDataException(where + ": the store cannot be opened: " + ex.Message, ex);
            }
        }

        try
        {
            return new SqliteBackendStore(options.DataDirectory);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException(Path.Combine(options.DataDirectory, "backend.db") + ": the store cannot be opened: " + ex.Message, ex);
        }
    }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    /// <summary>Stops and releases the server; a second call does nothing.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        await _app.StopAsync();
        await _stopFolding.CancelAsync();
        await _folding;
        _stopFolding.Dispose();
        await _app.DisposeAsync();
        Store.Dispose();
        _certificate?.Dispose();
    }

    /// <summary>Folds new events into the roll-ups every <see cref="FoldInterval"/>; a failing store is logged once per streak.</summary>
    private static async Task FoldAsync(BackendStore store, ILogger log, CancellationToken stop)
    {
        bool failing = false;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                store.RefreshInBackground(stop);
                failing = false;
            }
            catch (Exception ex) when (ex is DbException or InvalidDataException or InvalidOperationException)
            {
                if (!failing)
                {
                    log.LogWarning("Could not bring the views' roll-ups up to date: {Reason}", ex.Message);
                }

                failing = true;
            }

            try
            {
                await Task.Delay(FoldInterval, stop);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    private static long NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static void Map(WebApplication app, BackendStore store, Experiment experiment, ILogger log)
    {
        // the start-up probe carries no headers: it learns only the time, so it needs no token
        app.MapGet("/remoteConfig", () => Results.Json(new Dictionary<string, long> { ["timestamp"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds() }))
            .WithMetadata(Access.Open);

        // the game's paths need the bearer token (the endpoints without a mark)
        var secured = app.MapGroup("/");

        secured.MapGet("/mobile/configs/{gameId}/{version}", (string gameId, string version, HttpRequest request) =>
        {
            string deviceId = request.Query["device_id"].ToString();
            var arm = experiment.Assign(deviceId);
            log.LogInformation("Configuration requested for game {GameId}, version {Version}", gameId, version);

            // the player's app version and cohort, for the views; a request without a usable id is still served
            if (deviceId.Length is > 0 and <= EventBatchReader.MaxIdLength && version.Length <= EventBatchReader.MaxNameLength)
            {
                try
                {
                    store.RecordPlayer(deviceId, version, arm.Cohort, NowMs());
                }
                catch (DbException ex)
                {
                    log.LogWarning("Could not record the player of a configuration request: {Reason}", ex.Message);
                }
            }

            return Results.Text(arm.Document.Text, "application/json");
        });

        secured.MapGet("/info", () => Results.Json(new Dictionary<string, long> { ["ts_int"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds() }));

        secured.MapPost("/events", async (HttpRequest request) =>
        {
            var (root, error) = await ReadJsonAsync(request);
            using (root)
            {
                if (root is null)
                {
                    return BadRequest(log, "/events", error);
                }

                if (!EventBatchReader.TryRead(root.RootElement, out var batch, out error))
                {
                    return BadRequest(log, "/events", error);
                }

                var (accepted, duplicates) = store.AddEvents(batch, NowMs());
                if (duplicates > 0)
                {
                    log.LogInformation("Events: {Accepted} kept, {Duplicates} already kept", accepted, duplicates);
                }

                return Results.Json(new Dictionary<string, int> { ["accepted"] = accepted, ["duplicates"] = duplicates });
            }
        });

        secured.MapPost("/exceptions", async (HttpRequest request) =>
        {
            var (root, error) = await ReadJsonAsync(request);
            using (root)
            {
                if (root is null)
                {
                    return BadRequest(log, "/exceptions", error);
                }

                var body = root.RootElement;
                if (body.ValueKind != JsonValueKind.Object)
                {
                    return BadRequest(log, "/exceptions", "the body must be a JSON object");
                }

                string Field(string key) =>
                    body.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : string.Empty;
                var report = new ReceivedException
                {
                    AppId = Field("app_id"),
                    Platform = Field("platform"),
                    AppVersion = Field("app_version"),
                    QuillonVersion = Field("quillon_version"),
                    Message = Field("message"),
                    StackTrace = Field("stack_trace"),
                    ClientTimestamp = Field("client_timestamp"),
                    ClientId = Field("client_id"),
                };
                if (report.Message.Length == 0)
                {
                    return BadRequest(log, "/exceptions", "message: missing");
                }

                long id = store.AddException(report, NowMs());
                return Results.Json(new Dictionary<string, long> { ["accepted"] = 1, ["id"] = id });
            }
        });

        // the replay of a report's last minutes of play, posted after the report with the id it was given
        secured.MapPost("/replays/{id:long}", async (long id, HttpRequest request) =>
        {
            var (data, error, status) = await ReadReplayAsync(request);
            if (data is null)
            {
                log.LogWarning("Refused a replay posted for report {Id}: {Error}", id, error);
                return Results.Json(new Dictionary<string, string> { ["error"] = error }, statusCode: status);
            }

            if (!store.AddReplay(id, data, NowMs()))
            {
                bool known = store.Replay(id) is not null;
                error = known ? "report " + id + " has a replay already" : "no exception report " + id;
                log.LogWarning("Refused a replay posted for report {Id}: {Error}", id, error);
                return Results.Json(new Dictionary<string, string> { ["error"] = error }, statusCode: known ? StatusCodes.Status409Conflict : StatusCodes.Status404NotFound);
            }

            return Results.Json(new Dictionary<string, long> { ["accepted"] = 1, ["bytes"] = data.Length });
        });

        // what arrived: open to the person at this machine, beyond loopback for the read token too
        var readOuts = app.MapGroup("/").WithMetadata(Access.ReadOut);
        readOuts.MapGet("/", (string? name, string? from, string? to, string? config, string? app, string? sim) =>
            AnalyticsFilter.TryParse(from, to, config, app, sim, out var filter, out string error)
                ? Results.Content(StatusPage.Render(store, experiment, filter, name, DateTimeOffset.UtcNow), "text/html; charset=utf-8")
                : Results.Content("<!DOCTYPE html><p>" + System.Net.WebUtility.HtmlEncode(error) + "</p>", "text/html; charset=utf-8", statusCode: StatusCodes.Status400BadRequest));
        MapView(readOuts, "/api/funnel", (filter, _) => Dashboard.FunnelOf(store, experiment, filter));
        MapView(readOuts, "/api/retention", (filter, now) => Dashboard.RetentionOf(store, experiment, filter, now));
        MapView(readOuts, "/api/ads", (filter, _) => Dashboard.AdsOf(store, experiment, filter));
        MapView(readOuts, "/api/health", (filter, _) => Dashboard.HealthOf(store, experiment, filter));
        MapView(readOuts, "/api/dashboard", (filter, now) => Dashboard.Of(store, experiment, filter, now));
        readOuts.MapGet("/api/experiment", () => Results.Json(
            new
            {
                Running = experiment.IsRunning,
                Cohorts = experiment.Arms.Select(a => new { a.Cohort, Document = Path.GetFileName(a.Document.Path), a.Weight }),
            },
            JsonOptions));
        readOuts.MapGet("/events", (string? name, int? limit) => Results.Json(store.LatestEvents(name, Math.Clamp(limit ?? 100, 1, 10_000)), JsonOptions));
        readOuts.MapGet("/replays/{id:long}", (long id) => store.Replay(id) is { } replay
            ? Results.File(replay, "application/octet-stream", "report-" + id.ToString(CultureInfo.InvariantCulture) + ".replay")
            : Results.Json(new Dictionary<string, string> { ["error"] = "no replay for report " + id }, statusCode: StatusCodes.Status404NotFound));
        readOuts.MapGet("/exceptions", (int? limit) => Results.Json(store.LatestExceptions(Math.Clamp(limit ?? 100, 1, 10_000)), JsonOptions));
    }

    /// <summary>A view under /api with the filter of the query string; a bad filter is a 400 with its reason.</summary>
    private static void MapView<T>(RouteGroupBuilder group, string path, Func<AnalyticsFilter, DateTimeOffset, T> view) =>
        group.MapGet(path, (string? from, string? to, string? config, string? app, string? sim) =>
            AnalyticsFilter.TryParse(from, to, config, app, sim, out var filter, out string error)
                ? Results.Json(view(filter, DateTimeOffset.UtcNow), JsonOptions)
                : Results.Json(new Dictionary<string, string> { ["error"] = error }, statusCode: StatusCodes.Status400BadRequest));

    internal static readonly JsonSerializerOptions JsonOptions = new(JsonSerializerDefaults.Web) { PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower };

    private static async Task<(JsonDocument? Root, string Error)> ReadJsonAsync(HttpRequest request)
    {
        try
        {
            return (await JsonDocument.ParseAsync(request.Body, cancellationToken: request.HttpContext.RequestAborted), string.Empty);
        }
        catch (JsonException ex)
        {
            return (null, "line " + JsonErrorText.Describe(ex));
        }
        catch (BadHttpRequestException ex)
        {
            return (null, ex.Message);
        }
    }

    /// <summary>
    /// A posted replay: at most <see cref="MaxReplayBytes"/>, starting with a replay file's magic
    /// and version; otherwise null, the reason and the status to answer with.
    /// </summary>
    private static async Task<(byte[]? Data, string Error, int Status)> ReadReplayAsync(HttpRequest request)
    {
        if (request.ContentLength > MaxReplayBytes)
        {
            return (null, "a replay may hold at most " + MaxReplayBytes + " bytes", StatusCodes.Status413PayloadTooLarge);
        }

        var buffer = new byte[MaxReplayBytes + 1];
        int length = 0;
        try
        {
            int read;
            while (length < buffer.Length && (read = await request.Body.ReadAsync(buffer.AsMemory(length), request.HttpContext.RequestAborted)) > 0)
            {
                length += read;
            }
        }
        catch (BadHttpRequestException ex)
        {
            return (null, ex.Message, ex.StatusCode);
        }

        if (length > MaxReplayBytes)
        {
            return (null, "a replay may hold at most " + MaxReplayBytes + " bytes", StatusCodes.Status413PayloadTooLarge);
        }

        // "SHREPLAY", u16 version 1 or 2 (the game reads both)
        if (length < 10 || !buffer.AsSpan(0, 8).SequenceEqual("SHREPLAY"u8) || buffer[8] < MinReplayVersion || buffer[8] > MaxReplayVersion || buffer[9] != 0)
        {
            return (null, "the body is not a replay file (version " + MinReplayVersion + " to " + MaxReplayVersion + ")", StatusCodes.Status400BadRequest);
        }

        return (buffer.AsSpan(0, length).ToArray(), string.Empty, StatusCodes.Status200OK);
    }

    private static IResult BadRequest(ILogger log, string path, string error)
    {
        log.LogWarning("Refused a body posted to {Path}: {Error}", path, error);
        return Results.Json(new Dictionary<string, string> { ["error"] = error }, statusCode: StatusCodes.Status400BadRequest);
    }
}
