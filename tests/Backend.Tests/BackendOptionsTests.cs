/*
 * Checks how BackendOptions.TryParse turns a command line and environment variables into options,
 * or into a refusal with a reason and an exit code. No server is started. The environment is
 * passed in as a lookup function, so the tests neither read nor change the variables of the real
 * process. Large tables cover refused command lines, listening addresses and database strings; the
 * single tests cover where tokens, passwords and certificates come from, which source wins, and
 * that secrets stay out of messages.
 */
using TestSupport;

namespace Backend.Tests;

public sealed class BackendOptionsTests
{
    /// <summary>
    /// Stands for a token set by the operator. It must differ from the packaged token, which is
    /// refused beyond loopback, and must hold no spaces, which are refused everywhere.
    /// </summary>
    private const string OwnToken = "own-token-of-this-machine";

    /// <summary>
    /// Answers null for each name, as if no variable were set, so parsing falls back on its
    /// defaults.
    /// </summary>
    private static readonly Func<string, string?> NoEnvironment = _ => null;

    /// <summary>
    /// Sets only the main token. The read token, database and certificate variables stay unset.
    /// </summary>
    private static readonly Func<string, string?> WithToken = name => name == BackendOptions.TokenVariable ? OwnToken : null;

    public static TheoryData<string[], bool, string, int> BadCommandLines => new()
    {
        // arguments, STARHIVE_BACKEND_TOKEN set, reason, exit code
        { ["--port"], false, "--port needs a value", 2 },
        { ["--port", "http"], false, "--port must be a whole number", 2 },
        { ["--port", "70000"], false, "--port must be a whole number", 2 },
        { ["--port", "-1"], false, "--port must be a whole number", 2 },
        { ["--port", "+80"], false, "--port must be a whole number", 2 },
        { ["--verbose"], false, "unknown option \"--verbose\"", 2 },
        { ["--token", "abc"], false, "unknown option \"--token\"", 2 }, // a token on the command line would show in the process list
        { ["--host", "example.org"], false, "--host must be an IP address written in full", 2 },
        { ["--host", ""], false, "--host must be an IP address", 2 },
        { ["--host", "127.1"], false, "--host must be an IP address written in full", 2 }, // the system reads it as 127.0.0.1
        { ["--host", "010.0.0.1"], false, "--host must be an IP address written in full", 2 }, // the system reads it as octal 8.0.0.1
        { ["--host", "256.0.0.1"], false, "--host must be an IP address", 2 },
        { ["--host", "[::1]:80"], false, "--host must be an IP address", 2 }, // the system drops the port
        { ["--host", "::ffff:zz"], false, "--host must be an IP address", 2 },
        { ["--host", "[::1"], false, "--host must be an IP address", 2 },
        { ["--urls", "http://127.0.0.1:5099", "--host", "127.0.0.1"], false, "either --urls or --host and --port", 2 },
        { ["--port", "1", "--urls", "http://127.0.0.1:5099"], false, "either --urls or --host and --port", 2 },
        { ["--urls", "ftp://127.0.0.1:21"], false, "must start with http:// or https://", 2 },
        { ["--urls", "127.0.0.1:5099"], false, "must start with http:// or https://", 2 },
        { ["--urls", "http://example.org:80"], false, "must name an IP address", 2 },
        { ["--urls", "http://:80"], false, "must name an IP address", 2 },
        { ["--urls", "http://127.0.0.1:99999"], false, "not a whole number from 0 to 65535", 2 },
        { ["--urls", "http://127.0.0.1:"], false, "not a whole number from 0 to 65535", 2 },
        { ["--urls", "http://127.0.0.1:80/status"], false, "with no path", 2 },
        { ["--urls", "http://[::1:80"], false, "closing ]", 2 },
        { ["--urls", "http://[::1]x"], false, "closing ]", 2 },
        { ["--urls", " ; "], false, "at least one address", 2 },
        { ["--insecure-http", "--cert", "server.pfx"], false, "exclude each other", 2 },
        { ["--cert-key", "server.key"], false, "--cert-key belongs to a certificate", 2 },
        { ["--cert-password-file", "password"], false, "--cert-password-file belongs to a certificate", 2 },
        { ["--cert", "server.pfx", "--urls", "http://127.0.0.1:0"], false, "every --urls address is http://", 2 },
        { ["--token-file", "/no/such/file"], false, "token file not found", 2 },
        { ["--token-file", AppContext.BaseDirectory], false, "is a directory, not a regular file", 2 },
        { ["--read-token-file", "/no/such/file"], true, "token file not found", 2 },
        { ["--database", "backend.db"], false, "--database takes a PostgreSQL connection string", 2 },
        { ["--database", "postgres://"], false, "not a postgres:// URL with a host", 2 },
        { ["--database", "Database=x;Username=y"], false, "names no Host", 2 },
        { ["--database", "Host=db;NoSuchKey=1"], false, "not a connection string Npgsql can read", 2 },
        { ["--database", "postgres://db/x?sslmode=maybe"], false, "not a connection string Npgsql can read", 2 },
        { ["--database", "postgres://db/x?options=-c"], false, "the URL option \"options\" is not known", 2 },
        { ["--database", "Host=db", "--data", "/tmp/x"], false, "give one of them", 2 },
        { ["--database-password-file", "/no/such/file"], false, "belongs to a database", 2 },
        { ["--database", "Host=db", "--database-password-file", "/no/such/file"], false, "database password file not found", 2 },
        { ["--experiment", "A.json:50"], false, "two or more documents", 2 },
        { ["--experiment", "A.json:50,B.json"], false, "each entry is PATH:WEIGHT", 2 },
        { ["--experiment", "A.json:50,B.json:0"], false, "each entry is PATH:WEIGHT", 2 },
        { ["--experiment", "A.json:50,B.json:-5"], false, "each entry is PATH:WEIGHT", 2 },
        { ["--experiment", "A.json:50,B.json:50", "--config", "C.json"], false, "either --config or --experiment", 2 },

        // beyond loopback: a token of this machine's own, and HTTPS or an explicit --insecure-http
        { ["--host", "0.0.0.0"], false, "with the packaged development token", 3 },
        { ["--host", "192.168.1.20", "--insecure-http"], false, "with the packaged development token", 3 },
        { ["--host", "::", "--insecure-http"], false, "with the packaged development token", 3 },
        { ["--host", "::ffff:10.0.0.1", "--insecure-http"], false, "with the packaged development token", 3 },
        { ["--urls", "http://*:5000", "--insecure-http"], false, "with the packaged development token", 3 },
        { ["--host", "0.0.0.0"], true, "needs a certificate: pass --cert PATH", 3 },
        { ["--urls", "https://127.0.0.1:5001"], true, "needs a certificate: pass --cert PATH", 3 },
        { ["--urls", "http://0.0.0.0:5000"], true, "pass --insecure-http", 3 },
        { ["--urls", "http://127.0.0.1:5000;http://+:5001"], true, "pass --insecure-http", 3 },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void BadCommandLineIsRefusedWithItsReasonAndExitCode(string[] args, bool token, string reason, int exitCode)
    {
        Assert.False(BackendOptions.TryParse(args, token ? WithToken : NoEnvironment, out var options, out string error, out int code));
        // A refusal must hand out no options, so a caller cannot start a server from a half-read
        // command line.
        Assert.Null(options);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Equal(exitCode, code);
        // Counts for the rows that set the token: the message may name the setting but not show
        // its value.
        Assert.DoesNotContain(OwnToken, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The second column is the exact text expected, in Npgsql's spelling. A port appears only when
    /// the URL gives one, sslmode=require becomes SSL Mode=Require, and percent escapes are
    /// decoded: %40 turns into @ and %20 into a space, which is why that database name ends up in
    /// quotes.
    /// </summary>
    public static TheoryData<string, string> Databases => new()
    {
        // --database, the connection string read from it
        { "Host=db.internal;Database=starhive;Username=backend", "Host=db.internal;Database=starhive;Username=backend" },
        { "postgres://backend@db.internal:6543/starhive", "Host=db.internal;Port=6543;Database=starhive;Username=backend" },
        { "postgresql://backend@[::1]/starhive?sslmode=require", "Host=::1;Database=starhive;Username=backend;SSL Mode=Require" },
        { "postgres://back%40end@db/star%20hive", "Host=db;Database=\"star hive\";Username=back@end" },
    };

    [Theory]
    [MemberData(nameof(Databases))]
    public void DatabaseIsAConnectionStringOrAUrl(string value, string expected)
    {
        // The error is passed as the assertion's message, so a failing row shows why the value was
        // refused.
        Assert.True(BackendOptions.TryParse(["--database", value], NoEnvironment, out var options, out string error), error);
        // Compared as text, so the order of the keywords counts as well as their values.
        Assert.Equal(expected, options!.Database);
        Assert.False(options.DatabasePasswordOnCommandLine);
    }

    [Fact]
    public void ADatabasePasswordComesFromItsFileAndIsNeverShown()
    {
        using var directory = new TempDirectory();
        // The password holds a semicolon and an equals sign, the separators of a connection
        // string. Added without quoting, it would end after "pa". The line break at the end of the
        // file must not become part of it.
        File.WriteAllText(directory.File("password"), "pa;ss=word\n");
        Assert.True(BackendOptions.TryParse(["--database", "postgres://backend@db/starhive", "--database-password-file", directory.File("password")], NoEnvironment, out var options, out string error), error);
        // Read back through Npgsql's builder, because the password stands quoted in the connection
        // string and a plain text search would depend on that quoting.
        Assert.Equal("pa;ss=word", new Npgsql.NpgsqlConnectionStringBuilder(options!.Database).Password);
        Assert.False(options.DatabasePasswordOnCommandLine);
        // Searching for just the start of the password also catches a description that shows only
        // a part of it.
        Assert.DoesNotContain("pa;ss", DatabaseAddress.Describe(new Npgsql.NpgsqlConnectionStringBuilder(options.Database)), StringComparison.Ordinal);

        // one on the command line works, with a warning from the program; one in the environment variable does not warn
        Assert.True(BackendOptions.TryParse(["--database", "postgres://backend:secret@db/starhive"], NoEnvironment, out var inline, out _));
        Assert.True(inline!.DatabasePasswordOnCommandLine);
        // The same URL as above, with the password inside; only its source differs. That alone
        // decides the flag, since a command line shows in the process list.
        Assert.True(BackendOptions.TryParse([], name => name == BackendOptions.DatabaseVariable ? "postgres://backend:secret@db/starhive" : null, out var fromVariable, out _));
        Assert.False(fromVariable!.DatabasePasswordOnCommandLine);
        // The missing flag does not mean that the password was dropped: it still has to reach the
        // connection string.
        Assert.Equal("secret", new Npgsql.NpgsqlConnectionStringBuilder(fromVariable.Database).Password);
    }

    [Fact]
    public void ExperimentListsItsDocumentsAndWeights()
    {
        // Spaces around the commas are ignored. The weights add up to 101, so they are shares and
        // need not make 100. The test creates none of these documents.
        Assert.True(BackendOptions.TryParse(["--experiment", "a.json:30, b.json:70 ,c.json:1"], NoEnvironment, out var options, out string error), error);
        // Relative paths come back as full paths, resolved against the current directory, and in
        // the order given.
        Assert.Equal([(Path.GetFullPath("a.json"), 30), (Path.GetFullPath("b.json"), 70), (Path.GetFullPath("c.json"), 1)], options!.Experiment!);
    }

    /// <summary>
    /// Without --port the --host form uses 5280, but a --urls address without a port gets 80, the
    /// default of HTTP. The host + is written back as *, and upper case in a scheme or in localhost
    /// becomes lower case. A certificate turns the --host form into https, while --urls addresses
    /// keep the scheme they name. The last column is true as soon as one address is reachable from
    /// outside, as with the row that mixes + and 127.0.0.1.
    /// </summary>
    public static TheoryData<string[], bool, string[], bool> Addresses => new()
    {
        // arguments, STARHIVE_BACKEND_TOKEN set, where it listens, beyond loopback
        { [], false, ["http://127.0.0.1:5280"], false },
        { ["--host", "::ffff:127.0.0.1", "--port", "0"], false, ["http://127.0.0.1:0"], false }, // IPv4 written as IPv6 is bound as IPv4
        { ["--host", "::1"], false, ["http://[::1]:5280"], false },
        { ["--host", "[::1]"], false, ["http://[::1]:5280"], false },
        { ["--host", "LocalHost"], false, ["http://localhost:5280"], false },
        { ["--host", "127.0.0.2", "--port", "1", "--port", "2"], false, ["http://127.0.0.2:2"], false }, // the last value wins
        { ["--host", "0.0.0.0", "--port", "0", "--insecure-http"], true, ["http://0.0.0.0:0"], true },
        { ["--host", "::", "--insecure-http"], true, ["http://[::]:5280"], true },
        { ["--host", "::ffff:10.0.0.1", "--insecure-http"], true, ["http://10.0.0.1:5280"], true },
        { ["--urls", "http://127.0.0.1:5099"], false, ["http://127.0.0.1:5099"], false },
        { ["--urls", "HTTP://127.0.0.1"], false, ["http://127.0.0.1:80"], false },
        { ["--urls", "http://localhost:5099/; http://[::1]:0"], false, ["http://localhost:5099", "http://[::1]:0"], false },
        { ["--urls", "http://[::ffff:127.0.0.1]:5099"], false, ["http://127.0.0.1:5099"], false },
        { ["--urls", "http://*:5000", "--insecure-http"], true, ["http://*:5000"], true },
        { ["--urls", "http://+:5000;http://127.0.0.1:5001", "--insecure-http"], true, ["http://*:5000", "http://127.0.0.1:5001"], true },
        { ["--host", "127.0.0.1", "--cert", "server.pfx"], false, ["https://127.0.0.1:5280"], false },
        { ["--host", "0.0.0.0", "--cert", "server.pfx"], true, ["https://0.0.0.0:5280"], true },
        { ["--urls", "https://0.0.0.0:5001;http://127.0.0.1:5000", "--cert", "server.pfx"], true, ["https://0.0.0.0:5001", "http://127.0.0.1:5000"], true },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void HostPortAndUrlsGiveTheAddresses(string[] args, bool token, string[] addresses, bool beyondLoopback)
    {
        // Rows that go beyond loopback need the own token; with the packaged one they would be
        // refused before any address could be compared.
        Assert.True(BackendOptions.TryParse(args, token ? WithToken : NoEnvironment, out var options, out string error, out int code), error);
        Assert.Equal(0, code);
        // The addresses are compared as text and in order, so the list must keep the order of
        // --urls.
        Assert.Equal(addresses, options!.ListenAddresses().Select(a => a.ToString()));
        Assert.Equal(beyondLoopback, options.BeyondLoopback);
    }

    [Theory]
    [InlineData(BackendOptions.TokenVariable)]
    [InlineData(BackendOptions.ReadTokenVariable)]
    public void ThePackagedTokenSetByHandIsRefusedBeyondLoopback(string variable)
    {
        // Read from the packaged file rather than written here, so the test keeps working when
        // that token is replaced.
        string packaged = BackendOptions.PackagedToken(BackendOptions.DefaultTokenPath)!;
        // The order of the two conditions matters. When the main token is under test, the first
        // one wins and supplies the packaged value. When the read token is, the main token falls
        // through to OwnToken, so the read token alone must cause the refusal.
        Func<string, string?> environment = name => name == variable ? packaged : name == BackendOptions.TokenVariable ? OwnToken : null;

        // Passing --insecure-http rules out the missing certificate as the reason for exit code 3.
        Assert.False(BackendOptions.TryParse(["--host", "0.0.0.0", "--insecure-http"], environment, out _, out string error, out int code));
        Assert.Equal(3, code);
        Assert.Contains("with the packaged development token", error, StringComparison.Ordinal);
        Assert.DoesNotContain(packaged, error, StringComparison.Ordinal);
        Assert.True(BackendOptions.TryParse([], environment, out _, out error), error); // on loopback it is the development token
    }

    [Fact]
    public void AnOverlongOrEscapingValueIsCutAndDefusedInTheMessage()
    {
        // The value has 10,000 characters, but the message may have at most 400. It has to give
        // the length instead of the whole text.
        Assert.False(BackendOptions.TryParse(["--host", new string('9', 10_000)], NoEnvironment, out _, out string error));
        Assert.InRange(error.Length, 1, 400);
        Assert.Contains("10000 characters", error, StringComparison.Ordinal);

        // The host holds an escape character that starts a terminal colour sequence, and a bell
        // character. Each becomes one question mark while the printable rest stays, so printing
        // the message cannot change the terminal.
        Assert.False(BackendOptions.TryParse(["--urls", "http://\u001b[31mred\u0007x"], NoEnvironment, out _, out error));
        Assert.Contains("\"http://?[31mred?x\"", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// With no arguments and no variables, the packaged files alone must be enough to start on
    /// loopback.
    /// </summary>
    [Fact]
    public void DefaultsListenOnLoopbackWithThePackagedToken()
    {
        Assert.True(BackendOptions.TryParse([], NoEnvironment, out var options, out _));
        Assert.Equal("127.0.0.1", options!.Host);
        Assert.Equal(BackendOptions.DefaultPort, options.Port);
        Assert.Equal(BackendOptions.PackagedToken(BackendOptions.DefaultTokenPath), options.Token);
        Assert.Equal("the packaged development token", options.TokenSource);
        // There is no packaged read token: without a setting the value stays null rather than
        // falling back on the main token.
        Assert.Null(options.ReadToken);
        // The default configuration has to lie where the path points, so this also fails if the
        // document is not copied to the output.
        Assert.True(File.Exists(options.ConfigPath));
    }

    [Fact]
    public void TokensComeFromTheirFilesThenTheEnvironment()
    {
        using var folder = new TempDirectory();
        // Both files end in a line break, as an editor would leave them; the expected values below
        // have none.
        File.WriteAllText(folder.File("token"), "from-file\n");
        File.WriteAllText(folder.File("read-token"), "read-from-file\n");
        // Both variables stay set for the two parses, so the first one shows that a file wins over
        // the environment and the second that the environment is used without one.
        Func<string, string?> environment = name => name switch
        {
            BackendOptions.TokenVariable => "from-environment",
            BackendOptions.ReadTokenVariable => "read-from-environment",
            _ => null,
        };
        // An exposed address makes the check stricter: had either parse fallen back on the
        // packaged token, it would have been refused.
        string[] exposed = ["--host", "0.0.0.0", "--insecure-http"];

        Assert.True(BackendOptions.TryParse([.. exposed, "--token-file", folder.File("token"), "--read-token-file", folder.File("read-token")], environment, out var fromFile, out string error), error);
        Assert.True(BackendOptions.TryParse(exposed, environment, out var fromEnvironment, out error), error);

        Assert.Equal(("from-file", "read-from-file"), (fromFile!.Token, fromFile.ReadToken));
        Assert.Equal(("from-environment", "read-from-environment"), (fromEnvironment!.Token, fromEnvironment.ReadToken));
        // Both environment values contain "from-", so one search covers the two of them. The
        // source texts may say where a token was found but must not quote it.
        Assert.DoesNotContain("from-", fromEnvironment.TokenSource + fromEnvironment.ReadTokenSource, StringComparison.Ordinal);
    }

    [Fact]
    public void KestrelsCertificateSettingsServeHttpsBeyondLoopback()
    {
        // The paths need not exist for this test, since parsing is expected to succeed without the
        // test creating them.
        Func<string, string?> environment = name => name switch
        {
            BackendOptions.TokenVariable => OwnToken,
            BackendOptions.KestrelCertificatePathVariable => "/etc/starhive/server.pem",
            BackendOptions.KestrelCertificateKeyPathVariable => "/etc/starhive/server.key",
            BackendOptions.KestrelCertificatePasswordVariable => "secret",
            _ => null,
        };

        // Neither --cert nor --insecure-http is given, so this succeeds only if the certificate
        // from the environment is taken up.
        Assert.True(BackendOptions.TryParse(["--host", "0.0.0.0"], environment, out var exposed, out string error), error);
        // The same environment on loopback. Unlike --cert, which turns a loopback address into
        // https, these variables leave it on plain HTTP.
        Assert.True(BackendOptions.TryParse([], environment, out var local, out error), error);

        Assert.Equal("https://0.0.0.0:5280", exposed!.ListenAddresses().Single().ToString());
        // GetFullPath is applied to the expected values too, because on Windows a path that starts
        // with a slash gains a drive letter.
        Assert.Equal((Path.GetFullPath("/etc/starhive/server.pem"), Path.GetFullPath("/etc/starhive/server.key"), "secret"), (exposed.CertificatePath, exposed.CertificateKeyPath, exposed.CertificatePassword));
        Assert.Equal("http://127.0.0.1:5280", local!.ListenAddresses().Single().ToString()); // loopback keeps plain HTTP
    }

    [Theory]
    [InlineData(BackendOptions.TokenVariable)]
    [InlineData(BackendOptions.ReadTokenVariable)]
    public void TokenWithSpacesIsRefused(string variable)
    {
        // One variable is set at a time, so a bad read token is refused even though the main token
        // would fall back on the packaged one.
        Func<string, string?> environment = name => name == variable ? "two words" : null;
        // With no arguments the server would stay on loopback, so the form of a token is checked
        // there as well.
        Assert.False(BackendOptions.TryParse([], environment, out _, out string error));
        // The message has to name the variable, so the operator knows which one to correct,
        // without repeating its value.
        Assert.Contains(variable, error, StringComparison.Ordinal);
        Assert.DoesNotContain("two words", error, StringComparison.Ordinal);
    }
}
