using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Platform;
using Services.Logger;
using Services.Utils;

namespace Config;

/// <summary>Loads the packaged settings document "QuillonSettings".</summary>
public static class AppRegistrySettingsResolver
{
    public const string SettingsResourceName = "QuillonSettings";

    public const string LoggerOrigin = "QuillonSettings";

    public const string NotFoundMessage = "Failed to load App Registry Settings : not found";

    /// <summary>Where the authoring tools keep the document (build tooling only).</summary>
    public static string JsonPath => Path.Combine("Assets", "Resources", SettingsResourceName + ".asset");

    public static string ObsoleteJsonPath => Path.Combine("Assets", "Resources", SettingsResourceName + ".json");

    /// <summary>The resource path the document is packaged under.</summary>
    public static string ResourcePath => SettingsResourceName + ".json";

    /// <summary>Reads and parses the document from <paramref name="assets"/> and logs its version.</summary>
    /// <exception cref="AppRegistrySettingsException">
    /// "Failed to load App Registry Settings : not found" when there is no document; for a document
    /// that does not parse, the same message followed by the resource, line and reason.
    /// </exception>
    public static AppRegistrySettings Load(AssetLibrary assets, ILoggerService logger)
    {
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(logger);
        var asset = assets.TryLoadText(ResourcePath) ?? throw new AppRegistrySettingsException(NotFoundMessage);
        JsonNode? root;
        try
        {
            root = ConfigMembers.Parse(asset.Text);
        }
        catch (JsonException ex)
        {
            throw new AppRegistrySettingsException(NotFoundMessage + " (" + asset.Path + " " + QuillonUtils.Describe(ex) + ")", ex);
        }

        if (root is not JsonObject)
        {
            throw new AppRegistrySettingsException(NotFoundMessage + " (" + asset.Path + " holds no settings record)");
        }

        // member by member: a null or mistyped member keeps its default, and says so
        var warnings = new List<string>();
        var settings = ConfigMembers.Read<AppRegistrySettings>(root, SettingsResourceName, warnings);
        foreach (string warning in warnings)
        {
            logger.LogWarning(LoggerOrigin, warning);
        }

        logger.Log(LoggerOrigin, "App Registry Settings [v" + settings.Version + "] loaded");
        return settings;
    }

    /// <summary>The UTF-8 text of the standard Base64 decoding of <paramref name="encoded"/>.</summary>
    public static string DecodeBase64(string encoded) => Encoding.UTF8.GetString(Convert.FromBase64String(encoded));
}
