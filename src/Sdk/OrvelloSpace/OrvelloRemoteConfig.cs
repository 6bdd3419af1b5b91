using System.Collections;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Replays;
using Engine.Timing;
using Services.Utils;

namespace OrvelloSpace;

/// <summary>
/// The back-end's configuration document: applied from the stored copy (or the packaged one) at
/// once, then fetched from the back-end and kept as the stored copy for later runs. A download is
/// parsed before anything is written, so a broken answer never replaces a good copy. Runs on the
/// main thread; the request and every file access run on pool threads.
/// </summary>
public sealed class OrvelloRemoteConfig
{
    public const string LoggerOrigin = "OrvelloRemoteConfig";

    /// <summary>Names the configuration's download to a replay (outside work whose frame it records).</summary>
    private const string ConfigSite = "remote configuration download";
    public const string LocalConfigLoaded = "Local config loaded";
    public const string DownloadFailed = "Failed to download remote config";
    public const int MinRequestId = 100_000_000;
    public const int MaxRequestId = 900_000_000;

    private static readonly JsonSerializerOptions StoredCopyWriting = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly OrvelloClient _client;

    internal OrvelloRemoteConfig(OrvelloClient client) => _client = client;

    /// <summary>The last applied document (an empty one at start).</summary>
    public OrvelloRemoteJSONConfig RemoteJsonConfig { get; private set; } = new();

    public OrvelloGameSettings GameSettings { get; private set; } = new();

    public OrvelloGameInternals GameInternalSettings { get; private set; } = new();

    public OrvelloAdsConfig AdsConfig { get; private set; } = new();

    public OrvelloAdsInternals AdsInternalSettings { get; private set; } = new();

    /// <summary>The applied document's version; "" until one is applied.</summary>
    public string Version { get; private set; } = string.Empty;

    /// <summary>True once the client may start: the stored copy is in force and the download is done or not awaited. Never reset.</summary>
    public bool Initialized { get; private set; }

    /// <summary>How the name of every stored copy begins.</summary>
    public const string LocalCopyPrefix = "GameConfig_";

    /// <summary>The name of the stored copy (no extension), also the name of the packaged copy.</summary>
    public static string LocalCopyName(string gameId, string version) => LocalCopyPrefix + gameId + "_" + version;

    /// <summary>Where the packaged copy of that name is among the game's text assets.</summary>
    public static string PackagedCopyAsset(string gameId, string version) => "Resources/" + LocalCopyName(gameId, version) + ".json";

    /// <summary>
    /// The request path and query of the configuration: "mobile/configs/{game}/{version}" with a new
    /// nine-digit request id and the device ids, every value URL-encoded.
    /// </summary>
    public string GetEndPoint()
    {
        int requestId = Random.Shared.Next(MinRequestId, MaxRequestId);
        return "mobile/configs/" + Uri.EscapeDataString(_client.GameId) + "/" + Uri.EscapeDataString(_client.Options.AppVersion)
            + "?request_id=" + requestId.ToString(CultureInfo.InvariantCulture)
            + "&device_idfa=" + Uri.EscapeDataString(_client.DeviceIDFA ?? string.Empty)
            + "&device_id=" + Uri.EscapeDataString(_client.DeviceId ?? string.Empty);
    }

    /// <summary>Writes <paramref name="jsonString"/> as the stored copy of the current application version (off the main thread), secrets blanked.</summary>
    public void EmbedConfig(string jsonString, string gameId)
    {
        ArgumentNullException.ThrowIfNull(jsonString);
        _client.Files.Write(_client.LocalCopyPath(gameId, _client.Options.AppVersion), WithoutSecrets(jsonString));
    }

    /// <summary>
    /// Applies the stored copy read earlier (<paramref name="stored"/>, off the main thread), else
    /// the packaged copy of the same name, else the SDK's fallback document; nothing when none exists.
    /// A stored copy that does not parse or lacks "game_config" or "version" was moved aside while it
    /// was read, so the packaged copy stands in for it.
    /// </summary>
    internal void LoadLocalGameConfig(string gameId, string localVersion, LocalCopyRead stored)
    {
        var logger = _client.Logger;
        if (stored.Error is { } error)
        {
            logger.LogError(LoggerOrigin, "LoadLocalGameConfig exception: " + error);
        }

        if (stored.SetAside is { } setAside)
        {
            logger.LogWarning(LoggerOrigin, setAside);
        }

        var parsed = stored.Parsed;
        string text = stored.Error is null && parsed is null ? stored.Text ?? string.Empty : string.Empty;
        if (parsed is null && text.Length == 0 && _client.Options.Assets.TryLoadText(PackagedCopyAsset(gameId, localVersion)) is { } asset)
        {
            text = asset.Text;
        }

        if (parsed is null && text.Length == 0 && _client.Options.FallbackDocument is { Length: > 0 } fallback)
        {
            text = fallback;
        }

        try
        {
            parsed ??= text.Length == 0 ? null : ConfigDocumentReader.Read(text);
        }
        catch (JsonException ex)
        {
            logger.LogError(LoggerOrigin, "LoadLocalGameConfig Resources exception: " + Describe(ex), ex);
            return;
        }

        if (parsed is null)
        {
            return;
        }

        LogWarnings(parsed);
        Apply(parsed);
        _client.IsLocalConfig = true;
        logger.Log(LoggerOrigin, LocalConfigLoaded);
    }

    /// <summary>The fetch: the stored copy at once, then the download (unless offline).</summary>
    internal IEnumerator RemoteConfigRoutine(bool firstConfigLoaded, LocalCopyRead stored)
    {
        var logger = _client.Logger;
        string gameId = _client.GameId;
        LoadLocalGameConfig(gameId, _client.Options.AppVersion, stored);
        if (firstConfigLoaded)
        {
            Initialized = true;
        }

        if (!_client.Http.IsOnline)
        {
            Initialized = true;
            yield break;
        }

        var request = _client.Http.GetAsync(GetEndPoint(), _client.Options.ConfigTimeout);

        // a start that needs the download waits for it at most the time-out of unscaled time (frames
        // on the fixed clock), then goes on with the local copy; the answer is still stored when it comes
        double askedAt = _client.Unscaled;
        while (!ReplayHub.IsDone(request, ConfigSite) && !Initialized)
        {
            if (_client.Unscaled - askedAt >= _client.Options.ConfigTimeout.TotalSeconds)
            {
                logger.LogWarning(LoggerOrigin, "The configuration did not arrive within " + _client.Options.ConfigTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)
                    + " s: the game starts from the local copy, and a later answer is stored for the next start");
                firstConfigLoaded = true;
                Initialized = true;
                break;
            }

            yield return null;
        }

        if (!ReplayHub.IsDone(request, ConfigSite))
        {
            yield return new WaitUntil(() => ReplayHub.IsDone(request, ConfigSite));
        }

        var response = request.Result;
        if (response.ConnectionFailed)
        {
            logger.LogError(LoggerOrigin, "Error: " + response.Error);
        }
        else
        {
            logger.Log(LoggerOrigin, "Configuration response: " + response.Bytes.ToString(CultureInfo.InvariantCulture) + " bytes");
            if (response.Status == 200)
            {
                TakeDownload(response.Body, firstConfigLoaded, gameId);
            }
            else
            {
                logger.LogWarning(LoggerOrigin, "The configuration was not served: HTTP " + response.Status.ToString(CultureInfo.InvariantCulture));
            }
        }

        Initialized = true;
    }

    private void TakeDownload(string body, bool firstConfigLoaded, string gameId)
    {
        ConfigDocument parsed;
        try
        {
            parsed = ConfigDocumentReader.Read(body);
        }
        catch (JsonException ex)
        {
            // the stored copy stays as it is: the next run starts from it again
            _client.Logger.LogError(LoggerOrigin, DownloadFailed + ": " + Describe(ex), ex);
            return;
        }

        if (parsed.Incomplete is { } incomplete)
        {
            _client.Logger.LogError(LoggerOrigin, DownloadFailed + ": " + incomplete);
            return;
        }

        LogWarnings(parsed);
        if (!firstConfigLoaded)
        {
            Apply(parsed);
            _client.SaveFirstRemoteConfigLoaded();
        }

        EmbedConfig(body, gameId);
    }

    private void LogWarnings(ConfigDocument parsed)
    {
        foreach (string warning in parsed.Warnings)
        {
            _client.Logger.LogWarning(LoggerOrigin, warning);
        }
    }

    private void Apply(ConfigDocument parsed)
    {
        var document = parsed.Document;
        RemoteJsonConfig = document;
        _client.RemoteConfig = parsed.GameConfig ?? new RemoteGameConfig();
        _client.DebugDevice = document.Debug;
        _client.MediationDebugger = document.MediationDebugger;
        _client.Localization.Setup(document.Localization);
        GameSettings = document.GameSettings ?? new OrvelloGameSettings();
        GameInternalSettings = document.Internals ?? new OrvelloGameInternals();
        AdsConfig = document.AdConfig ?? new OrvelloAdsConfig();
        AdsInternalSettings = document.AdInternals ?? new OrvelloAdsInternals();
        Version = document.Version ?? string.Empty;
        if (parsed.GameConfigJson is { } json)
        {
            _client.RemoteConfigJson = json;
        }
    }

    /// <summary>The document with "game_settings"."ga_secret" blanked (the text unchanged when it has none).</summary>
    internal static string WithoutSecrets(string jsonString)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(jsonString, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException)
        {
            return jsonString;
        }

        if (root is JsonObject { } document && document["game_settings"] is JsonObject settings && settings.ContainsKey("ga_secret"))
        {
            settings["ga_secret"] = string.Empty;
            return document.ToJsonString(StoredCopyWriting);
        }

        return jsonString;
    }

    private static string Describe(Exception ex) => ex is JsonException json ? QuillonUtils.Describe(json) : ex.Message;
}
