using Engine.Platform;

namespace Game.Levels;

/// <summary>
/// Checks level files on disk: each must parse and have a board with at least one cell and at least
/// one wave. Prints one line per problem, "file:line: message" (or "file: message" for the whole
/// file), and a one-line summary.
/// </summary>
public static class LevelChecker
{
    /// <summary>Exit code when every file is a good level.</summary>
    public const int Ok = 0;

    /// <summary>Exit code when at least one file is missing, unreadable or not a good level.</summary>
    public const int Failed = 1;

    /// <summary>Exit code when no file was given.</summary>
    public const int NothingToCheck = 2;

    /// <summary>Checks every file of <paramref name="paths"/>; returns <see cref="Ok"/>, <see cref="Failed"/> or <see cref="NothingToCheck"/>.</summary>
    public static int Check(IEnumerable<string> paths, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(output);
        int total = 0;
        int failed = 0;
        foreach (string path in paths)
        {
            total++;
            string? problem = CheckFile(path);
            if (problem is not null)
            {
                failed++;
                output.WriteLine(problem);
            }
        }

        if (total == 0)
        {
            output.WriteLine("No level files given");
            return NothingToCheck;
        }

        if (failed == 0)
        {
            output.WriteLine(total == 1 ? "1 level ok" : $"{total} levels ok");
            return Ok;
        }

        output.WriteLine($"{failed} of {total} level files failed");
        return Failed;
    }

    private static string? CheckFile(string path)
    {
        if (Directory.Exists(path))
        {
            return $"{path}: is a folder, not a level file";
        }

        if (!File.Exists(path))
        {
            return $"{path}: no such file";
        }

        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{path}: cannot be read: {e.Message}";
        }

        LevelInfo level;
        try
        {
            level = LevelInfoParser.ParseLevelInfo(new TextAsset(Path.GetFileNameWithoutExtension(path), text, path), 1f);
        }
        catch (LevelParseException e)
        {
            return e.Describe();
        }

        if (level.Stones is null)
        {
            return $"{path}: the level has no {LevelInfoParser.BoardZone} zone";
        }

        if (!HasCell(level.Stones))
        {
            return $"{path}: the board has no cell, only stones";
        }

        if (level.Waves.Count == 0)
        {
            return $"{path}: the level has no {LevelInfoParser.WaveZone} zone";
        }

        return null;
    }

    private static bool HasCell(bool[,] stones)
    {
        foreach (bool stone in stones)
        {
            if (!stone)
            {
                return true;
            }
        }

        return false;
    }
}
