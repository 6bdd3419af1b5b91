using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;

namespace Backend;

/// <summary>
/// The local publisher back-end: the configuration document, the start-up probe, server time, game
/// events and exception reports, and a page that lists what arrived. Started by the program or, in
/// tests, in-process on a free port.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    public const long MaxBodyBytes = 4 * 1024 * 1024;

    private readonly WebApplication _app;
    private readonly IDisposable? _certificate;

    private BackendServer(WebApplication app, BackendStore store, ConfigDocument config, Uri baseAddress, IReadOnlyList<string> boundAddresses, IDisposable? certificate)
    {
        _app = app;
        _certificate = certificate;
        Store = store;
        Config = config;
        BaseAddress = baseAddress;
        BoundAddresses = boundAddresses;
    }

    /// <summary>The address this machine reaches everything under, ending in "/" (a loopback address, with the port bound).</summary>
    public Uri BaseAddress { get; }

    /// <summary>The addresses the server has bound, as the server reports them (with the real port when 0 was asked for).</summary>
    public IReadOnlyList<string> BoundAddresses { get; }

    public BackendStore Store { get; }

    public ConfigDocument Config { get; }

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
            var config = new ConfigDocument(options.ConfigPath, message => log.LogWarning("{Message}", message));
            store = OpenStore(options.DataDirectory);
            pipeline?.Invoke(app);
            var access = new Access(
                new BearerToken(options.Token),
                options.ReadToken is null ? null : new BearerToken(options.ReadToken),
                options.BeyondLoopback);
            app.Use((context, next) => access.CheckAsync(context, next, log));
            Map(app, store, config, log);
            await app.StartAsync(cancellation);

            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.ToList();
            if (!options.BeyondLoopback && bound.FirstOrDefault(a => !IsLoopback(a)) is { } exposed)
            {
                throw new InvalidDataException("the server bound " + exposed + ", beyond loopback, without being asked to; refusing to serve it without a token");
            }

            var first = new Uri(bound[0]);
            var baseAddress = new UriBuilder(first) { Host = first.Host == "[::1]" ? "[::1]" : "127.0.0.1", Path = "/" }.Uri;
            return new BackendServer(app, store, config, baseAddress, bound, certificate);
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

    /// <summary>The store in <paramref name="directory"/>; one that cannot be opened is an error naming it and the reason.</summary>
    private static BackendStore OpenStore(string directory)
    {
        try
        {
            return new BackendStore(directory);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException(Path.Combine(directory, "backend.db") + ": the store cannot be opened: " + ex.Message, ex);
        }
    }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        Store.Dispose();
        _certificate?.Dispose();
    }

    private static long NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static void Map(WebApplication app, BackendStore store, ConfigDocument config, ILogger log)
    {
        // the start-up probe carries no headers: it learns only the time, so it needs no token
        app.MapGet("/remoteConfig", () => Results.Json(new Dictionary<string, long> { ["timestamp"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds() }))
            .WithMetadata(Access.Open);

        // the game's paths need the bearer token (the endpoints without a mark)
        var secured = app.MapGroup("/");

        secured.MapGet("/mobile/configs/{gameId}/{version}", (string gameId, string version) =>
        {
            log.LogInformation("Configuration requested for game {GameId}, version {Version}", gameId, version);
            return Results.Text(config.Text, "application/json");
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

                store.AddException(report, NowMs());
                return Results.Json(new Dictionary<string, int> { ["accepted"] = 1 });
            }
        });

        // what arrived: open to the person at this machine, beyond loopback for the read token too
        var readOuts = app.MapGroup("/").WithMetadata(Access.ReadOut);
        readOuts.MapGet("/", (string? name) => Results.Content(StatusPage.Render(store, name, config.Path, DateTimeOffset.UtcNow), "text/html; charset=utf-8"));
        readOuts.MapGet("/events", (string? name, int? limit) => Results.Json(store.LatestEvents(name, Math.Clamp(limit ?? 100, 1, 10_000)), JsonOptions));
        readOuts.MapGet("/exceptions", (int? limit) => Results.Json(store.LatestExceptions(Math.Clamp(limit ?? 100, 1, 10_000)), JsonOptions));
    }

    private static readonly JsonSerializerOptions JsonOptions = new(JsonSerializerDefaults.Web) { PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower };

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

    private static IResult BadRequest(ILogger log, string path, string error)
    {
        log.LogWarning("Refused a body posted to {Path}: {Error}", path, error);
        return Results.Json(new Dictionary<string, string> { ["error"] = error }, statusCode: StatusCodes.Status400BadRequest);
    }
}
