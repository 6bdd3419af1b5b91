using System.Net;
using System.Text.Json;

namespace Platform.Backend;

/// <summary>
/// Where the publisher back-end is and the bearer token it wants. One address serves everything
/// (configuration, probe, server time, events, exception reports). With no address the SDK is
/// offline and makes no request at all. The token is a setting and never appears in a log line or
/// in <see cref="ToString"/>; it travels only over HTTPS, or plain HTTP to this machine.
/// </summary>
public sealed class BackendSettings
{
    public const string AddressOption = "--backend";
    public const string AddressVariable = "STARHIVE_BACKEND";
    public const string TokenVariable = "STARHIVE_BACKEND_TOKEN";
    public const string DefaultsResource = "Platform/Backend/BackendDefaults.json";

    private BackendSettings(Uri? address, string token, string tokenSource)
    {
        Address = address;
        Token = token;
        TokenSource = tokenSource;
    }

    /// <summary>No back-end: nothing is ever sent.</summary>
    public static BackendSettings Offline { get; } = new(null, string.Empty, "none");

    /// <summary>
    /// The back-end of a replay of a session that talked to one: online, so the game takes the
    /// paths it took, but every request is refused before it leaves (<see cref="NewHandler"/>); the
    /// answers that decide the game's course come from the replay.
    /// </summary>
    public static BackendSettings Replayed { get; } = new(new Uri("http://127.0.0.1:9/"), "replay", "a replay") { SendsNothing = true };

    /// <summary>Every request is refused in process: nothing is sent (a replay's back-end).</summary>
    public bool SendsNothing { get; private init; }

    /// <summary>The back-end's base address, ending in "/"; null when offline.</summary>
    public Uri? Address { get; }

    public bool IsOnline => Address is not null;

    /// <summary>The bearer token. Hand it to the transport and the request headers only; never log it.</summary>
    public string Token { get; }

    /// <summary>Where the token came from ("the environment variable ...", "the packaged settings").</summary>
    public string TokenSource { get; }

    /// <summary>The address of a path under the back-end ("events", "info", "/remoteConfig").</summary>
    public Uri Resolve(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Address is null)
        {
            throw new InvalidOperationException("No back-end is set: the SDK is offline.");
        }

        return new Uri(Address, path.TrimStart('/'));
    }

    public override string ToString() => Address is null ? "offline" : Address.ToString();

    /// <summary>
    /// Settings from the command line and the environment: the address from "--backend URL" (or
    /// "--backend=URL"), else <see cref="AddressVariable"/>, else offline; the token from
    /// <see cref="TokenVariable"/>, else <paramref name="packagedToken"/>. Other arguments are left
    /// to the caller. False with a one-line reason (never holding the token) on bad input.
    /// </summary>
    public static bool TryParse(
        IReadOnlyList<string> args,
        Func<string, string?> environment,
        string? packagedToken,
        out BackendSettings settings,
        out string error) =>
        TryParse(args, environment, () => packagedToken, out settings, out error);

    /// <summary>
    /// As <see cref="TryParse(IReadOnlyList{string}, Func{string, string?}, string?, out BackendSettings, out string)"/>,
    /// reading the packaged token only when an address is given and the environment holds no token
    /// (the offline start, the usual one, reads no resource).
    /// </summary>
    public static bool TryParse(
        IReadOnlyList<string> args,
        Func<string, string?> environment,
        Func<string?> readPackagedToken,
        out BackendSettings settings,
        out string error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(readPackagedToken);
        ArgumentNullException.ThrowIfNull(environment);
        settings = Offline;
        string? address = null;
        string origin = AddressOption;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? value = null;
            if (arg == AddressOption)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = AddressOption + " needs a URL";
                    return false;
                }

                value = args[++i];
            }
            else if (arg.StartsWith(AddressOption + "=", StringComparison.Ordinal))
            {
                value = arg[(AddressOption.Length + 1)..];
            }

            if (value is not null)
            {
                if (address is not null)
                {
                    error = AddressOption + " given twice";
                    return false;
                }

                address = value;
            }
        }

        if (address is null && environment(AddressVariable) is { Length: > 0 } fromEnvironment)
        {
            address = fromEnvironment.Trim();
            origin = "the environment variable " + AddressVariable;
        }

        if (address is null)
        {
            error = string.Empty;
            return true;
        }

        string token;
        string source;
        if (environment(TokenVariable) is { Length: > 0 } tokenFromEnvironment)
        {
            token = tokenFromEnvironment.Trim();
            source = "the environment variable " + TokenVariable;
        }
        else
        {
            token = readPackagedToken() ?? string.Empty;
            source = "the packaged settings";
        }

        return TryCreate(address, token, source, origin, out settings, out error);
    }

    /// <summary>Checks an address and a token: HTTPS, or HTTP to a loopback address; a token without spaces.</summary>
    public static bool TryCreate(string address, string token, string tokenSource, string origin, out BackendSettings settings, out string error)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(token);
        settings = Offline;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            error = "the back-end address from " + origin + " must be an http:// or https:// URL: \"" + address + "\"";
            return false;
        }

        if (uri.UserInfo.Length > 0)
        {
            error = "the back-end address from " + origin + " must not hold a user name or password";
            return false;
        }

        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            error = "the back-end address from " + origin + " must not hold a query or fragment: \"" + address + "\"";
            return false;
        }

        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            error = "the back-end address from " + origin + " uses plain HTTP to another machine (" + uri.Host
                + "): use https://, or http:// only to localhost";
            return false;
        }

        if (token.Length == 0)
        {
            error = "no back-end token: set " + TokenVariable;
            return false;
        }

        if (token.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
        {
            error = "the back-end token from " + tokenSource + " holds spaces or control characters";
            return false;
        }

        var baseAddress = new UriBuilder(uri) { Path = uri.AbsolutePath.EndsWith('/') ? uri.AbsolutePath : uri.AbsolutePath + "/" }.Uri;
        settings = new BackendSettings(baseAddress, token, tokenSource);
        error = string.Empty;
        return true;
    }

    /// <summary>The token packaged with the SDK (the local back-end's development token), or null.</summary>
    public static string? PackagedToken()
    {
        using var stream = typeof(BackendSettings).Assembly.GetManifestResourceStream(DefaultsResource);
        if (stream is null)
        {
            return null;
        }

        using var document = JsonDocument.Parse(stream);
        return document.RootElement.TryGetProperty("token", out var token) && token.ValueKind == JsonValueKind.String ? token.GetString() : null;
    }

    /// <summary>
    /// The HTTP handler every back-end request goes through: the system's certificate checks (never
    /// replaced), and no redirects, so the token is never carried to another address.
    /// </summary>
    public static HttpMessageHandler CreateHandler() => new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(5),
    };

    /// <summary>The handler for requests to this back-end: <see cref="CreateHandler"/>, or one that refuses every request when it <see cref="SendsNothing"/>.</summary>
    public HttpMessageHandler NewHandler() => SendsNothing ? new RefusingHandler() : CreateHandler();

    private sealed class RefusingHandler : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromException<HttpResponseMessage>(new HttpRequestException("a replay sends nothing to the back-end"));
    }

    private static bool IsLoopback(Uri uri)
    {
        if (uri.IsLoopback)
        {
            return true;
        }

        return IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip);
    }
}
