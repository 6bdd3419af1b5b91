namespace Backend;

/// <summary>
/// Who may use which path. The start-up probe is open; the page and the read-outs are open on a
/// loopback address and beyond it take the read token or the bearer token; every other path,
/// including one that does not exist, takes the bearer token. An endpoint says which it is by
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
        if (reason is not null && readOut && _readToken is not null)
        {
            reason = _readToken.Check(authorization) is null ? null : reason;
        }

        if (reason is null)
        {
            return next(context);
        }

        log.LogWarning("Refused {Method} {Path}: {Reason}", request.Method, request.Path.Value, reason);
        context.Response.Headers.WWWAuthenticate = "Bearer";
        return Results.Json(new Dictionary<string, string> { ["error"] = reason }, statusCode: StatusCodes.Status401Unauthorized).ExecuteAsync(context);
    }

    private sealed record Mark(string Name);
}
