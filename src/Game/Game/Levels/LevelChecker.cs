using Engine.Platform;
using Engine.Storage;

namespace Game.Levels;

/// <summary>
/// Checks level files on disk with the game's own check (<see cref="LevelValidation"/>): each must
/// parse and be playable, and its forced items must be items the shop has. Prints one line per
/// problem, "file:line: message" (or "file: message" for the whole file), one per warning,
/// "file:line: warning: message" (a warning does not fail the file), and a one-line summary.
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
            var report = new List<string>();
            if (!CheckFile(path, report))
            {
                failed++;
            }

            foreach (string line in report)
            {
                output.WriteLine(line);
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

    /// <summary>Adds the file's errors and warnings to <paramref name="report"/>; false when it has an error.</summary>
    private static bool CheckFile(string path, List<string> report)
    {
        if (Directory.Exists(path))
        {
            report.Add($"{path}: is a folder, not a level file");
            return false;
        }

        if (!File.Exists(path))
        {
            report.Add($"{path}: no such file");
            return false;
        }

        string text;
        try
        {
            text = ReadCapped(path, out string? problem) ?? throw new InvalidDataException(problem);
        }
        catch (InvalidDataException e)
        {
            report.Add($"{path}: {e.Message}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report.Add($"{path}: cannot be read: {e.Message}");
            return false;
        }

        LevelInfo level;
        try
        {
            level = LevelValidation.Load(new TextAsset(Path.GetFileNameWithoutExtension(path), text, path));
        }
        catch (LevelParseException e)
        {
            report.Add(e.Describe());
            return false;
        }

        // the game plays on past these, but a designer wants to hear of them: in the file's order
        var errors = LevelValidation.UnknownForcedItems(level).Select(e => (e.Line, Text: $"{path}:{e.Line}: {e.Message}"));
        var warnings = level.Warnings.Select(w => (w.Line, Text: $"{path}:{w.Line}: warning: {w.Message}"));
        report.AddRange(errors.Concat(warnings).OrderBy(e => e.Line).Select(e => e.Text));
        return !LevelValidation.UnknownForcedItems(level).Any();
    }

    /// <summary>
    /// The file's text, or null with the reason when it is larger than <see cref="LevelLimits.MaxFileBytes"/>
    /// or not a regular file (a pipe would wait for a writer, a device such as /dev/zero gives bytes for
    /// ever while its size reads 0).
    /// </summary>
    private static string? ReadCapped(string path, out string? problem)
    {
        problem = null;
        long size = new FileInfo(path).Length;
        using var stream = RegularFile.OpenRead(path);
        var bytes = new byte[LevelLimits.MaxFileBytes + 1];
        int total = 0;
        int read;
        while (total < bytes.Length && (read = stream.Read(bytes, total, bytes.Length - total)) > 0)
        {
            total += read;
        }

        if (total > size)
        {
            problem = "is not a regular file";
            return null;
        }

        if (total > LevelLimits.MaxFileBytes)
        {
            problem = $"is larger than the limit of {LevelLimits.MaxFileBytes} bytes for a level file";
            return null;
        }

        using var reader = new StreamReader(new MemoryStream(bytes, 0, total), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
