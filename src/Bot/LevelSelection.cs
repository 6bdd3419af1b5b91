using System.Globalization;

namespace Bot;

/// <summary>Level numbers written as a list of numbers and ranges: "1-30", "4", "1,3,5-7".</summary>
public static class LevelSelection
{
    /// <summary>Most levels one selection may name.</summary>
    public const int MaxLevels = 100_000;

    /// <summary>Reads a selection into level numbers, in the order written, without repeats; on a bad one returns false and a one-line error.</summary>
    public static bool TryParse(string text, out IReadOnlyList<int> levels, out string? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        var list = new List<int>();
        var seen = new HashSet<int>();
        levels = list;
        error = null;
        foreach (string part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            string[] ends = part.Split('-', StringSplitOptions.TrimEntries);
            if (ends.Length > 2
                || !int.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out int from)
                || !int.TryParse(ends[^1], NumberStyles.None, CultureInfo.InvariantCulture, out int to))
            {
                error = $"'{part}' is not a level number or a range such as 1-30";
                return false;
            }

            if (from < 1 || to < from)
            {
                error = $"'{part}' is not a range of levels from 1 up";
                return false;
            }

            for (int level = from; level <= to; level++)
            {
                if (seen.Add(level))
                {
                    list.Add(level);
                }

                if (list.Count > MaxLevels)
                {
                    error = $"'{text}' names more than {MaxLevels} levels";
                    return false;
                }
            }
        }

        return true;
    }
}
