using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Storage;
using Services.Utils;

namespace OrvelloSpace;

/// <summary>
/// A configuration document read into its records. <see cref="Warnings"/> names every member that
/// was repaired (a bad member keeps its default, the rest stays in force); <see cref="Incomplete"/>
/// says why the document cannot stand for the configuration at all (no "game_config" object or no
/// "version"): such a document is never stored nor applied in place of a sound copy.
/// </summary>
internal sealed record ConfigDocument(
    OrvelloRemoteJSONConfig Document,
    RemoteGameConfig? GameConfig,
    string? GameConfigJson,
    IReadOnlyList<string> Warnings,
    string? Incomplete);

/// <summary>
/// The stored copy as read off the main thread: its text and document, or why it could not be read,
/// or where it was set aside because it could not stand for the configuration.
/// </summary>
internal sealed record LocalCopyRead(string? Text, string? Error, ConfigDocument? Parsed = null, string? SetAside = null)
{
    /// <summary>Reads and checks the stored copy at <paramref name="path"/>; one that does not parse or is incomplete is moved aside.</summary>
    public static LocalCopyRead From(string path, DateTimeOffset now)
    {
        string? text;
        try
        {
            text = File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new LocalCopyRead(null, ex.Message);
        }

        if (string.IsNullOrEmpty(text))
        {
            return new LocalCopyRead(text, null);
        }

        string problem;
        try
        {
            var parsed = ConfigDocumentReader.Read(text);
            if (parsed.Incomplete is null)
            {
                return new LocalCopyRead(text, null, parsed);
            }

            problem = parsed.Incomplete;
        }
        catch (JsonException ex)
        {
            problem = QuillonUtils.Describe(ex);
        }

        try
        {
            string movedTo = JsonPreferenceStore.MoveAside(path, now);
            return new LocalCopyRead(null, null, null, "The stored configuration \"" + path + "\" cannot be used (" + problem + "); it was moved to \"" + movedTo + "\"");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new LocalCopyRead(null, null, null, "The stored configuration \"" + path + "\" cannot be used (" + problem + ") nor moved aside: " + ex.Message);
        }
    }
}

internal static class ConfigDocumentReader
{
    /// <summary>The name the warnings give the document's members outside "game_config".</summary>
    public const string DocumentName = "configuration";

    public const string GameConfigName = "game_config";

    /// <summary>Reads a whole document, member by member.</summary>
    /// <exception cref="JsonException">The text is not JSON, or not an object.</exception>
    public static ConfigDocument Read(string text)
    {
        var root = ConfigMembers.Parse(text) as JsonObject
            ?? throw new JsonException("the document is not an object");
        var warnings = new List<string>();

        // "game_config" is read on its own below: only its members are checked there
        var gameConfigNode = root[GameConfigName];
        root.Remove(GameConfigName);
        var document = ConfigMembers.Read<OrvelloRemoteJSONConfig>(root, DocumentName, warnings);

        string? incomplete = document.Version.Length == 0 ? "it has no \"version\"" : null;
        if (gameConfigNode is not JsonObject gameConfig)
        {
            incomplete ??= gameConfigNode is null ? "it has no \"game_config\"" : "its \"game_config\" is not an object";
            if (gameConfigNode is not null)
            {
                warnings.Add(GameConfigName + " is " + ConfigMembers.Show(gameConfigNode) + "; it must be an object, using the defaults");
            }

            return new ConfigDocument(document, null, null, warnings, incomplete);
        }

        var record = ConfigMembers.Read<RemoteGameConfig>(gameConfig, GameConfigName, warnings);
        string json = gameConfig.ToJsonString();
        using (var copy = JsonDocument.Parse(json))
        {
            document.GameConfig = copy.RootElement.Clone();
        }

        return new ConfigDocument(document, record, json, warnings, incomplete);
    }

    /// <summary>A "game_config" object alone (the offline client's packaged copy), member by member.</summary>
    public static RemoteGameConfig ReadGameConfig(JsonElement gameConfig, ICollection<string> warnings) =>
        ConfigMembers.Read<RemoteGameConfig>(ConfigMembers.Parse(gameConfig.GetRawText()), GameConfigName, warnings);
}
