using Engine.Storage;

namespace Engine.Replays;

/// <summary>The small files of a data directory a replay keeps: what a fresh start reads to be where the session was.</summary>
public static class ReplayDataFiles
{
    /// <summary>
    /// Every "*.json" file directly in <paramref name="dataDirectory"/>, and every file whose name
    /// starts with <paramref name="alsoPrefix"/> (stored copies a start reads, which end in no
    /// ".json"), by name in ordinal order, plainly named, read as regular files of at most
    /// <paramref name="maxFileBytes"/> each; at most <see cref="ReplayFormat.MaxStartFiles"/>. A file
    /// that cannot be read now is left out (the game cannot read it either).
    /// </summary>
    public static List<KeyValuePair<string, byte[]>> Read(string dataDirectory, int maxFileBytes, string? alsoPrefix = null)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        var files = new List<KeyValuePair<string, byte[]>>();
        IEnumerable<string> paths;
        try
        {
            var found = Directory.EnumerateFiles(dataDirectory, "*.json");
            if (!string.IsNullOrEmpty(alsoPrefix) && ReplayReader.IsPlainFileName(alsoPrefix))
            {
                found = found.Concat(Directory.EnumerateFiles(dataDirectory, alsoPrefix + "*"));
            }

            paths = [.. found.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal)];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return files;
        }

        foreach (string path in paths)
        {
            string name = Path.GetFileName(path);
            if (files.Count >= ReplayFormat.MaxStartFiles || !(IsDataFileName(name) || IsCopyName(name, alsoPrefix)))
            {
                continue;
            }

            try
            {
                using var stream = RegularFile.OpenRead(path);
                if (stream.Length > maxFileBytes)
                {
                    continue;
                }

                var bytes = new byte[stream.Length];
                stream.ReadExactly(bytes);
                files.Add(new(name, bytes));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                // a file that cannot be read now is not read by the game either
            }
        }

        return files;
    }

    /// <summary>A plain name ("prefs.json"): letters, digits, '.', '-', '_', not starting with a dot, ending ".json".</summary>
    public static bool IsDataFileName(string name) =>
        name is not null && name.Length is > 5 and <= 128 && name.EndsWith(".json", StringComparison.Ordinal) && ReplayReader.IsPlainFileName(name);

    private static bool IsCopyName(string name, string? prefix) =>
        !string.IsNullOrEmpty(prefix) && name.Length is > 0 and <= 128 && name.StartsWith(prefix, StringComparison.Ordinal) && ReplayReader.IsPlainFileName(name);
}
