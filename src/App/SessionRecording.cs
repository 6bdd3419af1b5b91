using System.Globalization;
using Engine.Replays;

namespace App;

/// <summary>
/// How a session is recorded: the build it runs on, the options it started with, the small files of
/// the data directory it read at its start, and the ring of its last ten minutes beside them
/// (the ring of the session before is kept as <see cref="PreviousRingName"/>).
/// </summary>
public static class SessionRecording
{
    public const string RingName = ReplayFormat.RingName;

    public const string PreviousRingName = ReplayFormat.PreviousRingName;

    /// <summary>What each part of <see cref="BuildId"/> names, in its order.</summary>
    public static readonly string[] BuildParts = ["the engine", "the game", "the SDK", "the bot", "the program"];

    /// <summary>
    /// The build a replay plays on: the module version ids of the engine, the game, the SDK, the bot
    /// and this program, which a deterministic compilation derives from their contents.
    /// </summary>
    public static string BuildId() => LevelRunBuildId() + "," + ModuleId(typeof(SessionRecording));

    /// <summary>
    /// The build a level run's replay (simulate --save-losses) plays on: the engine, the game, the SDK
    /// and the bot. The program is left out: the simulator is this program compiled another way.
    /// </summary>
    public static string LevelRunBuildId() =>
        string.Join(',', new[] { typeof(Engine.EngineContext), typeof(Game.GameManager), typeof(Quillon), typeof(Bot.LevelRunner) }.Select(ModuleId));

    private static string ModuleId(Type type) => type.Assembly.ManifestModule.ModuleVersionId.ToString("N");

    /// <summary>The options that decide how the game starts, as a replay keeps them.</summary>
    public static List<KeyValuePair<string, string>> OptionsOf(AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var list = new List<KeyValuePair<string, string>>();
        void Add(string name, string? value)
        {
            if (value is not null)
            {
                list.Add(new(name, value));
            }
        }

        Add("level", options.Level?.ToString(CultureInfo.InvariantCulture));
        Add("ads", options.Ads switch { true => "on", false => "off", null => null });
        Add("consent", options.Consent);
        Add("language", options.Language);
        Add("attribution", options.Attribution);
        Add("debug-device", options.DebugDevice ? "yes" : null);
        Add("slow-start", options.SlowStartSeconds > 0 ? options.SlowStartSeconds.ToString(CultureInfo.InvariantCulture) : null);
        Add("headless", options.Headless ? "yes" : null);
        Add("fixed-clock", options.Headless || options.Frames > 0 ? "yes" : null);
        Add("bot", options.Bot ? "yes" : null);
        Add("backend", options.Backend.IsOnline ? "online" : "offline");
        return list;
    }

    /// <summary>
    /// The options a playback of <paramref name="header"/> starts the game with (no bot: its pointer
    /// is in the file). From a checkpoint (<paramref name="fromCheckpoint"/>) the game starts from the
    /// progress and the kept answers stored then: no start level, and no consent reset. A session
    /// that talked to a back-end plays against one that sends nothing, answered from the file; a
    /// file of a version that kept no answers plays offline.
    /// </summary>
    public static AppOptions PlaybackOptions(ReplayHeader header, string dataDirectory, bool fromCheckpoint = false, int version = ReplayFormat.Version)
    {
        ArgumentNullException.ThrowIfNull(header);
        string? consent = header.Option("consent") is "accept" or "reject" or "reset" ? header.Option("consent") : null;
        return new AppOptions
        {
            Seed = header.Seed,
            DataDirectory = dataDirectory,
            Level = !fromCheckpoint && header.Option("level") is { } level && int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= Data.GameData.MaxLevelIndex + 1 ? n : null,
            Ads = header.Option("ads") switch { "on" => true, "off" => false, _ => null },
            Consent = fromCheckpoint && consent == "reset" ? null : consent,
            Language = header.Option("language"),
            Attribution = header.Option("attribution"),
            DebugDevice = header.Option("debug-device") == "yes",
            SlowStartSeconds = int.TryParse(header.Option("slow-start"), NumberStyles.None, CultureInfo.InvariantCulture, out int slow) && slow <= 3600 ? slow : 0,
            InteractiveConsent = header.Option("headless") != "yes",
            Backend = header.Option("backend") == "online" && version >= ReplayFormat.ContentVersion ? Platform.Backend.BackendSettings.Replayed : Platform.Backend.BackendSettings.Offline,
        };
    }

    /// <summary>
    /// Every "*.json" file directly in the data directory and the back-end client's stored copies of
    /// the configuration document ("GameConfig_*", which a start applies before any download), by
    /// name, within the replay's caps.
    /// </summary>
    public static List<KeyValuePair<string, byte[]>> StartFiles(string dataDirectory) =>
        ReplayDataFiles.Read(dataDirectory, ReplayFormat.MaxStartFileBytes, OrvelloSpace.OrvelloRemoteConfig.LocalCopyPrefix);

    /// <summary>
    /// Writes the files a playback starts from into a new data directory: the session's start
    /// files, or those of the checkpoint it starts at (a ring that has lost the session's start).
    /// </summary>
    public static void WriteStartFiles(Replay replay, string dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(replay);
        Directory.CreateDirectory(dataDirectory);
        foreach (var (name, bytes) in replay.StartCheckpoint?.Files ?? replay.Header.StartFiles)
        {
            // the reader let only plain names through; checked again where the path is made
            if (!IsStartFile(name))
            {
                throw new InvalidDataException("The start file name \"" + name + "\" is not a plain file name.");
            }

            File.WriteAllBytes(Path.Combine(dataDirectory, name), bytes);
        }
    }

    /// <summary>
    /// Starts recording the session into the data directory's ring (the previous session's ring
    /// moved aside; none where the directory cannot be written) and, when asked, into a file of its own;
    /// null (with a warning) when the session cannot be described in a header.
    /// </summary>
    public static ReplayFileWriter? Start(AppOptions options, string dataDirectory, bool writable, List<KeyValuePair<string, byte[]>> startFiles)
    {
        ArgumentNullException.ThrowIfNull(options);
        string? ring = writable ? Path.Combine(dataDirectory, RingName) : null;
        try
        {
            if (ring is not null && File.Exists(ring))
            {
                File.Move(ring, Path.Combine(dataDirectory, PreviousRingName), overwrite: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Platform.Log.Warning("The last session's replay ring could not be kept: " + ex.Message);
        }

        try
        {
            var header = new ReplayHeader(BuildId(), options.Seed, OptionsOf(options), startFiles);
            return new ReplayFileWriter(header, ring, options.RecordPath, options.RingFrames);
        }
        catch (InvalidOperationException ex)
        {
            // a start option too long for the header (a huge --attribution): the game runs unrecorded
            Engine.Platform.Log.Warning("This session is not recorded: " + ex.Message);
            return null;
        }
    }

    private static bool IsStartFile(string name) =>
        name.Length is > 5 and <= 128 && name[0] != '.' && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');
}
