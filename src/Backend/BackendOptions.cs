using System.Text.Json;

namespace Backend;

/// <summary>
/// How the local back-end runs: where it listens, which configuration document it serves, where it
/// keeps what it received, which bearer tokens it accepts and which certificate it serves HTTPS
/// with. Tokens and passwords are settings (environment or a file named on the command line), never
/// command-line values that would show in a process list, and they are never logged.
/// </summary>
public sealed class BackendOptions
{
    public const int DefaultPort = 5280;
    public const string TokenVariable = "STARHIVE_BACKEND_TOKEN";
    public const string ReadTokenVariable = "STARHIVE_BACKEND_READ_TOKEN";
    public const string CertificatePasswordVariable = "STARHIVE_BACKEND_CERT_PASSWORD";
    public const string DatabaseVariable = "STARHIVE_BACKEND_DATABASE";
    public const string KestrelCertificatePathVariable = "Kestrel__Certificates__Default__Path";
    public const string KestrelCertificateKeyPathVariable = "Kestrel__Certificates__Default__KeyPath";
    public const string KestrelCertificatePasswordVariable = "Kestrel__Certificates__Default__Password";
    public const string DefaultConfigName = "GameConfig_starhive_1.0.0.json";

    /// <summary>Exit code of a command line that cannot be read (an unknown option, a bad or conflicting value).</summary>
    public const int ExitUsage = 2;

    /// <summary>Exit code when the addresses asked for need a token or a certificate that is not there.</summary>
    public const int ExitRefused = 3;

    /// <summary>Largest token or password file read, in bytes.</summary>
    public const int MaxSecretFileBytes = 64 * 1024;

    public const string Usage =
        "usage: dotnet run --project src/Backend -- [--host ADDRESS] [--port N] [--urls URLS] [--config PATH | --experiment A.json:W,B.json:W]\n"
        + "                 [--data DIR | --database CONNECTION [--database-password-file PATH]]\n"
        + "                 [--token-file PATH] [--read-token-file PATH] [--cert PATH [--cert-key PATH] [--cert-password-file PATH]] [--insecure-http]\n"
        + "  --host ADDRESS    address to listen on (default 127.0.0.1): an IP address, or localhost\n"
        + "  --port N          port to listen on (default 5280; 0 picks a free one)\n"
        + "  --urls URLS       addresses as scheme://host:port, separated by ';' (instead of --host and --port)\n"
        + "  --config PATH     configuration document to serve (default: the game's packaged one)\n"
        + "  --experiment LIST two or more configuration documents served to stable cohorts, PATH:WEIGHT separated by ','\n"
        + "  --data DIR        where received events are kept in SQLite (default: the user's data folder, Starhive/backend)\n"
        + "  --database CONNECTION  keep them in PostgreSQL instead: \"Host=...;Database=...;Username=...\" or\n"
        + "                    postgres://user@host:port/database; else " + DatabaseVariable + "; the password from PGPASSWORD\n"
        + "  --database-password-file PATH  file holding the database password\n"
        + "  --token-file PATH file holding the bearer token; else " + TokenVariable + "; else the packaged\n"
        + "                    development token, accepted only on a loopback address\n"
        + "  --read-token-file PATH  file holding a token that may only read the page and read-outs; else\n"
        + "                    " + ReadTokenVariable + "; else only the bearer token reads them\n"
        + "  --cert PATH       certificate to serve HTTPS with (PKCS#12, or PEM with the key in it or in --cert-key);\n"
        + "                    else Kestrel's " + KestrelCertificatePathVariable + "\n"
        + "  --cert-key PATH   PEM key of a PEM certificate\n"
        + "  --cert-password-file PATH  file holding the certificate's password; else " + CertificatePasswordVariable + "\n"
        + "  --insecure-http   serve plain HTTP on an address beyond loopback (which otherwise gets HTTPS)\n"
        + "Beyond loopback every path but the start-up probe needs a bearer token.\n"
        + "Exit codes: 0 stopped; 1 could not start; 2 bad command line; 3 a token or certificate the addresses need is missing.";

    private static readonly string[] ValueOptions =
        ["--port", "--host", "--urls", "--config", "--data", "--token-file", "--read-token-file", "--cert", "--cert-key", "--cert-password-file",
         "--database", "--database-password-file", "--experiment"];

    /// <summary>Address to listen on: an IP address or "localhost". Not used when <see cref="Urls"/> is set.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>Port to listen on; 0 lets the system pick a free one. Not used when <see cref="Urls"/> is set.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>The addresses of --urls, each with its own scheme; null to listen on <see cref="Host"/> and <see cref="Port"/>.</summary>
    public IReadOnlyList<ListenAddress>? Urls { get; init; }

    /// <summary>
    /// Parsing does not check that this file exists.
    /// </summary>
    public string ConfigPath { get; init; } = DefaultConfigPath;

    public string DataDirectory { get; init; } = DefaultDataDirectory();

    /// <summary>An Npgsql connection string: the store is then in PostgreSQL, not in <see cref="DataDirectory"/>. It may hold a password: never logged or shown.</summary>
    public string? Database { get; init; }

    /// <summary>The configuration documents of an experiment with their weights; null to serve <see cref="ConfigPath"/> to everyone.</summary>
    public IReadOnlyList<(string Path, int Weight)>? Experiment { get; init; }

    /// <summary>Set when the database password came on the command line, where the process list shows it.</summary>
    public bool DatabasePasswordOnCommandLine { get; init; }

    /// <summary>The bearer token the game's requests must carry; it also reads everything. Never logged or shown.</summary>
    public required string Token { get; init; }

    /// <summary>Where the token came from, for the start-up line (never the token itself).</summary>
    public string TokenSource { get; init; } = "set by the caller";

    /// <summary>A token that reads the page and the read-outs and nothing else; null when only <see cref="Token"/> reads them.</summary>
    public string? ReadToken { get; init; }

    public string ReadTokenSource { get; init; } = "set by the caller";

    /// <summary>Serve plain HTTP on <see cref="Host"/> even beyond loopback.</summary>
    public bool InsecureHttp { get; init; }

    /// <summary>The certificate HTTPS is served with: PKCS#12, or PEM with its key in it or in <see cref="CertificateKeyPath"/>.</summary>
    public string? CertificatePath { get; init; }

    public string? CertificateKeyPath { get; init; }

    /// <summary>The certificate's (or its key's) password. Never logged or shown.</summary>
    public string? CertificatePassword { get; init; }

    /// <summary>
    /// Built from the program's own folder, so the current directory does not matter.
    /// </summary>
    public static string DefaultConfigPath => Path.Combine(AppContext.BaseDirectory, "config", DefaultConfigName);

    public static string DefaultTokenPath => Path.Combine(AppContext.BaseDirectory, "config", "BackendDefaults.json");

    /// <summary>Whether some address is reachable from other machines.</summary>
    public bool BeyondLoopback => ListenAddresses().Any(a => !a.IsLoopback);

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

    /// <summary>
    /// Where the back-end listens: the --urls addresses, or --host and --port, served over HTTPS
    /// when a certificate is given or the host is beyond loopback without <see cref="InsecureHttp"/>.
    /// </summary>
    /// <exception cref="ArgumentException"><see cref="Host"/> is not an address this program listens on.</exception>
    public IReadOnlyList<ListenAddress> ListenAddresses()
    {
        if (Urls is { Count: > 0 })
        {
            return Urls;
        }

        if (!ListenAddress.TryParseHost(Host, Port, https: false, out var address, out string error))
        {
            throw new ArgumentException("host " + error, nameof(Host));
        }

        return [address!.WithHttps(CertificatePath is not null || (!address.IsLoopback && !InsecureHttp))];
    }

    /// <summary>The packaged development token, or null when the defaults file is missing or has none.</summary>
    /// <exception cref="InvalidDataException">The file cannot be read or is not JSON; the message names the file and the reason.</exception>
    public static string? PackagedToken(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        string text = BoundedFile.ReadText(path, MaxSecretFileBytes, "defaults file");
        try
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("token", out var token)
                && token.ValueKind == JsonValueKind.String
                ? token.GetString()
                : null;
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException(path + ":" + JsonErrorText.Describe(ex), ex);
        }
    }

    /// <summary>Reads the command line and the environment; false with a one-line reason on bad input.</summary>
    public static bool TryParse(IReadOnlyList<string> args, Func<string, string?> environment, out BackendOptions? options, out string error) =>
        TryParse(args, environment, out options, out error, out _);

    /// <summary>
    /// Reads the command line and the environment; false with a one-line reason and the exit code
    /// (<see cref="ExitUsage"/> or <see cref="ExitRefused"/>) on bad input.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, Func<string, string?> environment, out BackendOptions? options, out string error, out int exitCode)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(environment);
        options = null;
        exitCode = ExitUsage;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        bool insecureHttp = false;
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (name == "--insecure-http")
            {
                insecureHttp = true;
                continue;
            }

            if (!ValueOptions.Contains(name))
            {
                error = "unknown option " + ListenAddress.Quote(name);
                return false;
            }

            if (i + 1 >= args.Count)
            {
                error = name + " needs a value";
                return false;
            }

            // an option given twice takes the last value
            values[name] = args[++i];
        }

        string? Value(string name) => values.TryGetValue(name, out string? value) ? value : null;
        if (Value("--urls") is not null && (Value("--host") is not null || Value("--port") is not null))
        {
            error = "--urls names the addresses with their ports: give either --urls or --host and --port, not both";
            return false;
        }

        if (insecureHttp && Value("--cert") is not null)
        {
            error = "--insecure-http and --cert exclude each other: plain HTTP has no use for a certificate";
            return false;
        }

        foreach (string needsCertificate in new[] { "--cert-key", "--cert-password-file" })
        {
            if (Value(needsCertificate) is not null && Value("--cert") is null)
            {
                error = needsCertificate + " belongs to a certificate: give --cert PATH with it";
                return false;
            }
        }

        int port = DefaultPort;
        if (Value("--port") is { } portText && !ListenAddress.TryParsePort(portText, out port))
        {
            error = "--port must be a whole number from 0 to 65535: " + ListenAddress.Quote(portText);
            return false;
        }

        string host = Value("--host") ?? "127.0.0.1";
        if (!ListenAddress.TryParseHost(host, port, https: false, out _, out string hostError))
        {
            error = "--host " + hostError;
            return false;
        }

        List<ListenAddress>? urls = null;
        if (Value("--urls") is { } urlsText)
        {
            urls = [];
            foreach (string entry in urlsText.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                if (!ListenAddress.TryParseUrl(entry, out var url, out string urlError))
                {
                    error = "--urls: " + urlError;
                    return false;
                }

                urls.Add(url!);
            }

            if (urls.Count == 0)
            {
                error = "--urls needs at least one address such as http://127.0.0.1:5280";
                return false;
            }

            if (Value("--cert") is not null && !urls.Any(u => u.Https))
            {
                error = "--cert is given but every --urls address is http://; use https:// for the addresses to serve it on";
                return false;
            }
        }

        // the certificate: --cert, else Kestrel's own settings in the environment
        string? certificate = Value("--cert") is { } certText ? Path.GetFullPath(certText) : null;
        string? key = Value("--cert-key") is { } keyText ? Path.GetFullPath(keyText) : null;
        string? password;
        if (certificate is not null)
        {
            password = Secret(Value("--cert-password-file"), environment(CertificatePasswordVariable), "certificate password file", out string passwordError);
            if (passwordError.Length > 0)
            {
                error = passwordError;
                return false;
            }
        }
        else
        {
            certificate = environment(KestrelCertificatePathVariable) is { Length: > 0 } fromKestrel ? Path.GetFullPath(fromKestrel) : null;
            key = environment(KestrelCertificateKeyPathVariable) is { Length: > 0 } keyFromKestrel ? Path.GetFullPath(keyFromKestrel) : null;
            password = environment(KestrelCertificatePasswordVariable);
        }

        var draft = new BackendOptions
        {
            Host = host,
            Port = port,
            Urls = urls,
            InsecureHttp = insecureHttp,
            CertificatePath = Value("--cert") is null ? null : certificate,
            Token = "-",
        };
        var listen = draft.ListenAddresses();
        bool beyondLoopback = listen.Any(a => !a.IsLoopback);

        if (!TryReadToken(Value("--token-file"), environment(TokenVariable), TokenVariable, "--token-file", out string? token, out string source, out error))
        {
            return false;
        }

        if (token is null)
        {
            try
            {
                token = PackagedToken(DefaultTokenPath);
            }
            catch (InvalidDataException ex)
            {
                error = ex.Message;
                return false;
            }

            if (token is null)
            {
                error = "no bearer token: set " + TokenVariable + " or pass --token-file PATH";
                return false;
            }

            if (beyondLoopback)
            {
                error = "refusing to listen beyond loopback (" + string.Join(", ", listen.Where(a => !a.IsLoopback)) + ") with the packaged development token,"
                    + " which every copy of the game holds: set " + TokenVariable + " or pass --token-file PATH";
                exitCode = ExitRefused;
                return false;
            }

            source = "the packaged development token";
        }

        if (!TryReadToken(Value("--read-token-file"), environment(ReadTokenVariable), ReadTokenVariable, "--read-token-file", out string? readToken, out string readSource, out error))
        {
            return false;
        }

        if (beyondLoopback && PackagedTokenOrNull() is { } packaged && (token == packaged || readToken == packaged))
        {
            error = "refusing to listen beyond loopback with the packaged development token, which every copy of the game holds, as the "
                + (token == packaged ? "bearer token (" + source + ")" : "read token (" + readSource + ")") + ": choose a token of this machine's own";
            exitCode = ExitRefused;
            return false;
        }

        foreach (var address in listen.Where(a => a.Https))
        {
            if (certificate is null)
            {
                error = "HTTPS on " + address + " needs a certificate: pass --cert PATH or set " + KestrelCertificatePathVariable
                    + (address.IsLoopback || Value("--urls") is not null ? string.Empty : "; or serve plain HTTP with --insecure-http");
                exitCode = ExitRefused;
                return false;
            }
        }

        foreach (var address in listen.Where(a => !a.Https && !a.IsLoopback))
        {
            if (!insecureHttp)
            {
                error = "plain HTTP beyond loopback (" + address + ") sends tokens and device ids unencrypted: use https:// with --cert PATH, or pass --insecure-http";
                exitCode = ExitRefused;
                return false;
            }
        }

        if (Value("--experiment") is not null && Value("--config") is not null)
        {
            error = "--experiment names the documents to serve: give either --config or --experiment, not both";
            return false;
        }

        List<(string Path, int Weight)>? experiment = null;
        if (Value("--experiment") is { } experimentText && !Backend.Experiment.TryParse(experimentText, out experiment, out error))
        {
            return false;
        }

        string? database = null;
        bool passwordOnCommandLine = false;
        string? databaseText = Value("--database") ?? (environment(DatabaseVariable) is { Length: > 0 } fromVariable ? fromVariable : null);
        if (databaseText is not null)
        {
            if (Value("--data") is not null)
            {
                error = "--data is the SQLite folder and --database the PostgreSQL database: give one of them";
                return false;
            }

            if (!DatabaseAddress.TryParse(databaseText, out string connection, out error))
            {
                return false;
            }

            passwordOnCommandLine = Value("--database") is not null && DatabaseAddress.HasPassword(connection);
            string? databasePassword = Secret(Value("--database-password-file"), null, "database password file", out string databasePasswordError);
            if (databasePasswordError.Length > 0)
            {
                error = databasePasswordError;
                return false;
            }

            database = databasePassword is null ? connection : DatabaseAddress.WithPassword(connection, databasePassword);
        }
        else if (Value("--database-password-file") is not null)
        {
            error = "--database-password-file belongs to a database: give --database CONNECTION with it";
            return false;
        }

        options = new BackendOptions
        {
            Database = database,
            DatabasePasswordOnCommandLine = passwordOnCommandLine,
            Experiment = experiment,
            Host = host,
            Port = port,
            Urls = urls,
            ConfigPath = Value("--config") is { } config ? Path.GetFullPath(config) : DefaultConfigPath,
            DataDirectory = Value("--data") is { } data ? Path.GetFullPath(data) : DefaultDataDirectory(),
            Token = token,
            TokenSource = source,
            ReadToken = readToken,
            ReadTokenSource = readSource,
            InsecureHttp = insecureHttp,
            CertificatePath = listen.Any(a => a.Https) ? certificate : null,
            CertificateKeyPath = listen.Any(a => a.Https) ? key : null,
            CertificatePassword = listen.Any(a => a.Https) ? password : null,
        };
        error = string.Empty;
        exitCode = 0;
        return true;
    }

    private static string? PackagedTokenOrNull()
    {
        try
        {
            return PackagedToken(DefaultTokenPath);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>A token from its file, else from the environment; null (without an error) when neither is set.</summary>
    private static bool TryReadToken(string? file, string? fromEnvironment, string variable, string option, out string? token, out string source, out string error)
    {
        token = null;
        source = string.Empty;
        if (file is not null)
        {
            string path = Path.GetFullPath(file);
            try
            {
                token = BoundedFile.ReadText(path, MaxSecretFileBytes, "token file").Trim();
            }
            catch (InvalidDataException ex)
            {
                error = ex.Message;
                return false;
            }

            source = "the token file " + path;
        }
        else if (fromEnvironment is { Length: > 0 })
        {
            token = fromEnvironment.Trim();
            source = "the environment variable " + variable;
        }
        else
        {
            error = string.Empty;
            return true;
        }

        if (token.Length == 0 || token.Any(char.IsWhiteSpace) || token.Any(char.IsControl))
        {
            error = "the token from " + source + " (" + option + " or " + variable + ") is empty or holds spaces or control characters";
            token = null;
            return false;
        }

        error = string.Empty;
        return true;
    }

    /// <summary>A password from its file (the last line end dropped), else from the environment.</summary>
    private static string? Secret(string? file, string? fromEnvironment, string what, out string error)
    {
        error = string.Empty;
        if (file is null)
        {
            return string.IsNullOrEmpty(fromEnvironment) ? null : fromEnvironment;
        }

        try
        {
            return BoundedFile.ReadText(Path.GetFullPath(file), MaxSecretFileBytes, what).TrimEnd('\r', '\n');
        }
        catch (InvalidDataException ex)
        {
            error = ex.Message;
            return null;
        }
    }
}
