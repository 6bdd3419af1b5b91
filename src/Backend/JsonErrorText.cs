using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Backend;

/// <summary>
/// A JSON reader's error as "LINE: reason": the line counted from 1, and the reader's own
/// position suffix (whose line is counted from 0) left out so that only one line number is given.
/// </summary>
public static partial class JsonErrorText
{
    public static string Describe(JsonException error)
    {
        ArgumentNullException.ThrowIfNull(error);
        string reason = Position().Replace(error.Message, string.Empty).TrimEnd();
        if (reason.Length == 0)
        {
            reason = "not valid JSON";
        }

        if (!string.IsNullOrEmpty(error.Path) && error.Path != "$")
        {
            reason += " (at " + error.Path + ")";
        }

        return ((error.LineNumber ?? 0) + 1).ToString(CultureInfo.InvariantCulture) + ": " + reason;
    }

    [GeneratedRegex(@"\s*(Path: .*? \| )?LineNumber: \d+ \| BytePositionInLine: \d+\.?\s*$")]
    private static partial Regex Position();
}
