/*
 * Holds the local back-end's settings and builds them from the command line and an environment
 * lookup. TryParse starts from the defaults, lets options override them, checks the host, then
 * picks one token source and checks the token before it creates the object. The token comes from
 * the named file, else the environment variable, else the packaged defaults file, and the last of
 * these is tied to a loopback host. Bad options, hosts and tokens are reported through a false
 * result and an error text.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace Backend;

/// <summary>
/// How the local back-end runs: where it listens, which configuration document it serves, where it
/// keeps what it received and which bearer token it accepts. The token is a setting (environment or
/// a file named on the command line), never a command-line value that would show in a process list.
/// </summary>
public sealed class BackendOptions
{
    public const int DefaultPort = 5280;
    public const string TokenVariable = "STARHIVE_BACKEND_TOKEN";
    public const string DefaultConfigName = "GameConfig_starhive_1.0.0.json";

    public const string Usage =
        "usage: dotnet run --project src/Backend -- [--port N] [--host ADDRESS] [--config PATH] [--data DIR] [--token-file PATH]\n"
        + "  --port N          port to listen on (default 5280; 0 picks a free one)\n"
        + "  --host ADDRESS    address to listen on (default 127.0.0.1)\n"
        + "  --config PATH     configuration document to serve (default: the game's packaged one)\n"
        + "  --data DIR        where received events are kept (default: the user's data folder, Starhive/backend)\n"
        + "  --token-file PATH file holding the bearer token; else " + TokenVariable + "; else the packaged\n"
        + "                    development token, accepted only on a loopback address";

    /// <summary>Address to listen on: an IP address or "localhost".</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>Port to listen on; 0 lets the system pick a free one.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>
    /// Parsing does not check that this file exists.
    /// </summary>
    public string ConfigPath { get; init; } = DefaultConfigPath;

    public string DataDirectory { get; init; } = DefaultDataDirectory();

    /// <summary>The bearer token requests must carry. Never logged or shown.</summary>
    public required string Token { get; init; }

    /// <summary>Where the token came from, for the start-up line (never the token itself).</summary>
    public string TokenSource { get; init; } = "set by the caller";

    /// <summary>
    /// Built from the program's own folder, so the current directory does not matter.
    /// </summary>
    public static string DefaultConfigPath => Path.Combine(AppContext.BaseDirectory, "config", DefaultConfigName);

    public static string DefaultTokenPath => Path.Combine(AppContext.BaseDirectory, "config", "BackendDefaults.json");

    public static string DefaultDataDirectory()
    {
        // A non-empty XDG_DATA_HOME wins on every system, Windows included; an empty one counts as
        // unset. With /srv/d the result is /srv/d/Starhive/backend.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : OperatingSystem.IsWindows()
                ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Starhive", "backend");
    }

    /// <summary>The packaged development token, or null when the defaults file is missing or has none.</summary>
    public static string? PackagedToken(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        using var document = JsonDocument.Parse(File.ReadAllText(path));
        // A token that is present but not a JSON string, such as a number, gives null just like a
        // missing one. Malformed JSON throws a JsonException instead, which TryParse turns into an
        // error text.
        return document.RootElement.TryGetProperty("token", out var token) && token.ValueKind == JsonValueKind.String
            ? token.GetString()
            : null;
    }

    /// <summary>Reads the command line and the environment; false with a one-line reason on bad input.</summary>
    public static bool TryParse(IReadOnlyList<string> args, Func<string, string?> environment, out BackendOptions? options, out string error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(environment);
        // Stays null on each false return; the object is created only after every check has
        // passed.
        options = null;
        string host = "127.0.0.1";
        int port = DefaultPort;
        string config = DefaultConfigPath;
        string data = DefaultDataDirectory();
        string? tokenFile = null;
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            // Names are matched exactly, including case, and before the value is looked at, so an
            // unknown last argument is reported as unknown rather than as lacking a value.
            if (name is not ("--port" or "--host" or "--config" or "--data" or "--token-file"))
            {
                error = "unknown option \"" + name + "\"";
                return false;
            }

            if (i + 1 >= args.Count)
            {
                error = name + " needs a value";
                return false;
            }

            // Moves the index past the value, so the loop continues at the next option name. An
            // option given twice keeps its last value.
            string value = args[++i];
            switch (name)
            {
                case "--port":
                    // NumberStyles.None accepts digits alone, so "-1", "+80" and " 80" fail to
                    // parse and no lower bound check is needed. "70000" parses but is refused by
                    // the upper bound.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    {
                        error = "--port must be a whole number from 0 to 65535: \"" + value + "\"";
                        return false;
                    }

                    break;
                case "--host":
                    host = value;
                    break;
                case "--config":
                    // Relative paths given on the command line are resolved against the current
                    // directory here, so a later change of directory does not affect them.
                    config = Path.GetFullPath(value);
                    break;
                case "--data":
                    data = Path.GetFullPath(value);
                    break;
                // Can only be --token-file, since the check above let no other name through.
                default:
                    tokenFile = Path.GetFullPath(value);
                    break;
            }
        }

        // Checked after the loop, so the default and a given value take the same path. Host names
        // other than localhost are refused without any lookup.
        if (!host.Equals("localhost", StringComparison.OrdinalIgnoreCase) && !IPAddress.TryParse(host, out _))
        {
            error = "--host must be an IP address or localhost: \"" + host + "\"";
            return false;
        }

        string? token;
        string source;
        // The first source that is present decides: if its token turns out to be unusable, parsing
        // fails rather than trying the next source.
        if (tokenFile is not null)
        {
            if (!File.Exists(tokenFile))
            {
                error = "token file not found: " + tokenFile;
                return false;
            }

            // Trimming drops the line break that editors usually leave at the end of a file.
            token = File.ReadAllText(tokenFile).Trim();
            source = "the token file " + tokenFile;
        }
        else if (environment(TokenVariable) is { Length: > 0 } fromEnvironment)
        {
            token = fromEnvironment.Trim();
            source = "the environment variable " + TokenVariable;
        }
        else
        {
            try
            {
                token = PackagedToken(DefaultTokenPath);
            }
            catch (JsonException ex)
            {
                // The exception counts lines from zero, so one is added to match what an editor
                // shows.
                error = DefaultTokenPath + ":" + (ex.LineNumber + 1) + ": " + ex.Message;
                return false;
            }

            if (token is null)
            {
                error = "no bearer token: set " + TokenVariable + " or pass --token-file PATH";
                return false;
            }

            // This limit applies to the packaged token alone; a token from a file or the
            // environment may be used with any valid host.
            if (!IsLoopback(host))
            {
                error = "the packaged development token is accepted only on a loopback address; set "
                    + TokenVariable + " or pass --token-file PATH to listen on " + host;
                return false;
            }

            source = "the packaged development token";
        }

        // Trimming has removed white space at the ends of file and environment tokens, so this
        // catches it inside a token, as in "ab cd". The error names the source and leaves the
        // token itself out.
        if (string.IsNullOrEmpty(token) || token.Any(char.IsWhiteSpace) || token.Any(char.IsControl))
        {
            error = "the bearer token from " + source + " is empty or holds spaces or control characters";
            return false;
        }

        options = new BackendOptions
        {
            Host = host,
            Port = port,
            ConfigPath = config,
            DataDirectory = data,
            Token = token,
            TokenSource = source,
        };
        error = string.Empty;
        return true;
    }

    public static bool IsLoopback(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host, out var address) && IPAddress.IsLoopback(address));
}
