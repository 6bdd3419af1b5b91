using System.Text.Json;

namespace Engine.Storage;

/// <summary>What a <see cref="JsonException"/> says, in the terms of a message that names the file and line itself.</summary>
public static class JsonProblem
{
    /// <summary>The reason without the parser's own position and path ("'x' is an invalid start of a value.").</summary>
    public static string Reason(JsonException exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        string message = exception.Message;
        foreach (string tail in new[] { " Path:", " LineNumber:" })
        {
            int cut = message.IndexOf(tail, StringComparison.Ordinal);
            if (cut > 0)
            {
                message = message[..cut];
            }
        }

        return message;
    }

    /// <summary>The 1-based line the parser stopped at, or null when it does not say.</summary>
    public static int? Line(JsonException exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        return exception.LineNumber is { } line ? (int)Math.Min(int.MaxValue, line + 1) : null;
    }
}
