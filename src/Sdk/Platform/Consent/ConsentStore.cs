using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Services.Utils;

namespace Platform.Consent;

/// <summary>
/// The player's answer kept in the data directory ("consent.json": {"choice":"accepted"|"rejected","answeredAt":...}).
/// A file that cannot be read counts as no answer, so the player is asked again.
/// </summary>
public sealed class ConsentStore(string path)
{
    public const string FileName = "consent.json";

    public string Path { get; } = path ?? throw new ArgumentNullException(nameof(path));

    public ConsentChoice Read()
    {
        try
        {
            if (!File.Exists(Path))
            {
                return ConsentChoice.None;
            }

            // member by member: a "choice" of the wrong type or value is said, and the player is asked again
            var warnings = new List<string>();
            var kept = ConfigMembers.ReadText<KeptAnswer>(File.ReadAllText(Path), FileName, warnings, Reading);
            var answer = Parse(kept.Choice);
            if (answer == ConsentChoice.None && warnings.Count == 0)
            {
                warnings.Add(FileName + ": choice is " + JsonSerializer.Serialize(kept.Choice) + "; it must be \"accepted\" or \"rejected\", asking again");
            }

            foreach (string warning in warnings)
            {
                Engine.Platform.Log.Warning(warning);
            }

            return answer;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            return ConsentChoice.None;
        }
    }

    private static readonly JsonSerializerOptions Reading = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    /// <summary>The file's members.</summary>
    private sealed class KeptAnswer
    {
        public string? Choice { get; set; }

        public string? AnsweredAt { get; set; }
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
        string temp = Path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["choice"] = NameOf(choice),
            ["answeredAt"] = DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
        }));
        File.Move(temp, Path, overwrite: true);
    }

    public void Forget()
    {
        if (File.Exists(Path))
        {
            File.Delete(Path);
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
}
