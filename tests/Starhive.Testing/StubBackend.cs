using System.Net;
using System.Text;
using Engine;
using OrvelloSpace;
using Platform;
using Platform.Backend;
using Platform.Orvello;

namespace Starhive.Testing;

/// <summary>How a stand-in of an outside service behaves.</summary>
public enum Hostility
{
    /// <summary>It never answers.</summary>
    Silent,

    /// <summary>It throws where it should answer.</summary>
    Throws,

    /// <summary>It answers with something that is not an answer.</summary>
    Garbage,
}

/// <summary>
/// The publisher back-end in process, as an HTTP handler: it serves a configuration document for
/// "mobile/configs/…" and 404 for everything else, or behaves as <see cref="Hostility"/> says. No
/// socket is opened.
/// </summary>
public sealed class StubBackend(Func<string>? document = null, Hostility? hostility = null) : HttpMessageHandler
{
    /// <summary>The address the client is told; the handler answers before anything reaches it.</summary>
    public const string Address = "http://127.0.0.1:9/";

    public const string Token = "stub-backend-token";

    private int _requests;

    /// <summary>How many requests came.</summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>
    /// Makes the game's back-end client talk to this handler: the client the platform makes by
    /// default, but online at <see cref="Address"/> through this handler, with its events kept in an
    /// outbox of the data directory (nothing is sent).
    /// </summary>
    /// <param name="engine">The game's engine.</param>
    /// <param name="platform">The game's platform.</param>
    /// <param name="configTimeout">How long the start waits for the configuration (game time); the client's own bound when null.</param>
    public void Install(EngineContext engine, QuillonPlatform platform, TimeSpan? configTimeout = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(platform);
        if (!BackendSettings.TryCreate(Address, Token, "the test", "the test", out var backend, out string error))
        {
            throw new InvalidOperationException(error);
        }

        engine.Services.Set(new OrvelloTransport(new OrvelloTransportOptions { DataDirectory = platform.DataDirectory }));
        platform.BackendClientFactory = () => platform.CreateDefaultBackendClient(backend, this, configTimeout ?? OrvelloClientOptions.DefaultConfigTimeout);
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(request);
        Interlocked.Increment(ref _requests);
        switch (hostility)
        {
            case Hostility.Silent:
                await Task.Delay(Timeout.Infinite, cancellationToken).ConfigureAwait(false);
                break;
            case Hostility.Throws:
                throw new HttpRequestException("the stand-in back-end broke");
            case Hostility.Garbage:
                return new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent([0xFF, 0xFE, (byte)'{', 0x00, (byte)'g']) };
        }

        string path = request.RequestUri?.AbsolutePath ?? string.Empty;
        if (document is not null && path.StartsWith("/mobile/configs/", StringComparison.Ordinal))
        {
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(document(), Encoding.UTF8, "application/json") };
        }

        return new HttpResponseMessage(HttpStatusCode.NotFound);
    }
}
