using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using TestSupport;

namespace Backend.Testing;

/// <summary>The back-end started in-process on a loopback port, with its own store and a captured log.</summary>
public sealed class LocalBackend : IAsyncDisposable
{
    public const string TestToken = "test-token.c2VjcmV0LXRlc3QtdG9rZW4.Zm9yLXRoZS1sb2NhbC1iYWNrZW5k";

    private readonly TempDirectory? _ownDirectory;

    private LocalBackend(BackendServer server, CapturedLog log, TempDirectory? ownDirectory, HttpMessageHandler? handler)
    {
        Server = server;
        Log = log;
        _ownDirectory = ownDirectory;
        Client = handler is null ? new HttpClient() : new HttpClient(handler);
        Client.BaseAddress = server.BaseAddress;
    }

    public BackendServer Server { get; }

    public CapturedLog Log { get; }

    /// <summary>A client for the back-end without a token; see <see cref="Authorized"/>.</summary>
    public HttpClient Client { get; }

    public Uri BaseAddress => Server.BaseAddress;

    /// <summary>
    /// Starts a back-end. <paramref name="port"/> 0 picks a free one; <paramref name="dataDirectory"/>
    /// null uses a fresh temp folder; <paramref name="pipeline"/> adds middleware in front of the endpoints.
    /// </summary>
    public static async Task<LocalBackend> StartAsync(
        int port = 0,
        string? dataDirectory = null,
        Action<WebApplication>? pipeline = null,
        string? configPath = null)
    {
        var own = dataDirectory is null ? new TempDirectory() : null;
        var options = new BackendOptions
        {
            Host = "127.0.0.1",
            Port = port,
            DataDirectory = dataDirectory ?? own!.Path,
            Token = TestToken,
            ConfigPath = configPath ?? BackendOptions.DefaultConfigPath,
        };
        return await StartAsync(options, own, pipeline, handler: null);
    }

    /// <summary>
    /// Starts a back-end with the options <paramref name="options"/> makes from a fresh temp folder
    /// (for its data), such as one bound beyond loopback; <see cref="Client"/> sends through
    /// <paramref name="handler"/> when given (a client that trusts a test certificate).
    /// </summary>
    public static async Task<LocalBackend> StartAsync(Func<string, BackendOptions> options, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var own = new TempDirectory();
        try
        {
            return await StartAsync(options(own.Path), own, pipeline: null, handler);
        }
        catch
        {
            own.Dispose();
            handler?.Dispose();
            throw;
        }
    }

    private static async Task<LocalBackend> StartAsync(BackendOptions options, TempDirectory? own, Action<WebApplication>? pipeline, HttpMessageHandler? handler)
    {
        var log = new CapturedLog();
        var server = await BackendServer.StartAsync(
            options,
            logging: builder =>
            {
                builder.SetMinimumLevel(LogLevel.Trace);
                builder.AddProvider(log);
            },
            pipeline: pipeline);
        return new LocalBackend(server, log, own, handler);
    }

    /// <summary>A loopback port that nothing listens on at the moment of the call.</summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>A request carrying <paramref name="token"/> (the test token unless given).</summary>
    public static HttpRequestMessage Authorized(HttpMethod method, string path, string? token = TestToken, HttpContent? content = null)
    {
        var request = new HttpRequestMessage(method, path) { Content = content };
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        return request;
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        _ownDirectory?.Dispose();
    }
}
