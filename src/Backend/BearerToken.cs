using System.Security.Cryptography;
using System.Text;

namespace Backend;

/// <summary>
/// Checks the "Authorization: Bearer ..." header against a configured token in constant time: both
/// sides are hashed first, so neither the content nor the length of the token shows in the time
/// a refusal takes.
/// </summary>
public sealed class BearerToken
{
    private readonly byte[] _expected;

    public BearerToken(string token)
    {
        ArgumentException.ThrowIfNullOrEmpty(token);
        _expected = SHA256.HashData(Encoding.UTF8.GetBytes(token));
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

        return Matches(authorization.AsSpan(Scheme.Length).Trim().ToString()) ? null : "wrong bearer token";
    }

    /// <summary>Whether <paramref name="candidate"/> is the token.</summary>
    public bool Matches(string candidate)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(candidate)), _expected);
    }
}
