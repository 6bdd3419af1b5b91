using System.Text;

namespace Backend;

/// <summary>
/// Who may use which path. The start-up probe is open; the page and the read-outs are open on a
/// loopback address and beyond it take the read token or the bearer token; every other path,
/// including one that does not exist, takes the bearer token. A browser may give either token for the
/// page and the read-outs as the password of HTTP Basic. An endpoint says which it is by
/// carrying <see cref="Open"/> or <see cref="ReadOut"/> in its metadata.
/// </summary>
public sealed class Access
{
    /// <summary>Metadata of the endpoints anyone may use.</summary>
    public static readonly object Open = new Mark("open");

    /// <summary>Metadata of the endpoints that show what arrived.</summary>
    public static readonly object ReadOut = new Mark("read-out");

    private readonly BearerToken _token;
    private readonly BearerToken? _readToken;
    private readonly bool _beyondLoopback;

    public Access(BearerToken token, BearerToken? readToken, bool beyondLoopback)
    {
        _token = token;
        _readToken = readToken;
        _beyondLoopback = beyondLoopback;
    }

    /// <summary>Lets the request through, or answers 401 and logs why (never any part of the header).</summary>
    public Task CheckAsync(HttpContext context, RequestDelegate next, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(next);
        var metadata = context.GetEndpoint()?.Metadata;
        bool open = metadata?.Contains(Open) == true;
        bool readOut = metadata?.Contains(ReadOut) == true;
        if (open || (readOut && !_beyondLoopback))
        {
            return next(context);
        }

        var request = context.Request;
        string authorization = request.Headers.Authorization.ToString();
        string? reason = _token.Check(authorization);
        if (reason is not null && readOut)
        {
            // a browser sends the token as the password of its login dialog
            string? password = BasicPassword(authorization);
            if (password is not null)
            {
                reason = _token.Matches(password) || _readToken?.Matches(password) == true ? null : "wrong password";
            }
            else if (_readToken is not null && _readToken.Check(authorization) is null)
            {
                reason = null;
            }
        }

        if (reason is null)
        {
            return next(context);
        }

        log.LogWarning("Refused {Method} {Path}: {Reason}", request.Method, request.Path.Value, reason);
        context.Response.Headers.WWWAuthenticate = readOut ? "Bearer, Basic realm=\"Starhive back-end\", charset=\"UTF-8\"" : "Bearer";
        return Results.Json(new Dictionary<string, string> { ["error"] = reason }, statusCode: StatusCodes.Status401Unauthorized).ExecuteAsync(context);
    }

    /// <summary>The password of an "Authorization: Basic ..." header; null for another scheme or a malformed value.</summary>
    private static string? BasicPassword(string authorization)
    {
        const string Scheme = "Basic ";
        if (!authorization.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase) || authorization.Length > 8192)
        {
            return null;
        }

        var bytes = new byte[authorization.Length];
        if (!Convert.TryFromBase64String(authorization[Scheme.Length..].Trim(), bytes, out int length))
        {
            return null;
        }

        string credentials;
        try
        {
            credentials = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, 0, length);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }

        int colon = credentials.IndexOf(':', StringComparison.Ordinal);
        return colon < 0 ? null : credentials[(colon + 1)..];
    }

    private sealed record Mark(string Name);
}
