using System.CommandLine;
using System.CommandLine.Parsing;
using System.CommandLine.Help;
using System.Globalization;
using Bot;
using Platform.Backend;

namespace App;

/// <summary>
/// The executable's command line, on System.CommandLine: the game's options, and the sub-commands
/// "levels check", "screens", "simulate", "plot" and "replay" with theirs. Parsing, the help texts and the error
/// messages come from it; each number is checked against its range with a message that says so.
/// An option takes one value a time and, given again, the last value counts; a value is never an
/// option (a missing one does not swallow the next option); "--help" and "--version" answer over
/// anything else on the line; a wrong line gets one line naming the option, its values cut short.
/// See <see cref="Read"/>.
/// </summary>
public sealed class CommandLine
{
    private readonly Func<string, string?> _environment;

    public CommandLine()
        : this(Environment.GetEnvironmentVariable)
    {
    }

    /// <summary>A command line that reads the back-end's variables from <paramref name="environment"/> (tests pass their own).</summary>
    public CommandLine(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        _environment = environment;
        Backend = new(BackendSettings.AddressOption)
        {
            Description = "the publisher back-end (https://, or http:// to this machine); default $" + BackendSettings.AddressVariable + ", else none: offline",
            HelpName = "URL",

            // zero or more, so a missing address gets its own message (the rules after the parse)
            Arity = ArgumentArity.ZeroOrMore,
            CustomParser = ParseBackend,
            DefaultValueFactory = ParseBackend,
        };
        SimBackend = new("--backend")
        {
            Description = "also post every run to the publisher back-end at URL as a simulated player (device id sim-...), one level a day of an install cohort; the token from $" + BackendSettings.TokenVariable + ", else the packaged one",
            HelpName = "URL",
            CustomParser = ParseSimBackend,
        };
        Root = new RootCommand("Starhive: a portrait hex-merge space shooter. Without a command, plays the game.");
        foreach (var option in (Option[])[Headless, Frames, Screenshot, Seed, DataDir, Level, DebugDevice, Bot, FrameStats, Attribution, SlowStart, Backend, NoAds, Ads, Consent, Language, Record])
        {
            Root.Options.Add(option);
        }

        Check.Arguments.Add(LevelFiles);
        LevelsCommand.Subcommands.Add(Check);
        Root.Subcommands.Add(LevelsCommand);

        Screens.Arguments.Add(ScreensFolder);
        Screens.Options.Add(ScreensSeed);
        Root.Subcommands.Add(Screens);

        AdScreens.Arguments.Add(AdScreensFolder);
        AdScreens.Options.Add(AdScreensSeed);
        Root.Subcommands.Add(AdScreens);

        foreach (var option in (Option[])[SimLevels, Runs, SimSeed, Json, Threads, MaxSeconds, Reaction, Attention, Expert, Beginner, NoDodge, NoBuy, HangarUpgrades, NoProgress, RuntimeStats, SaveLosses, SimBackend])
        {
            SimulateCommand.Options.Add(option);
        }

        Root.Subcommands.Add(SimulateCommand);

        Plot.Arguments.Add(PlotImage);
        Plot.Arguments.Add(PlotReports);
        Root.Subcommands.Add(Plot);

        ReplayCommand.Arguments.Add(ReplayFile);
        ReplayCommand.Options.Add(ReplayHeadless);
        ReplayCommand.Options.Add(ReplaySpeed);
        Root.Subcommands.Add(ReplayCommand);

        // the program picks what to run from the parse; the actions only mark each command runnable
        foreach (var command in (Command[])[Root, LevelsCommand, Check, Screens, AdScreens, SimulateCommand, Plot, ReplayCommand])
        {
            command.SetAction(static _ => ExitCodes.Ok);
        }
    }

    public RootCommand Root { get; }

    /// <summary>The root's own "--version".</summary>
    public Option VersionOption => Root.Options.OfType<VersionOption>().Single();

    // the game
    public Option<bool> Headless { get; } = new("--headless") { Description = "run without a window on a fixed clock of 1/60 s frames (until interrupted, unless --frames is given)" };

    /// <summary>
    /// The fallback 0 lies outside the accepted range, so reading 0 later means "not given";
    /// "--frames 0" itself is an error.
    /// </summary>
    public Option<int> Frames { get; } = Whole("--frames", "quit after N frames", 1, int.MaxValue, 0);

    public Option<string?> Screenshot { get; } = Text("--screenshot", "with --frames: save the last frame as PNG (needs the window)", "PATH", NeedsText("a file path"));

    public Option<int> Seed { get; } = Whole("--seed", "seed of the game's random generator", int.MinValue, int.MaxValue, 1);

    public Option<string?> DataDir { get; } = Text("--data-dir", "where progress and settings are kept (default: $XDG_DATA_HOME/Starhive or ~/.local/share/Starhive)", "DIR");

    /// <summary>
    /// The upper bound is the highest zero-based index plus one, because players count levels from
    /// 1. The fallback 0 is below the range and becomes null in GameOptions.
    /// </summary>
    public Option<int> Level { get; } = Whole("--level", "start at level N (1-based); stored as the current level", 1, Data.GameData.MaxLevelIndex + 1, 0);

    public Option<bool> DebugDevice { get; } = new("--debug-device") { Description = "show the testers' debug panel" };

    public Option<bool> Bot { get; } = new("--bot") { Description = "let the bot play level after level until stopped (it closes cards, ads and the consent dialog, presses NEXT and TRY AGAIN; the mouse only watches)" };

    public Option<bool> FrameStats { get; } = new("--frame-stats") { Description = "at the end, print the start-up steps and the median fight frame split into update, draw submission and present" };

    public Option<string?> Attribution { get; } = Text("--attribution", "the install's campaign, as \"network=...;campaign=...\" (default: organic)", "TEXT");

    public Option<int> SlowStart { get; } = Whole("--slow-start", "the back-end client takes N seconds to start (to watch the loader)", 0, 3600, 0);

    public Option<BackendSettings> Backend { get; }

    public Option<bool> NoAds { get; } = new("--no-ads") { Description = "switch ads off (kept for later runs; --ads switches them back on)" };

    public Option<bool> Ads { get; } = new("--ads") { Description = "switch ads back on before the start" };

    public Option<string?> Consent { get; } = ConsentOption();

    public Option<string?> Language { get; } = Text(
        "--language",
        "run as if the system's language were CODE (de, fr, es, en, ...); default: LANG / LC_ALL",
        "CODE",
        static code => code.Length == 0
            ? "needs a language code such as de, fr or es"
            : Engine.Platform.DeviceInfo.LanguageOfCode(code) is null
                ? ": '" + code + "' is not a supported language; use one of " + string.Join(", ", Engine.Platform.DeviceInfo.LanguageCodes)
                : null,
        convert: static code => Engine.Platform.DeviceInfo.LanguageOfCode(code));

    // levels check
    public Command LevelsCommand { get; } = new("levels", "tools for level designers");

    public Command Check { get; } = new("check", "parse level files and print each error as file:line: message; exits with 1 when any file fails");

    public Argument<string[]> LevelFiles { get; } = new("PATH") { Description = "level files", Arity = ArgumentArity.OneOrMore };

    // screens
    public Command Screens { get; } = new("screens", "play a scripted tour in the window and save the README's screenshots");

    public Argument<string> ScreensFolder { get; } = new("DIR") { Description = "where the screenshots go", Arity = ArgumentArity.ZeroOrOne, DefaultValueFactory = _ => Path.Combine("docs", "screens") };

    /// <summary>
    /// A separate object from Seed, though both are spelled "--seed". A screens parse has to be
    /// read through this one, as Seed would give the game's value instead.
    /// </summary>
    public Option<int> ScreensSeed { get; } = Whole("--seed", "seed of the game's random generator", int.MinValue, int.MaxValue, 1);

    // ad-screens
    public Command AdScreens { get; } = new("ad-screens", "start through the SDK, show a test interstitial, a rewarded video and the banner in the window and save screenshots");

    public Argument<string> AdScreensFolder { get; } = new("DIR") { Description = "where the screenshots go", Arity = ArgumentArity.ZeroOrOne, DefaultValueFactory = _ => Path.Combine("docs", "screens") };

    public Option<int> AdScreensSeed { get; } = Whole("--seed", "seed of the game's random generator", int.MinValue, int.MaxValue, 1);

    // simulate
    public Command SimulateCommand { get; } = new("simulate", "play seeded bot runs headless and print the balance table");

    public Option<string?> SimLevels { get; } = Text("--levels", "levels to play, as in 1-30 or 1,3,5-7", "LIST", fallback: "1-30");

    /// <summary>
    /// The range covers this number alone. The limit on levels x runs also depends on --levels,
    /// which is still text at this point, so here it only appears in the description.
    /// </summary>
    public Option<int> Runs { get; } = Whole("--runs", $"runs of every level (levels x runs at most {App.Simulate.MaxTotalRuns})", 1, App.Simulate.MaxRuns, 20);

    public Option<int> SimSeed { get; } = Whole("--seed", "seed of the simulation; each run's seed is mixed from it, the level and the run's index", int.MinValue, int.MaxValue, 1);

    public Option<string?> Json { get; } = Text("--json", "also write the report as JSON to PATH", "PATH", NeedsText("a file path"));

    /// <summary>
    /// 0 stands for "not given" and cannot be typed, as the range starts at 1; whoever reads the
    /// value has to replace 0 with a thread count.
    /// </summary>
    public Option<int> Threads { get; } = Whole("--threads", "runs played at once (default: one per core)", 1, App.Simulate.MaxThreads, 0);

    public Option<int> MaxSeconds { get; } = Whole("--max-seconds", "game seconds after which a run counts as a loss", 1, App.Simulate.MaxGameSeconds, 600);

    /// <summary>
    /// The default comes from BotSkill.Default, so changing the standard bot also changes this
    /// option's default and the help text that quotes it.
    /// </summary>
    public Option<float> Reaction { get; } = Number("--reaction", "the bot's reaction time in seconds", 0f, 5f, BotSkill.Default.ReactionTime);

    public Option<float> Attention { get; } = Number("--attention", "the share of enemy shots the bot notices", 0f, 1f, BotSkill.Default.Attention);

    public Option<bool> Expert { get; } = new("--expert") { Description = "quicker eyes: reacts in 0.1 s and notices every shot" };

    public Option<bool> Beginner { get; } = new("--beginner") { Description = "a new player: slow to react, overlooks most shots, steers seldom and slowly, lines its guns up badly, never rerolls" };

    public Option<bool> NoDodge { get; } = new("--no-dodge") { Description = "the bot does not dodge shots and beams" };

    public Option<bool> NoBuy { get; } = new("--no-buy") { Description = "the bot takes nothing from the shop" };

    public Option<bool> HangarUpgrades { get; } = new("--hangar") { Description = "the bot buys the hangar's upgrades: at level i it owns what the gems of the wins before i buy, the cheapest first" };

    /// <summary>The back-end simulate posts its runs to; none (nothing is sent) unless given.</summary>
    public Option<BackendSettings?> SimBackend { get; }

    public Option<bool> NoProgress { get; } = new("--no-progress") { Description = "no progress bar" };

    public Option<bool> RuntimeStats { get; } = new("--runtime-stats") { Description = "after the table, print the run's allocation, garbage collections, JIT time and lock contention (on standard error)" };

    // plot
    public Command Plot { get; } = new("plot", "draw the win rate per level of simulate's JSON reports, a line per bot, the boss levels marked");

    public Argument<string> PlotImage { get; } = new("OUT.png") { Description = "the image to write" };

    public Argument<string[]> PlotReports { get; } = new("REPORT.json") { Description = "reports written by simulate --json", Arity = ArgumentArity.OneOrMore };

    /// <summary>Writes a replay of every lost run (hidden from the help until the balance page's option table lists it).</summary>
    public Option<string?> SaveLosses { get; } = Text("--save-losses", "write a replay of every lost run into DIR, named by level, profile and seed", "DIR", NeedsText("a folder"));

    /// <summary>Keeps the whole session's replay (hidden from the help until the README's option table lists it).</summary>
    public Option<string?> Record { get; } = Text("--record", "keep the whole session's replay in FILE (the data directory's replay.ring keeps the last ten minutes in any case)", "FILE", NeedsText("a file path"));

    // replay
    public Command ReplayCommand { get; } = new("replay", "play a recorded session again, frame for frame, and check it against its checksums");

    public Argument<string> ReplayFile { get; } = new("FILE") { Description = "a replay: a file written with --record, or a data directory's replay.ring" };

    public Option<bool> ReplayHeadless { get; } = new("--headless") { Description = "play without a window, as fast as it can, and print whether every checksum matched" };

    public Option<int> ReplaySpeed { get; } = Whole("--speed", "in the window: frames played per frame shown (1 is the recorded pace; Up and Down change it)", 1, 16, 1);

    /// <summary>
    /// Parses a tool's own arguments as "Starhive TOOL ARGS" would be; when they ask for help or are
    /// wrong, writes the help text (and the error) and gives null with the exit code.
    /// </summary>
    public ParseResult? ParseTool(Command tool, IReadOnlyList<string> args, TextWriter output, TextWriter errors, out int exitCode)
    {
        ArgumentNullException.ThrowIfNull(tool);
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        var request = Read([tool.Name, .. args]);
        if (request.ExitCode is int answered)
        {
            output.Write(request.Output);
            errors.Write(request.Errors);
            exitCode = answered;
            return null;
        }

        exitCode = ExitCodes.Ok;
        return request.Result;
    }

    /// <summary>The usage text of the game's own options and commands.</summary>
    public static string Usage => new CommandLine().HelpText(null);

    /// <summary>Parses the game's options (tests and tools); on a bad command line returns null and a one-line error.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error) => Parse(args, Environment.GetEnvironmentVariable, out error);

    /// <summary>As <see cref="Parse(IReadOnlyList{string}, out string?)"/>, reading the back-end's variables from <paramref name="environment"/>.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, Func<string, string?> environment, out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        var cli = new CommandLine(environment);
        var result = cli.Root.Parse([.. args]);
        error = cli.Problem(result);
        return error is null && result.CommandResult.Command == cli.Root ? cli.GameOptions(result) : null;
    }

    /// <summary>
    /// The one-line reason a parse failed, or null when it did not. The options' own checks come
    /// first; the rules between the game's options are checked only on values that parsed. Every value
    /// the line repeats is cut to <see cref="MaxShownLength"/> characters, its control characters escaped.
    /// </summary>
    public string? Problem(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        string? problem;
        if (result.CommandResult.Children.OfType<ArgumentResult>().SelectMany(a => a.Tokens).FirstOrDefault(t => LooksLikeOption(t.Value)) is { } option)
        {
            // a command's argument never is an option: one it does not know
            problem = $"unknown option '{option.Value}'";
        }
        else if (result.UnmatchedTokens.Count > 0)
        {
            string token = result.UnmatchedTokens[0];
            problem = token.StartsWith('-') ? $"unknown option '{token}'" : $"unknown command or argument '{token}'";
        }
        else if (result.Errors.Count > 0)
        {
            problem = result.Errors[0].Message;
        }
        else
        {
            problem = result.CommandResult.Command == Root ? GameRules(result) : null;
        }

        if (problem is null)
        {
            return null;
        }

        // the longest first, so a value inside a longer one is not cut twice
        foreach (string token in result.Tokens.Select(t => t.Value).Concat(result.UnmatchedTokens).Distinct(StringComparer.Ordinal).OrderByDescending(t => t.Length))
        {
            if (token.Length > 0 && Shown(token) is var shown && shown != token)
            {
                problem = problem.Replace(token, shown, StringComparison.Ordinal);
            }
        }

        return Escaped(problem);
    }

    /// <summary>Whether the parse asked for the version (it wins over everything else on the line, as the help does).</summary>
    public bool IsVersion(ParseResult result) =>
        result?.GetResult(VersionOption) is { Implicit: false };

    /// <summary>The version line, as "--version" prints it.</summary>
    public string VersionText()
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        Root.Parse(["--version"]).Invoke(new InvocationConfiguration { Output = text, Error = text });
        return text.ToString();
    }

    /// <summary>
    /// Reads a command line up to what it asks for: the help or the version text (exit code 0), or a
    /// usage error (exit code 2) are answered here, and nothing runs; otherwise the command to run.
    /// </summary>
    public CommandLineRequest Read(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var result = Root.Parse([.. args]);
        var command = result.CommandResult.Command;

        // also where an option without its value took it as the value
        var given = args.TakeWhile(a => a != "--").ToList();
        if (IsHelp(result) || given.Any(a => a is "--help" or "-h" or "-?"))
        {
            return new CommandLineRequest(result, command, ExitCodes.Ok, HelpText(command), string.Empty);
        }

        if (IsVersion(result) || (command == Root && given.Contains("--version")))
        {
            return new CommandLineRequest(result, command, ExitCodes.Ok, VersionText(), string.Empty);
        }

        if (Problem(result) is { } problem)
        {
            string prefix = command == SimulateCommand ? "simulate: " : command == Plot ? "plot: " : command == ReplayCommand ? "replay: " : string.Empty;
            return new CommandLineRequest(result, command, ExitCodes.Usage, string.Empty, "Starhive: " + prefix + problem + Environment.NewLine + HelpText(command));
        }

        if (command == LevelsCommand)
        {
            return new CommandLineRequest(result, command, ExitCodes.Usage, string.Empty, "Starhive: levels needs a tool: levels check PATH..." + Environment.NewLine + HelpText(LevelsCommand));
        }

        return new CommandLineRequest(result, command, null, string.Empty, string.Empty);
    }

    /// <summary>A value as a message repeats it: at most <see cref="MaxShownLength"/> characters, then "…".</summary>
    public static string Shown(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length <= MaxShownLength)
        {
            return Escaped(value);
        }

        // never half of a surrogate pair
        int cut = char.IsHighSurrogate(value[MaxShownLength - 1]) ? MaxShownLength - 1 : MaxShownLength;
        return Escaped(value[..cut]) + "…";
    }

    /// <summary>The longest part of a value that a message repeats.</summary>
    public const int MaxShownLength = 60;

    // a message stays on its line: a control character is written as its escape
    private static string Escaped(string text)
    {
        if (!text.Any(char.IsControl))
        {
            return text;
        }

        var sb = new System.Text.StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            _ = c switch
            {
                '\n' => sb.Append("\\n"),
                '\r' => sb.Append("\\r"),
                '\t' => sb.Append("\\t"),
                _ when char.IsControl(c) => sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}"),
                _ => sb.Append(c),
            };
        }

        return sb.ToString();
    }

    // the rules between the game's options, read only when every option parsed
    private string? GameRules(ParseResult result)
    {
        bool shot = result.GetResult(Screenshot) is { Implicit: false };
        if (shot && result.GetValue(Frames) == 0)
        {
            return "--screenshot needs --frames N (the frame to save)";
        }

        if (shot && result.GetValue(Headless))
        {
            return "--screenshot needs the window: drop --headless";
        }

        return result.GetResult(Backend) is { Implicit: false, Tokens.Count: 0 } ? BackendSettings.AddressOption + " needs a value" : null;
    }

    /// <summary>The game's options as parsed.</summary>
    public AppOptions GameOptions(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return new AppOptions
        {
            Headless = result.GetValue(Headless),
            Frames = result.GetValue(Frames),
            ScreenshotPath = result.GetValue(Screenshot),
            Seed = result.GetValue(Seed),
            DataDirectory = result.GetValue(DataDir),
            Level = result.GetValue(Level) is int level and > 0 ? level : null,
            DebugDevice = result.GetValue(DebugDevice),
            Bot = result.GetValue(Bot),
            FrameStats = result.GetValue(FrameStats),
            Attribution = result.GetValue(Attribution),
            SlowStartSeconds = result.GetValue(SlowStart),
            Backend = result.GetValue(Backend) ?? BackendSettings.Offline,
            Ads = AdsSwitch(result),
            Language = result.GetValue(Language),
            Consent = result.GetValue(Consent),
            RecordPath = result.GetValue(Record),
            RingFrames = AppOptions.RingFramesFrom(_environment(AppOptions.RingSecondsVariable)),
        };
    }

    // --ads and --no-ads set one switch: the later of the two counts, as for an option given twice
    private bool? AdsSwitch(ParseResult result)
    {
        int on = LastIndex(result, Ads.Name);
        int off = LastIndex(result, NoAds.Name);
        return on < 0 && off < 0 ? null : on > off;
    }

    private static int LastIndex(ParseResult result, string option)
    {
        for (int i = result.Tokens.Count - 1; i >= 0; i--)
        {
            if (result.Tokens[i] is { Type: TokenType.Option } token && token.Value == option)
            {
                return i;
            }
        }

        return -1;
    }

    private static Option<string?> ConsentOption() => Text(
        "--consent",
        "accept or reject: answer the consent question in advance (kept for later runs); reset: forget the kept answer, so it is asked again",
        "accept|reject|reset",
        static answer => answer is "accept" or "reject" or "reset" ? null : "takes accept, reject or reset, not '" + answer + "'");

    // the back-end's own reader checks the address (the option's, else the environment's) and finds the token
    private BackendSettings ParseBackend(ArgumentResult result)
    {
        if (TakenOption(result, BackendSettings.AddressOption))
        {
            return BackendSettings.Offline;
        }

        // given twice, the last address counts, as for every other option
        string[] args = result.Tokens.Count > 0 ? [BackendSettings.AddressOption, result.Tokens[^1].Value] : [];
        if (BackendSettings.TryParse(args, _environment, BackendSettings.PackagedToken, out var settings, out string error))
        {
            return settings;
        }

        // the environment's address is no token of the command line: it is cut here
        if (_environment(BackendSettings.AddressVariable) is { Length: > 0 } fromEnvironment)
        {
            error = error.Replace(fromEnvironment.Trim(), Shown(fromEnvironment.Trim()), StringComparison.Ordinal);
        }

        result.AddError(error);
        return BackendSettings.Offline;
    }

    // simulate posts only where it is told to: the environment's address does not turn it on
    private BackendSettings? ParseSimBackend(ArgumentResult result)
    {
        if (result.Tokens.Count == 0)
        {
            result.AddError(BackendSettings.AddressOption + " needs a URL");
            return null;
        }

        string[] args = [BackendSettings.AddressOption, result.Tokens[^1].Value];
        string? Environment(string name) => name == BackendSettings.AddressVariable ? null : _environment(name);
        if (BackendSettings.TryParse(args, Environment, BackendSettings.PackagedToken, out var settings, out string error))
        {
            return settings;
        }

        result.AddError(error);
        return null;
    }

    /// <summary>The help text of a command (the game's own when null), as "--help" prints it.</summary>
    public string HelpText(Command? command)
    {
        var path = new List<string>();
        // Walks from the command up to Root and inserts at the front, so the names end up in
        // typing order: Check gives "levels check --help", and null gives just "--help".
        for (var c = command; c is not null && c != Root; c = Parent(c))
        {
            path.Insert(0, c.Name);
        }

        path.Add("--help");
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        // Both streams go to the same writer, so the text is captured and nothing reaches the
        // console.
        Root.Parse([.. path]).Invoke(new InvocationConfiguration { Output = text, Error = text });
        return text.ToString();
    }

    /// <summary>Whether the parse asked for a help text.</summary>
    public static bool IsHelp(ParseResult result) => result?.Action is HelpAction;

    /// <summary>
    /// The nesting is written out by hand, and Check is the one command below another. A further
    /// nested command needs a case here, or HelpText would leave its parent out of the path.
    /// </summary>
    private Command? Parent(Command command) => command == Check ? LevelsCommand : Root;

    /// <summary>
    /// Whether a token looks like an option ("--headless", "-h"): an option's value or a command's
    /// argument never is one, so a missing value does not swallow the next option.
    /// </summary>
    public static bool LooksLikeOption(string token) =>
        token is not null && ((token.Length > 2 && token.StartsWith("--", StringComparison.Ordinal)) || token is "-h" or "-?");

    // an option whose value is missing took the next option as its value: refused with the option's name
    private static bool TakenOption(ArgumentResult result, string name)
    {
        if (result.Tokens.FirstOrDefault(t => LooksLikeOption(t.Value)) is not { } token)
        {
            return false;
        }

        result.AddError($"{name} needs a value before the option '{token.Value}'");
        return true;
    }

    /// <summary>A check of a text option's value: null when it is good, else what is wrong (after the option's name).</summary>
    private static Func<string, string?> NeedsText(string what) =>
        value => string.IsNullOrWhiteSpace(value) ? "needs " + what : null;

    /// <summary>
    /// A text option; given twice, the last value counts. <paramref name="check"/> says what is wrong
    /// with a value (the message starts with the option's name), <paramref name="convert"/> turns a good
    /// one into the option's value.
    /// </summary>
    private static Option<string?> Text(string name, string description, string helpName, Func<string, string?>? check = null, Func<string, string?>? convert = null, string? fallback = null)
    {
        var option = new Option<string?>(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = ArgumentArity.OneOrMore,
            CustomParser = result =>
            {
                if (TakenOption(result, name))
                {
                    return fallback;
                }

                string text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : string.Empty;
                if (check?.Invoke(text) is { } problem)
                {
                    result.AddError(name + (problem.StartsWith(':') ? string.Empty : " ") + problem);
                    return fallback;
                }

                return convert is null ? text : convert(text);
            },
        };
        if (fallback is not null)
        {
            option.DefaultValueFactory = _ => fallback;
        }

        return option;
    }

    /// <summary>A whole-number option within [min, max] that says so when it is not.</summary>
    private static Option<int> Whole(string name, string description, int min, int max, int fallback)
    {
        var option = new Option<int>(name)
        {
            Description = description,
            HelpName = "N",

            // given twice, the last one counts (scripts add to a base command line)
            Arity = ArgumentArity.OneOrMore,
            CustomParser = result => ParseWhole(result, name, min, max, fallback),
        };

        // a fallback of 0 means "not given" (the help shows no default for it)
        if (fallback != 0)
        {
            // Without a factory, an absent option reads as the default of int, which is 0 and so
            // equals the fallback that was skipped.
            option.DefaultValueFactory = _ => fallback;
        }

        return option;
    }

    private static int ParseWhole(ArgumentResult result, string name, int min, int max, int fallback)
    {
        if (TakenOption(result, name))
        {
            return fallback;
        }

        string text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : string.Empty;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) && value >= min && value <= max)
        {
            return value;
        }

        result.AddError(max == int.MaxValue && min != int.MinValue
            ? $"{name} needs a whole number of at least {min}, not '{text}'"
            : $"{name} needs a whole number from {min} to {max}, not '{text}'");
        return fallback;
    }

    /// <summary>A number option within [min, max] that says so when it is not.</summary>
    private static Option<float> Number(string name, string description, float min, float max, float fallback) => new(name)
    {
        Description = description + string.Create(CultureInfo.InvariantCulture, $", {min} to {max} (default {fallback})"),
        HelpName = "X",
        DefaultValueFactory = _ => fallback,
        Arity = ArgumentArity.OneOrMore,
        CustomParser = result =>
        {
            if (TakenOption(result, name))
            {
                return fallback;
            }

            string text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : string.Empty;
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && value >= min && value <= max)
            {
                return value;
            }

            result.AddError(string.Create(CultureInfo.InvariantCulture, $"{name} needs a number from {min} to {max}, not '{text}'"));
            return fallback;
        },
    };
}
