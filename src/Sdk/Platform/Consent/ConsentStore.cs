using System.Text.Json;
using Engine.Storage;

namespace Platform.Consent;

/// <summary>
/// The player's answer kept in the data directory ("consent.json": {"choice":"accepted"|"rejected","answeredAt":...}).
/// A file that is missing counts as no answer. One that cannot be used (not a regular file, larger
/// than <see cref="MaxFileBytes"/>, not JSON, not an object, or without a known "choice") is moved
/// aside with one warning and counts as no answer too, so the player is asked again.
/// </summary>
public sealed class ConsentStore(string path)
{
    public const string FileName = "consent.json";

    /// <summary>The largest file read as an answer (one holds under 100 bytes).</summary>
    public const long MaxFileBytes = 64 * 1024;

    private const string AskedAgain = "the player is asked again.";

    public string Path { get; } = path ?? throw new ArgumentNullException(nameof(path));

    public ConsentChoice Read()
    {
        string? text = RegularFile.ReadKeptText(Path, MaxFileBytes, AskedAgain);
        if (text is null)
        {
            return ConsentChoice.None;
        }

        string? problem;
        int? line = null;
        var choice = ConsentChoice.None;
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "is " + Article(root.ValueKind) + ", not an object";
            }
            else if (!root.TryGetProperty("choice", out var member))
            {
                problem = "has no \"choice\"";
            }
            else if (member.ValueKind != JsonValueKind.String)
            {
                problem = "\"choice\" is " + Article(member.ValueKind) + ", not a text";
            }
            else
            {
                choice = Parse(member.GetString());
                problem = choice == ConsentChoice.None ? "\"choice\" is \"" + Shorten(member.GetString()!) + "\", neither \"accepted\" nor \"rejected\"" : null;
            }
        }
        catch (JsonException ex)
        {
            problem = "is not JSON (" + JsonProblem.Reason(ex) + ")";
            line = JsonProblem.Line(ex);
        }

        if (problem is not null)
        {
            RegularFile.SetAside(Path, problem, AskedAgain, line);
        }

        return choice;
    }

    /// <summary>Keeps an answer (written to a temporary file, then moved over the old one).</summary>
    public void Write(ConsentChoice choice)
    {
        if (choice == ConsentChoice.None)
        {
            Forget();
            return;
        }

        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
        RegularFile.WriteAtomically(Path, JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string>
        {
            ["choice"] = NameOf(choice),
            ["answeredAt"] = DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
        }));
    }

    public void Forget()
    {
        switch (RegularFile.KindOf(Path))
        {
            case FileKind.Regular:
                File.Delete(Path);
                break;
            case FileKind.Folder or FileKind.Other:
                RegularFile.SetAside(Path, RegularFile.NotRegularReason(Path), "the answer is forgotten.");
                break;
        }
    }

    public static string NameOf(ConsentChoice choice) => choice switch
    {
        ConsentChoice.Accepted => "accepted",
        ConsentChoice.Rejected => "rejected",
        _ => "none",
    };

    public static ConsentChoice Parse(string? text) => text switch
    {
        "accepted" or "accept" => ConsentChoice.Accepted,
        "rejected" or "reject" => ConsentChoice.Rejected,
        _ => ConsentChoice.None,
    };

    private static string Article(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => "an object",
    };

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
