using System.Text.Json;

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

            using var document = JsonDocument.Parse(File.ReadAllText(Path));
            return document.RootElement.TryGetProperty("choice", out var choice) ? Parse(choice.GetString()) : ConsentChoice.None;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            return ConsentChoice.None;
        }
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
