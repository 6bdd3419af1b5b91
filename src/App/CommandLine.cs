using System.CommandLine;
using System.CommandLine.Parsing;
using System.CommandLine.Help;
using System.Globalization;
using Bot;
using Platform.Backend;

namespace App;

/// <summary>
/// The executable's command line, on System.CommandLine: the game's options, and the sub-commands
/// "levels check", "screens", "simulate" and "plot" with theirs. Parsing, the help texts and the error
/// messages come from it; each number is checked against its range with a message that says so.
/// </summary>
public sealed class CommandLine
{
    public CommandLine()
    {
        Root = new RootCommand("Starhive: a portrait hex-merge space shooter. Without a command, plays the game.");
        foreach (var option in (Option[])[Headless, Frames, Screenshot, Seed, DataDir, Level, DebugDevice, Bot, FrameStats, Attribution, SlowStart, Backend, NoAds, Ads, Consent, Language])
        {
            Root.Options.Add(option);
        }

        Root.Validators.Add(result =>
        {
            bool shot = result.GetValue(Screenshot) is not null;
            if (shot && result.GetValue(Frames) == 0)
            {
                result.AddError("--screenshot needs --frames N (the frame to save)");
            }
            else if (shot && result.GetValue(Headless))
            {
                result.AddError("--screenshot needs the window: drop --headless");
            }

            if (result.GetResult(Backend) is { Implicit: false, Tokens.Count: 0 })
            {
                result.AddError(BackendSettings.AddressOption + " needs a value");
            }
        });

        Check.Arguments.Add(LevelFiles);
        LevelsCommand.Subcommands.Add(Check);
        Root.Subcommands.Add(LevelsCommand);

        Screens.Arguments.Add(ScreensFolder);
        Screens.Options.Add(ScreensSeed);
        Root.Subcommands.Add(Screens);

        AdScreens.Arguments.Add(AdScreensFolder);
        AdScreens.Options.Add(AdScreensSeed);
        Root.Subcommands.Add(AdScreens);

        foreach (var option in (Option[])[SimLevels, Runs, SimSeed, Json, Threads, MaxSeconds, Reaction, Attention, Expert, Beginner, NoDodge, NoBuy, NoProgress, RuntimeStats])
        {
            SimulateCommand.Options.Add(option);
        }

        Json.Validators.Add(result =>
        {
            if (result.Tokens.Count > 0 && string.IsNullOrWhiteSpace(result.Tokens[0].Value))
            {
                result.AddError("--json needs a file path");
            }
        });
        Root.Subcommands.Add(SimulateCommand);

        Plot.Arguments.Add(PlotImage);
        Plot.Arguments.Add(PlotReports);
        Root.Subcommands.Add(Plot);

        // the program picks what to run from the parse; the actions only mark each command runnable
        foreach (var command in (Command[])[Root, LevelsCommand, Check, Screens, AdScreens, SimulateCommand, Plot])
        {
            command.SetAction(static _ => ExitCodes.Ok);
        }
    }

    public RootCommand Root { get; }

    // the game
    public Option<bool> Headless { get; } = new("--headless") { Description = "run without a window on a fixed clock of 1/60 s frames (until interrupted, unless --frames is given)" };

    public Option<int> Frames { get; } = Whole("--frames", "quit after N frames", 1, int.MaxValue, 0);

    public Option<string?> Screenshot { get; } = new("--screenshot") { Description = "with --frames: save the last frame as PNG (needs the window)", HelpName = "PATH" };

    public Option<int> Seed { get; } = Whole("--seed", "seed of the game's random generator", int.MinValue, int.MaxValue, 1);

    public Option<string?> DataDir { get; } = new("--data-dir") { Description = "where progress and settings are kept (default: $XDG_DATA_HOME/Starhive or ~/.local/share/Starhive)", HelpName = "DIR" };

    public Option<int> Level { get; } = Whole("--level", "start at level N (1-based); stored as the current level", 1, Data.GameData.MaxLevelIndex + 1, 0);

    public Option<bool> DebugDevice { get; } = new("--debug-device") { Description = "show the testers' debug panel" };

    public Option<bool> Bot { get; } = new("--bot") { Description = "let the bot play (the mouse only watches)" };

    public Option<bool> FrameStats { get; } = new("--frame-stats") { Description = "at the end, print the start-up steps and the median fight frame split into update, draw submission and present" };

    public Option<string?> Attribution { get; } = new("--attribution") { Description = "the install's campaign, as \"network=...;campaign=...\" (default: organic)", HelpName = "TEXT" };

    public Option<int> SlowStart { get; } = Whole("--slow-start", "the back-end client takes N seconds to start (to watch the loader)", 0, 3600, 0);

    public Option<BackendSettings> Backend { get; } = new(BackendSettings.AddressOption)
    {
        Description = "the publisher back-end (https://, or http:// to this machine); default $" + BackendSettings.AddressVariable + ", else none: offline",
        HelpName = "URL",

        // zero or more, so a missing or repeated address gets the back-end reader's own message
        Arity = ArgumentArity.ZeroOrMore,
        CustomParser = ParseBackend,
        DefaultValueFactory = ParseBackend,
    };

    public Option<bool> NoAds { get; } = new("--no-ads") { Description = "switch ads off (kept for later runs; --ads switches them back on)" };

    public Option<bool> Ads { get; } = new("--ads") { Description = "switch ads back on before the start" };

    public Option<string?> Consent { get; } = ConsentOption();

    public Option<string?> Language { get; } = new("--language")
    {
        Description = "run as if the system's language were CODE (de, fr, es, en, ...); default: LANG / LC_ALL",
        HelpName = "CODE",
        Arity = ArgumentArity.OneOrMore,
        CustomParser = result =>
        {
            string code = result.Tokens.Count > 0 ? result.Tokens[^1].Value : string.Empty;
            if (Engine.Platform.DeviceInfo.LanguageOfCode(code) is { } language)
            {
                return language;
            }

            result.AddError($"--language needs a two-letter language code such as de, fr or es, not '{code}'");
            return null;
        },
    };

    // levels check
    public Command LevelsCommand { get; } = new("levels", "tools for level designers");

    public Command Check { get; } = new("check", "parse level files and print each error as file:line: message; exits with 1 when any file fails");

    public Argument<string[]> LevelFiles { get; } = new("PATH") { Description = "level files", Arity = ArgumentArity.OneOrMore };

    // screens
    public Command Screens { get; } = new("screens", "play a scripted tour in the window and save the README's screenshots");

    public Argument<string> ScreensFolder { get; } = new("DIR") { Description = "where the screenshots go", Arity = ArgumentArity.ZeroOrOne, DefaultValueFactory = _ => Path.Combine("docs", "screens") };

    public Option<int> ScreensSeed { get; } = Whole("--seed", "seed of the game's random generator", int.MinValue, int.MaxValue, 1);

    // ad-screens
    public Command AdScreens { get; } = new("ad-screens", "start through the SDK, show a test interstitial, a rewarded video and the banner in the window and save screenshots");

    public Argument<string> AdScreensFolder { get; } = new("DIR") { Description = "where the screenshots go", Arity = ArgumentArity.ZeroOrOne, DefaultValueFactory = _ => Path.Combine("docs", "screens") };

    public Option<int> AdScreensSeed { get; } = Whole("--seed", "seed of the game's random generator", int.MinValue, int.MaxValue, 1);

    // simulate
    public Command SimulateCommand { get; } = new("simulate", "play seeded bot runs headless and print the balance table");

    public Option<string> SimLevels { get; } = new("--levels") { Description = "levels to play, as in 1-30 or 1,3,5-7", HelpName = "LIST", DefaultValueFactory = _ => "1-30" };

    public Option<int> Runs { get; } = Whole("--runs", $"runs of every level (levels x runs at most {App.Simulate.MaxTotalRuns})", 1, App.Simulate.MaxRuns, 20);

    public Option<int> SimSeed { get; } = Whole("--seed", "seed of the simulation; each run's seed is mixed from it, the level and the run's index", int.MinValue, int.MaxValue, 1);

    public Option<string?> Json { get; } = new("--json") { Description = "also write the report as JSON to PATH", HelpName = "PATH" };

    public Option<int> Threads { get; } = Whole("--threads", "runs played at once (default: one per core)", 1, App.Simulate.MaxThreads, 0);

    public Option<int> MaxSeconds { get; } = Whole("--max-seconds", "game seconds after which a run counts as a loss", 1, App.Simulate.MaxGameSeconds, 600);

    public Option<float> Reaction { get; } = Number("--reaction", "the bot's reaction time in seconds", 0f, 5f, BotSkill.Default.ReactionTime);

    public Option<float> Attention { get; } = Number("--attention", "the share of enemy shots the bot notices", 0f, 1f, BotSkill.Default.Attention);

    public Option<bool> Expert { get; } = new("--expert") { Description = "quicker eyes: reacts in 0.1 s and notices every shot" };

    public Option<bool> Beginner { get; } = new("--beginner") { Description = "a new player: slow to react, overlooks most shots, steers seldom and slowly, lines its guns up badly, never rerolls" };

    public Option<bool> NoDodge { get; } = new("--no-dodge") { Description = "the bot does not dodge shots and beams" };

    public Option<bool> NoBuy { get; } = new("--no-buy") { Description = "the bot takes nothing from the shop" };

    public Option<bool> NoProgress { get; } = new("--no-progress") { Description = "no progress bar" };

    public Option<bool> RuntimeStats { get; } = new("--runtime-stats") { Description = "after the table, print the run's allocation, garbage collections, JIT time and lock contention (on standard error)" };

    // plot
    public Command Plot { get; } = new("plot", "draw the win rate per level of simulate's JSON reports, a line per bot, the boss levels marked");

    public Argument<string> PlotImage { get; } = new("OUT.png") { Description = "the image to write" };

    public Argument<string[]> PlotReports { get; } = new("REPORT.json") { Description = "reports written by simulate --json", Arity = ArgumentArity.OneOrMore };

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
        var result = Root.Parse([tool.Name, .. args]);
        exitCode = ExitCodes.Ok;
        if (IsHelp(result))
        {
            output.Write(HelpText(tool));
            return null;
        }

        if (Problem(result) is { } problem)
        {
            errors.WriteLine($"Starhive: {tool.Name}: {problem}");
            errors.Write(HelpText(tool));
            exitCode = ExitCodes.Usage;
            return null;
        }

        return result;
    }

    /// <summary>The usage text of the game's own options and commands.</summary>
    public static string Usage => new CommandLine().HelpText(null);

    /// <summary>Parses the game's options (tests and tools); on a bad command line returns null and a one-line error.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        var cli = new CommandLine();
        var result = cli.Root.Parse([.. args]);
        error = cli.Problem(result);
        return error is null ? cli.GameOptions(result) : null;
    }

    /// <summary>The one-line reason a parse failed, or null when it did not.</summary>
    public string? Problem(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (result.UnmatchedTokens.Count > 0)
        {
            string token = result.UnmatchedTokens[0];
            return token.StartsWith('-') ? $"unknown option '{token}'" : $"unknown command or argument '{token}'";
        }

        return result.Errors.Count > 0 ? result.Errors[0].Message : null;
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
            Ads = result.GetValue(NoAds) ? false : result.GetValue(Ads) ? true : null,
            Language = result.GetValue(Language),
            Consent = result.GetValue(Consent),
        };
    }

    private static Option<string?> ConsentOption()
    {
        var option = new Option<string?>("--consent")
        {
            Description = "accept or reject: answer the consent question in advance (kept for later runs); reset: forget the kept answer, so it is asked again",
            HelpName = "accept|reject|reset",
        };
        option.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<string?>() is { } answer and not ("accept" or "reject" or "reset"))
            {
                result.AddError("--consent takes accept, reject or reset, not '" + answer + "'");
            }
        });
        return option;
    }

    // the back-end's own reader checks the address (the option's, else the environment's) and finds the token
    private static BackendSettings ParseBackend(ArgumentResult result)
    {
        string[] args = [.. result.Tokens.SelectMany(token => new[] { BackendSettings.AddressOption, token.Value })];
        if (BackendSettings.TryParse(args, Environment.GetEnvironmentVariable, BackendSettings.PackagedToken, out var settings, out string error))
        {
            return settings;
        }

        result.AddError(error);
        return BackendSettings.Offline;
    }

    /// <summary>The help text of a command (the game's own when null), as "--help" prints it.</summary>
    public string HelpText(Command? command)
    {
        var path = new List<string>();
        for (var c = command; c is not null && c != Root; c = Parent(c))
        {
            path.Insert(0, c.Name);
        }

        path.Add("--help");
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        Root.Parse([.. path]).Invoke(new InvocationConfiguration { Output = text, Error = text });
        return text.ToString();
    }

    /// <summary>Whether the parse asked for a help text.</summary>
    public static bool IsHelp(ParseResult result) => result?.Action is HelpAction;

    private Command? Parent(Command command) => command == Check ? LevelsCommand : Root;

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
            option.DefaultValueFactory = _ => fallback;
        }

        return option;
    }

    private static int ParseWhole(ArgumentResult result, string name, int min, int max, int fallback)
    {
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
        CustomParser = result =>
        {
            string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && value >= min && value <= max)
            {
                return value;
            }

            result.AddError(string.Create(CultureInfo.InvariantCulture, $"{name} needs a number from {min} to {max}, not '{text}'"));
            return fallback;
        },
    };
}
