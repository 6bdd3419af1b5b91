/*
 * Tests how BackendOptions.TryParse turns command-line arguments and environment variables into
 * options or an error text. The environment is passed in as a function, so the tests neither read
 * nor change the variables of the machine. Token files are written to a temporary folder.
 */
using TestSupport;

namespace Backend.Tests;

public sealed class BackendOptionsTests
{
    /// <summary>
    /// Answers null for every name, as if no variable were set.
    /// </summary>
    private static readonly Func<string, string?> NoEnvironment = _ => null;

    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--port"], "--port needs a value" },
        { ["--port", "http"], "--port must be a whole number" },
        { ["--port", "70000"], "--port must be a whole number" },
        { ["--port", "-1"], "--port must be a whole number" },
        { ["--verbose"], "unknown option \"--verbose\"" },
        { ["--token", "abc"], "unknown option \"--token\"" }, // a token on the command line would show in the process list
        { ["--host", "example.org"], "must be an IP address or localhost" },
        { ["--host", "0.0.0.0"], "accepted only on a loopback address" },
        { ["--host", "192.168.1.20"], "accepted only on a loopback address" },
        { ["--token-file", "/no/such/file"], "token file not found" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void BadCommandLineIsRefusedWithItsReason(string[] args, string reason)
    {
        Assert.False(BackendOptions.TryParse(args, NoEnvironment, out var options, out string error));
        // A failed parse hands out no half-filled options.
        Assert.Null(options);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void DefaultsListenOnLoopbackWithThePackagedToken()
    {
        Assert.True(BackendOptions.TryParse([], NoEnvironment, out var options, out _));
        Assert.Equal("127.0.0.1", options!.Host);
        Assert.Equal(BackendOptions.DefaultPort, options.Port);
        Assert.Equal(BackendOptions.PackagedToken(BackendOptions.DefaultTokenPath), options.Token);
        Assert.Equal("the packaged development token", options.TokenSource);
        Assert.True(File.Exists(options.ConfigPath));
    }

    [Fact]
    public void TokenComesFromTheFileThenTheEnvironment()
    {
        using var folder = new TempDirectory();
        // The file ends with a line break, which must not become part of the token: "from-file" is
        // expected below.
        File.WriteAllText(folder.File("token"), "from-file\n");
        Func<string, string?> environment = name => name == BackendOptions.TokenVariable ? "from-environment" : null;

        Assert.True(BackendOptions.TryParse(["--token-file", folder.File("token"), "--host", "0.0.0.0"], environment, out var fromFile, out _));
        Assert.True(BackendOptions.TryParse(["--host", "0.0.0.0"], environment, out var fromEnvironment, out _));

        Assert.Equal("from-file", fromFile!.Token);
        Assert.Equal("from-environment", fromEnvironment!.Token);
        // TokenSource says where the token came from and must not contain its value.
        Assert.DoesNotContain("from-", fromEnvironment.TokenSource, StringComparison.Ordinal);
    }

    [Fact]
    public void TokenWithSpacesIsRefused()
    {
        Func<string, string?> environment = name => name == BackendOptions.TokenVariable ? "two words" : null;
        Assert.False(BackendOptions.TryParse([], environment, out _, out string error));
        // The error must not repeat the refused value, since it may be a real secret with a typing
        // mistake.
        Assert.DoesNotContain("two words", error, StringComparison.Ordinal);
    }
}
