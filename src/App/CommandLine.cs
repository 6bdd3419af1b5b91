using System.Globalization;

namespace App;

/// <summary>Reads the command line into <see cref="AppOptions"/>.</summary>
public static class CommandLine
{
    public const string Usage = """
        Usage: Starhive [options]
               Starhive levels check PATH...
               Starhive screens [DIR]
               Starhive simulate --levels 1-30 --runs 20 --seed 1 [--json PATH]
               Starhive plot OUT.png REPORT.json...

        Options:
          --headless          run without a window on a fixed clock of 1/60 s frames
          --frames N          quit after N frames
          --screenshot PATH   with --frames: save the last frame as PNG (needs the window)
          --seed N            seed of the game's random generator (default 1)
          --data-dir DIR      where progress and settings are kept
                              (default: $XDG_DATA_HOME/Starhive or ~/.local/share/Starhive)
          --level N           start at level N (1-based); stored as the current level
          --debug-device      show the testers' debug panel
          --attribution TEXT  the install's campaign, as "network=...;campaign=..." (default: organic)
          --slow-start N      the back-end client takes N seconds to start (to watch the loader)
          --help              show this text

        Commands:
          levels check PATH...   parse level files and print each error as file:line: message
          screens [DIR]          play a scripted tour in the window and save screenshots
                                 (default DIR: docs/screens)
          simulate ...           play seeded bot runs headless and print the balance table
                                 (simulate --help for its options)
          plot OUT.png REPORT.json...
                                 draw the win rate per level of simulate's JSON reports
        """;

    /// <summary>Parses; on a bad command line returns null and a one-line error.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var options = new AppOptions();
        if (args.Count > 0 && !args[0].StartsWith('-'))
        {
            options.Command = [.. args];
            return options;
        }

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--debug-device":
                    options.DebugDevice = true;
                    break;
                case "--help" or "-h":
                    options.Help = true;
                    break;
                case "--frames":
                    if (!TryInt(args, ref i, arg, 1, out int frames, out error))
                    {
                        return null;
                    }

                    options.Frames = frames;
                    break;
                case "--seed":
                    if (!TryInt(args, ref i, arg, int.MinValue, out int seed, out error))
                    {
                        return null;
                    }

                    options.Seed = seed;
                    break;
                case "--level":
                    if (!TryInt(args, ref i, arg, 1, out int level, out error))
                    {
                        return null;
                    }

                    if (level > Data.GameData.MaxLevelIndex + 1)
                    {
                        error = $"--level needs a whole number from 1 to {Data.GameData.MaxLevelIndex + 1}, not '{args[i]}'";
                        return null;
                    }

                    options.Level = level;
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, arg, out string? path, out error))
                    {
                        return null;
                    }

                    options.ScreenshotPath = path;
                    break;
                case "--attribution":
                    if (!TryValue(args, ref i, arg, out string? attribution, out error))
                    {
                        return null;
                    }

                    options.Attribution = attribution;
                    break;
                case "--slow-start":
                    if (!TryInt(args, ref i, arg, 0, out int slow, out error))
                    {
                        return null;
                    }

                    options.SlowStartSeconds = slow;
                    break;
                case "--data-dir":
                    if (!TryValue(args, ref i, arg, out string? dir, out error))
                    {
                        return null;
                    }

                    options.DataDirectory = dir;
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }

        if (options.ScreenshotPath is not null && options.Frames == 0)
        {
            error = "--screenshot needs --frames N (the frame to save)";
            return null;
        }

        if (options.ScreenshotPath is not null && options.Headless)
        {
            error = "--screenshot needs the window: drop --headless";
            return null;
        }

        return options;
    }

    private static bool TryValue(IReadOnlyList<string> args, ref int i, string name, out string? value, out string? error)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = null;
            error = $"{name} needs a value";
            return false;
        }

        value = args[++i];
        error = null;
        return true;
    }

    private static bool TryInt(IReadOnlyList<string> args, ref int i, string name, int min, out int value, out string? error)
    {
        value = 0;
        if (!TryValue(args, ref i, name, out string? text, out error))
        {
            return false;
        }

        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) || value < min)
        {
            error = min == int.MinValue
                ? $"{name} needs a whole number, not '{text}'"
                : $"{name} needs a whole number of at least {min}, not '{text}'";
            return false;
        }

        return true;
    }
}
