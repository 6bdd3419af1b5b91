/*
 * Feeds argument arrays to CommandLine.Read in process and inspects the request that comes back:
 * its exit code, output and errors. The Refused table serves two theories, one expecting a usage
 * error for each row and one expecting --help or --version to win over the same row. The Repeated
 * table pairs arguments with a delegate that reads one property, so a single test covers options
 * of different types. The environment lookup given to each CommandLine answers null, so the
 * machine's variables do not affect the results.
 */
namespace App.Tests;

/// <summary>
/// Every option of the game with values it refuses, alone and beside the options that answer at once
/// (--help, --version) and the commands, read in process: what the program would print and its exit
/// code, and that nothing would run.
/// </summary>
public sealed class CommandLineTableTests
{
    /// <summary>
    /// Too many digits for any built-in integer type, and long enough that a message repeating it
    /// whole would break the limit of 300 characters.
    /// </summary>
    private static readonly string Huge = new('7', 10_000);

    private static readonly string HugeText = new('x', 10_000);

    // a line of a stack trace, as "   at App.CommandLine.Read(...)"
    private const string StackFrame = @"(?m)^\s+at [\w.<>`]+\(|Exception";

    /// <summary>An option, a value it refuses (null: the option comes last, with no value) and the text its message holds.</summary>
    public static TheoryData<string, string?, string> Refused()
    {
        var data = new TheoryData<string, string?, string>();
        // Four options times seven values make 28 rows. They share one loop because only the
        // option's name is expected in the message, not its exact wording.
        foreach (string option in (string[])["--frames", "--seed", "--level", "--slow-start"])
        {
            // 99999999999 is above the int maximum of 2147483647, and the value with a line break
            // checks that the message still stays on one line.
            foreach (string? value in (string?[])["abc", string.Empty, "1.5", "99999999999", Huge, "1\n2", null])
            {
                data.Add(option, value, option);
            }
        }

        // Zero is a proper whole number but lies below the range, so these rows pin the text that
        // states the range.
        data.Add("--frames", "0", "--frames needs a whole number of at least 1, not '0'");
        data.Add("--level", "0", "--level needs a whole number from 1 to 1000000, not '0'");
        data.Add("--slow-start", "-3", "--slow-start");
        foreach (string? value in (string?[])["maybe", string.Empty, HugeText, null])
        {
            data.Add("--consent", value, "--consent");
        }

        data.Add("--language", "zz", "--language: 'zz' is not a supported language; use one of ar, cs, da, de");
        data.Add("--language", "12", "'12' is not a supported language");
        data.Add("--language", string.Empty, "--language needs a language code");
        data.Add("--language", HugeText, "--language");
        data.Add("--language", null, "--language");
        data.Add("--backend", "ftp://example.com", "--backend must be an http:// or https:// URL");
        // A well-formed address, refused because it is plain HTTP to another machine; with a
        // loopback host the same scheme is accepted.
        data.Add("--backend", "http://example.com", "--backend");
        data.Add("--backend", "https://" + HugeText, "--backend");
        data.Add("--backend", null, "--backend needs a value");
        data.Add("--screenshot", string.Empty, "--screenshot needs a file path");
        // The path itself is fine here: the row fails because --screenshot depends on --frames,
        // which is not given.
        data.Add("--screenshot", "x.png", "--screenshot needs --frames N");
        data.Add("--screenshot", null, "--screenshot");
        data.Add("--data-dir", null, "--data-dir");
        data.Add("--attribution", null, "--attribution");
        data.Add("--warp-speed", "9", "unknown option '--warp-speed'");
        return data;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void ARefusedValueIsOneLineNamingTheOptionAndNothingRuns(string option, string? value, string message)
    {
        // Each row is tried alone, after a harmless switch, and after a group that is itself
        // refused, since it asks for a screenshot without --frames.
        foreach (string[] around in (string[][])[[], ["--headless"], ["--seed", "3", "--screenshot", "a.png", "--screenshot", "b.png"]])
        {
            // A null value adds nothing, so the option ends the line: after --headless, the row
            // for --frames with null becomes --headless --frames.
            string[] args = [.. around, option, .. value is null ? [] : new[] { value }];
            var request = Read(args);

            Assert.True(request.ExitCode == ExitCodes.Usage, Describe(args, request));
            // The message is the first line and the usage text follows it, so the checks on
            // wording and length look at this line only.
            string first = request.Errors.Split(Environment.NewLine)[0];
            Assert.StartsWith("Starhive: ", first, StringComparison.Ordinal);
            // In the third surrounding two things are wrong at once, and the message may name
            // --screenshot instead of the row's option.
            Assert.True(first.Contains(option, StringComparison.Ordinal) || first.Contains("--screenshot", StringComparison.Ordinal), Describe(args, request));
            // The exact text is only certain when nothing else on the line can be refused first.
            if (around.Length == 0)
            {
                Assert.Contains(message, first, StringComparison.Ordinal);
            }

            // a value is repeated cut, and never breaks the line
            Assert.True(first.Length < 300, first.Length + " characters: " + first[..Math.Min(300, first.Length)]);
            Assert.Contains("Usage:", request.Errors, StringComparison.Ordinal);
            // The pattern also matches the bare word Exception, so a message that quotes an
            // exception's type name fails too.
            Assert.DoesNotMatch(StackFrame, request.Errors);
            Assert.Equal(string.Empty, request.Output);
        }
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void HelpAndVersionWinOverAnyRefusedValue(string option, string? value, string message)
    {
        // The theory has to accept every column of the shared table, though the message plays no
        // part here.
        _ = message;
        string[] given = [option, .. value is null ? [] : new[] { value }];
        // Both orders matter. When the row has no value, as in --frames --help, the word after the
        // option must still act as help and not be read as the missing value.
        foreach (string[] args in (string[][])[["--help", .. given], [.. given, "--help"], ["--version", .. given], [.. given, "--version"], ["-h", .. given]])
        {
            var request = Read(args);

            Assert.True(request.ExitCode == ExitCodes.Ok, Describe(args, request));
            Assert.Equal(string.Empty, request.Errors);
            if (args.Contains("--version"))
            {
                // Three dotted numbers with an optional suffix and nothing else, so 1.2.3-beta
                // passes while a banner around the version fails.
                Assert.Matches(@"^\d+\.\d+\.\d+\S*\s*$", request.Output);
            }
            else
            {
                Assert.Contains("Usage:", request.Output, StringComparison.Ordinal);
            }
        }
    }

    /// <summary>
    /// An empty prefix means the screens command does not put its own name before this error, while
    /// simulate and plot do.
    /// </summary>
    [Theory]
    [InlineData("simulate", "simulate: ")]
    [InlineData("screens", "")]
    [InlineData("plot", "plot: ")]
    public void AGameOptionAfterACommandIsUnknownToItAndNothingRuns(string command, string prefix)
    {
        foreach (string[] game in (string[][])[["--frames", "abc"], ["--language", "zz"], ["--consent", HugeText]])
        {
            string[] args = [command, .. game];
            var request = Read(args);

            Assert.True(request.ExitCode == ExitCodes.Usage, Describe(args, request));
            string first = request.Errors.Split(Environment.NewLine)[0];
            Assert.StartsWith("Starhive: " + prefix, first, StringComparison.Ordinal);
            // The option is named rather than its value, because the command does not know the
            // option and so has no value to judge.
            Assert.Contains(game[0], first, StringComparison.Ordinal);
            Assert.True(first.Length < 300, first);
            Assert.DoesNotMatch(StackFrame, request.Errors);
        }
    }

    [Theory]
    [InlineData("--")]
    [InlineData("")]
    public void AHugeUnknownOptionOrArgumentIsCutToo(string prefix)
    {
        // The line break lies far beyond the cut, so the expected text can be built without it.
        var request = Read([prefix + HugeText + "\n"]);

        Assert.Equal(ExitCodes.Usage, request.ExitCode);
        string first = request.Errors.Split(Environment.NewLine)[0];
        // A leading -- makes the word an unknown option; without it the same text is reported as a
        // command or argument.
        Assert.Equal("Starhive: unknown " + (prefix.Length > 0 ? "option" : "command or argument") + " '" + CommandLine.Shown(prefix + HugeText) + "'", first);
    }

    [Fact]
    public void HelpAfterACommandIsThatCommandsHelp()
    {
        // Without --help the value abc would be refused, so this shows that help also wins inside
        // a command.
        var request = Read(["simulate", "--runs", "abc", "--help"]);

        Assert.Equal(ExitCodes.Ok, request.ExitCode);
        Assert.Contains("simulate [options]", request.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds the arguments, a reader for one property and the value expected from it.
    /// Values may change form on the way: --language fr is read back as French. With neither --ads
    /// nor --no-ads the property is null, which is distinct from false.
    /// </summary>
    public static TheoryData<string[], Func<AppOptions, object?>, object?> Repeated => new()
    {
        { ["--frames", "5", "--frames", "7"], o => o.Frames, 7 },
        { ["--seed", "5", "--seed", "-7"], o => o.Seed, -7 },
        { ["--level", "5", "--level", "7"], o => o.Level, 7 },
        { ["--slow-start", "5", "--slow-start", "7"], o => o.SlowStartSeconds, 7 },
        { ["--frames", "1", "--screenshot", "a.png", "--screenshot", "b.png"], o => o.ScreenshotPath, "b.png" },
        { ["--data-dir", "first", "--data-dir", "second"], o => o.DataDirectory, "second" },
        { ["--attribution", "network=a", "--attribution", "network=b"], o => o.Attribution, "network=b" },
        { ["--consent", "accept", "--consent", "reject"], o => o.Consent, "reject" },
        { ["--language", "de", "--language", "fr"], o => o.Language, "French" },
        { ["--backend", "http://127.0.0.1:1", "--backend", "http://127.0.0.1:2"], o => o.Backend.Address?.Port, 2 },
        { ["--backend", "ftp://refused", "--backend=http://127.0.0.1:2"], o => o.Backend.Address?.Port, 2 },
        { ["--headless", "--headless"], o => o.Headless, true },
        { ["--no-ads", "--ads"], o => o.Ads, true },
        { ["--ads", "--no-ads"], o => o.Ads, false },
        { ["--no-ads", "--no-ads"], o => o.Ads, false },
        { ["--ads"], o => o.Ads, true },
        { [], o => o.Ads, null },

        // the first value may be one the option refuses: only the last one is read
        { ["--frames", "abc", "--frames", "7"], o => o.Frames, 7 },
        { ["--consent", "maybe", "--consent", "accept"], o => o.Consent, "accept" },
    };

    [Theory]
    [MemberData(nameof(Repeated))]
    public void AnOptionGivenTwiceTakesTheLastValue(string[] args, Func<AppOptions, object?> read, object? expected)
    {
        ArgumentNullException.ThrowIfNull(read);
        // The Read helper will not do here: the test needs the same instance afterwards for its
        // Root and to turn the result into options.
        var cli = new CommandLine(_ => null);
        var request = cli.Read(args);

        // A null exit code means the line was accepted and there is something to run; any number
        // means the program would end at once.
        Assert.True(request.ExitCode is null, Describe(args, request));
        Assert.Equal(cli.Root, request.Command);
        Assert.Equal(expected, read(cli.GameOptions(request.Result)));
    }

    [Fact]
    public void TheSimulatorsOptionsGivenTwiceTakeTheLastValueToo()
    {
        var cli = new CommandLine(_ => null);
        // The values are read back through the option objects of this same instance. The levels
        // stay text, so 2-3 comes back unparsed.
        var request = cli.Read(["simulate", "--levels", "1", "--levels", "2-3", "--json", "a.json", "--json", "b.json", "--reaction", "0.1", "--reaction", "0.2", "--runs", "1", "--runs", "4"]);

        Assert.True(request.ExitCode is null, request.Errors);
        Assert.Equal("2-3", request.Result.GetValue(cli.SimLevels));
        Assert.Equal("b.json", request.Result.GetValue(cli.Json));
        Assert.Equal(0.2f, request.Result.GetValue(cli.Reaction));
        Assert.Equal(4, request.Result.GetValue(cli.Runs));
    }

    /// <summary>
    /// The tails are nothing, a control character and a surrogate pair: a plain cut, one that could
    /// upset the terminal line and one that could split a character.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a\u001bb")]
    [InlineData("\ud83d\ude80")]
    public void AShownValueIsCutWithoutSplittingACharacterAndKeepsToItsLine(string tail)
    {
        // The filling is one short of the limit, which puts the tail's first char on the last
        // position kept. For the surrogate pair, a plain cut there would keep its first half
        // alone.
        string value = new string('a', CommandLine.MaxShownLength - 1) + tail + new string('b', 100);

        string shown = CommandLine.Shown(value);

        Assert.EndsWith("…", shown, StringComparison.Ordinal);
        Assert.DoesNotContain(shown, char.IsControl);
        // The last char is the ellipsis, so the one before it is the last taken from the value.
        Assert.False(char.IsHighSurrogate(shown[^2]), shown);
        Assert.True(shown.Length <= CommandLine.MaxShownLength + 8, shown);
    }

    private static CommandLineRequest Read(string[] args) => new CommandLine(_ => null).Read(args);

    /// <summary>
    /// Cuts each argument to 40 characters and the errors to 600, so a failure with a huge value
    /// stays readable.
    /// </summary>
    private static string Describe(string[] args, CommandLineRequest request) =>
        "args: " + string.Join(' ', args.Select(a => a.Length > 40 ? a[..40] + "..." : a)) + " -> exit " + request.ExitCode + "\n" + request.Errors[..Math.Min(request.Errors.Length, 600)];
}
