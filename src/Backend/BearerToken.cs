using System.Security.Cryptography;
using System.Text;

namespace Backend;

/// <summary>Checks the "Authorization: Bearer ..." header against the configured token in constant time.</summary>
public sealed class BearerToken
{
    private readonly byte[] _expected;

    public BearerToken(string token)
    {
        ArgumentException.ThrowIfNullOrEmpty(token);
        _expected = Encoding.UTF8.GetBytes(token);
    }

    /// <summary>Null when the header carries the token, else why not (without any part of the header).</summary>
    public string? Check(string? authorization)
    {
        const string Scheme = "Bearer ";
        if (string.IsNullOrEmpty(authorization))
        {
            return "no bearer token";
        }

        if (!authorization.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
        {
            return "not a bearer token";
        }

        byte[] given = Encoding.UTF8.GetBytes(authorization.AsSpan(Scheme.Length).Trim().ToString());
        return CryptographicOperations.FixedTimeEquals(given, _expected) ? null : "wrong bearer token";
    }
}
