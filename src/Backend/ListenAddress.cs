using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Backend;

/// <summary>
/// One address the back-end listens on: from --host and --port, or one entry of --urls. The host is
/// an IP address written in full, "localhost" (the IPv4 loopback) or "*" (every address).
/// </summary>
public sealed record ListenAddress
{
    /// <summary>Longest part of an unreadable value that an error message repeats.</summary>
    public const int QuotedChars = 80;

    private ListenAddress(string host, IPAddress? address, int port, bool https)
    {
        Host = host;
        Address = address;
        Port = port;
        Https = https;
    }

    /// <summary>"localhost", "*" or the address as the system writes it.</summary>
    public string Host { get; }

    /// <summary>The address to bind; null for "localhost" (the IPv4 loopback) and for "*" (every address).</summary>
    public IPAddress? Address { get; }

    public int Port { get; }

    public bool Https { get; }

    /// <summary>Whether only this machine can reach the address.</summary>
    public bool IsLoopback => Host == "localhost" || (Address is not null && IPAddress.IsLoopback(Address));

    /// <summary>Whether the address is every address of the machine.</summary>
    public bool IsAny => Host == "*";

    /// <summary>The same address served over plain HTTP or HTTPS.</summary>
    public ListenAddress WithHttps(bool https) => new(Host, Address, Port, https);

    public override string ToString() =>
        (Https ? "https" : "http") + "://"
        + (Address is { AddressFamily: AddressFamily.InterNetworkV6 } ? "[" + Host + "]" : Host)
        + ":" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>The value of --host: false with the reason when it is no address this program listens on.</summary>
    public static bool TryParseHost(string text, int port, bool https, out ListenAddress? address, out string error)
    {
        ArgumentNullException.ThrowIfNull(text);
        address = null;
        if (text.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            address = new ListenAddress("localhost", null, port, https);
            error = string.Empty;
            return true;
        }

        string inner = text.Length > 2 && text[0] == '[' && text[^1] == ']' && text.Contains(':', StringComparison.Ordinal) ? text[1..^1] : text;
        if (!TryParseAddress(inner, out var ip))
        {
            error = "must be an IP address written in full (such as 127.0.0.1, 0.0.0.0, ::1 or ::) or localhost: " + Quote(text);
            return false;
        }

        // an IPv4 address written in its IPv6 form is bound as the IPv4 address it names
        if (ip!.IsIPv4MappedToIPv6)
        {
            ip = ip.MapToIPv4();
        }

        address = new ListenAddress(ip.ToString(), ip, port, https);
        error = string.Empty;
        return true;
    }

    /// <summary>
    /// One entry of --urls, in the ASP.NET Core form scheme://host[:port][/]: the scheme http or
    /// https, the host an IP address (IPv6 in brackets), localhost, or * or + for every address; the
    /// port defaults to 80 or 443.
    /// </summary>
    public static bool TryParseUrl(string text, out ListenAddress? address, out string error)
    {
        ArgumentNullException.ThrowIfNull(text);
        address = null;
        bool https;
        string rest;
        if (text.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
        {
            https = false;
            rest = text["http://".Length..];
        }
        else if (text.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            https = true;
            rest = text["https://".Length..];
        }
        else
        {
            error = "must start with http:// or https://: " + Quote(text);
            return false;
        }

        if (rest.EndsWith('/'))
        {
            rest = rest[..^1];
        }

        if (rest.Contains('/', StringComparison.Ordinal) || rest.Contains('?', StringComparison.Ordinal) || rest.Contains('#', StringComparison.Ordinal))
        {
            error = "must be scheme://host:port with no path: " + Quote(text);
            return false;
        }

        string host = rest;
        string? portText = null;
        if (rest.StartsWith('['))
        {
            int close = rest.IndexOf(']', StringComparison.Ordinal);
            if (close < 0 || (close + 1 < rest.Length && rest[close + 1] != ':'))
            {
                error = "has an IPv6 address without its closing ] or with something other than :port after it: " + Quote(text);
                return false;
            }

            host = rest[..(close + 1)];
            portText = close + 1 < rest.Length ? rest[(close + 2)..] : null;
        }
        else if (rest.LastIndexOf(':') is int colon and >= 0)
        {
            host = rest[..colon];
            portText = rest[(colon + 1)..];
        }

        int port = https ? 443 : 80;
        if (portText is not null && !TryParsePort(portText, out port))
        {
            error = "has a port that is not a whole number from 0 to 65535: " + Quote(text);
            return false;
        }

        if (host is "*" or "+")
        {
            address = new ListenAddress("*", null, port, https);
            error = string.Empty;
            return true;
        }

        if (host.Length == 0 || !TryParseHost(host, port, https, out address, out _))
        {
            error = "must name an IP address written in full, localhost, or * for every address: " + Quote(text);
            return false;
        }

        error = string.Empty;
        return true;
    }

    public static bool TryParsePort(string text, out int port) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535 && text.Length <= 5;

    /// <summary>A value for an error message, in quotes, cut when it is long, control characters (a terminal's escapes) shown as "?".</summary>
    public static string Quote(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        string shown = new([.. value.Take(QuotedChars).Select(c => char.IsControl(c) ? '?' : c)]);
        return "\"" + shown + "\"" + (value.Length <= QuotedChars ? string.Empty : "... (" + value.Length.ToString(CultureInfo.InvariantCulture) + " characters)");
    }

    /// <summary>
    /// An IPv4 address as four decimal numbers without leading zeros (the system would also read
    /// "127.1" or "010.0.0.1", the latter as octal), or an IPv6 address.
    /// </summary>
    private static bool TryParseAddress(string text, out IPAddress? address)
    {
        address = null;
        if (text.Contains(':', StringComparison.Ordinal))
        {
            // the system reads "[::1]:80" too, and drops the port
            return !text.Contains('[', StringComparison.Ordinal)
                && !text.Contains(']', StringComparison.Ordinal)
                && IPAddress.TryParse(text, out address)
                && address.AddressFamily == AddressFamily.InterNetworkV6;
        }

        string[] parts = text.Split('.');
        if (parts.Length != 4 || parts.Any(p => p.Length is 0 or > 3 || !p.All(char.IsAsciiDigit) || (p.Length > 1 && p[0] == '0')))
        {
            return false;
        }

        return IPAddress.TryParse(text, out address) && address.AddressFamily == AddressFamily.InterNetwork;
    }
}
