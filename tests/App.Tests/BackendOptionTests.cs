/*
 * Parses command lines in process and checks what --backend yields: options carrying an address,
 * or a null result with an error text. Each theory takes its argument lists from the static table
 * above it, so a new case is one more row.
 */
namespace App.Tests;

/// <summary>The back-end address on the command line.</summary>
public sealed class BackendOptionTests
{
    public static TheoryData<string[], string?> Addresses => new()
    {
        { [], null },
        { ["--backend", "http://127.0.0.1:5280"], "http://127.0.0.1:5280/" },
        { ["--headless", "--backend=https://backend.example.org/game", "--frames", "5"], "https://backend.example.org/game/" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void TheAddressIsTakenAndTheOtherOptionsStillRead(string[] args, string? address)
    {
        var options = CommandLine.Parse(args, EmptyEnvironment.Lookup, out string? error);

        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal(address, options.Backend.Address?.ToString());

        Assert.Equal(args.Contains("--headless"), options.Headless);
    }

    /// <summary>
    /// The last row gives a good address and then a refused one: the later value decides, so the
    /// whole line fails.
    /// </summary>
    public static TheoryData<string[], string> Refused => new()
    {
        { ["--backend"], "--backend needs a value" },
        { ["--backend", "--headless"], "--backend needs a value" },
        { ["--backend", "http://10.0.0.5:5280"], "uses plain HTTP to another machine (10.0.0.5)" },
        { ["--backend", "ftp://127.0.0.1/"], "must be an http:// or https:// URL" },
        { ["--backend", "http://127.0.0.1:1", "--backend=ftp://127.0.0.1/"], "must be an http:// or https:// URL" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ABadAddressIsAUsageError(string[] args, string message)
    {
        Assert.Null(CommandLine.Parse(args, EmptyEnvironment.Lookup, out string? error));
        Assert.Contains(message, error, StringComparison.Ordinal);
    }
}
