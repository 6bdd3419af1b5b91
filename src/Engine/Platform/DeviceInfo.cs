using System.Net.NetworkInformation;
using System.Text;

namespace Engine.Platform;

/// <summary>Whether and how the device reaches the internet.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ViaCarrierDataNetwork = 1,
    ViaLocalAreaNetwork = 2,
}

/// <summary>Facts about the machine the game runs on.</summary>
public sealed class DeviceInfo
{
    public DeviceInfo(string dataDirectory)
    {
        DataDirectory = dataDirectory;
        Model = Environment.OSVersion.Platform + " " + (Environment.Is64BitOperatingSystem ? "x64" : "x86") + " desktop";
        SystemLanguage = LanguageFromEnvironment();
    }

    /// <summary>Directory for files that survive restarts (the preference store lives here).</summary>
    public string DataDirectory { get; }

    public string Model { get; set; }

    /// <summary>English name of the system language ("English", "German", ...).</summary>
    public string SystemLanguage { get; set; }

    /// <summary>Overridable for tests; the desktop checks its network interfaces.</summary>
    public Func<NetworkReachability> ReachabilityProbe { get; set; } = ProbeNetwork;

    public NetworkReachability InternetReachability => ReachabilityProbe();

    /// <summary>
    /// A stable id for this installation: made once, kept in the data directory. The raw id never
    /// leaves the machine; only its hash is handed out.
    /// </summary>
    public string UniqueIdentifier
    {
        get
        {
            if (_uniqueId is not null)
            {
                return _uniqueId;
            }

            string path = System.IO.Path.Combine(DataDirectory, DeviceIdFileName);
            string? kept = Storage.RegularFile.ReadKeptText(path, MaxDeviceIdBytes, "a new device id is made.")?.Trim();
            if (kept is { Length: > 0 } && !IsUsableId(kept))
            {
                Storage.RegularFile.SetAside(path, "is not a device id (visible ASCII, at most " + MaxIdLength + " characters)", "a new device id is made.");
                kept = null;
            }

            string raw;
            if (kept is { Length: > 0 })
            {
                raw = kept;
            }
            else if (kept is null && Storage.RegularFile.KindOf(path) != Storage.FileKind.Missing)
            {
                // a file that cannot be read (or moved aside) is left alone: the id is the machine's for this run
                raw = Environment.MachineName;
            }
            else
            {
                raw = Guid.NewGuid().ToString("N");
                try
                {
                    Directory.CreateDirectory(DataDirectory);
                    Storage.RegularFile.WriteAtomically(path, Encoding.UTF8.GetBytes(raw));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Could not keep the device id in {path}: {ex.Message}");
                    raw = Environment.MachineName;
                }
            }

            _uniqueId = Convert.ToHexStringLower(Sha256.HashData(Encoding.UTF8.GetBytes(raw)))[..32];
            return _uniqueId;
        }
    }

    private string? _uniqueId;

    /// <summary>The file in the data directory that keeps the raw id.</summary>
    public const string DeviceIdFileName = "device-id";

    /// <summary>The largest device-id file read (one holds 32 characters).</summary>
    public const long MaxDeviceIdBytes = 4096;

    private const int MaxIdLength = 256;

    // what this program writes is 32 hex digits; a hand-made id of printable ASCII is kept as it is
    private static bool IsUsableId(string raw) => raw.Length <= MaxIdLength && raw.All(c => c is > ' ' and < '\x7f');

    /// <summary>The default data directory: $XDG_DATA_HOME/Starhive, ~/.local/share/Starhive, or the platform's app-data folder.</summary>
    public static string DefaultDataDirectory()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return System.IO.Path.Combine(root, "Starhive");
    }

    private static readonly Dictionary<string, string> LanguageNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = "English",
        ["de"] = "German",
        ["fr"] = "French",
        ["es"] = "Spanish",
        ["it"] = "Italian",
        ["pt"] = "Portuguese",
        ["ru"] = "Russian",
        ["uk"] = "Ukrainian",
        ["pl"] = "Polish",
        ["nl"] = "Dutch",
        ["tr"] = "Turkish",
        ["ja"] = "Japanese",
        ["ko"] = "Korean",
        ["zh"] = "Chinese",
        ["ar"] = "Arabic",
        ["sv"] = "Swedish",
        ["da"] = "Danish",
        ["fi"] = "Finnish",
        ["no"] = "Norwegian",
        ["nb"] = "Norwegian",
        ["cs"] = "Czech",
        ["hu"] = "Hungarian",
        ["ro"] = "Romanian",
        ["el"] = "Greek",
        ["he"] = "Hebrew",
        ["id"] = "Indonesian",
        ["th"] = "Thai",
        ["vi"] = "Vietnamese",
        ["hi"] = "Hindi",
    };

    /// <summary>Every language code <see cref="LanguageOfCode"/> knows, in alphabetical order.</summary>
    public static IReadOnlyList<string> LanguageCodes { get; } = [.. LanguageNames.Keys.Order(StringComparer.Ordinal)];

    /// <summary>The English name of a two-letter language code ("de" → "German"), or null for a code it does not know.</summary>
    public static string? LanguageOfCode(string? code) =>
        code is not null && LanguageNames.TryGetValue(code, out var language) ? language : null;

    /// <summary>The language of LC_ALL, LC_MESSAGES or LANG ("de_DE.UTF-8" → "German"); English when unknown.</summary>
    public static string LanguageFromEnvironment()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(value) || value is "C" or "POSIX" || value.StartsWith("C.", StringComparison.Ordinal))
            {
                continue;
            }

            return LanguageOfCode(value.Split('_', '.', '-', '@')[0]) ?? "English";
        }

        return "English";
    }

    private static NetworkReachability ProbeNetwork()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }
}
