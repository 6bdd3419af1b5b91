using System.Text.Json;
using Services.Utils;

namespace OrvelloSpace;

/// <summary>A configuration document read into its records; a malformed "game_config" leaves <see cref="GameConfig"/> null and says why.</summary>
internal sealed record ConfigDocument(OrvelloRemoteJSONConfig Document, RemoteGameConfig? GameConfig, string? GameConfigJson, string? GameConfigError);

/// <summary>The stored copy's text as read off the main thread, or why it could not be read.</summary>
internal sealed record LocalCopyRead(string? Text, string? Error);

internal static class ConfigDocumentReader
{
    /// <summary>Reads a whole document.</summary>
    /// <exception cref="JsonException">The text is not a JSON object of the document's shape.</exception>
    public static ConfigDocument Read(string text)
    {
        var document = QuillonUtils.FromJson<OrvelloRemoteJSONConfig>(text) ?? throw new JsonException("the document is null, not an object");
        if (document.GameConfig is not { } element || element.ValueKind == JsonValueKind.Null)
        {
            return new ConfigDocument(document, null, null, null);
        }

        if (element.ValueKind != JsonValueKind.Object)
        {
            return new ConfigDocument(document, null, null, "it is a " + element.ValueKind.ToString().ToLowerInvariant() + ", not an object");
        }

        string json = element.GetRawText();
        try
        {
            return new ConfigDocument(document, QuillonUtils.FromJson<RemoteGameConfig>(json) ?? new RemoteGameConfig(), json, null);
        }
        catch (JsonException ex)
        {
            return new ConfigDocument(document, null, null, QuillonUtils.Describe(ex));
        }
    }
}
