using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Backend;

/// <summary>One configuration document of an experiment and its share of the players.</summary>
public sealed record ExperimentArm(string Cohort, ConfigDocument Document, int Weight);

/// <summary>
/// Serves two or more configuration documents to stable cohorts: a player's cohort follows from a
/// hash of the device id alone, so every request of a player, to any instance, gets the same
/// document. Without an experiment there is one arm, whose cohort name is empty.
/// </summary>
public sealed class Experiment
{
    /// <summary>Largest weight of one arm.</summary>
    public const int MaxWeight = 1_000_000;

    private readonly long _total;

    public Experiment(IReadOnlyList<ExperimentArm> arms)
    {
        ArgumentNullException.ThrowIfNull(arms);
        if (arms.Count == 0)
        {
            throw new ArgumentException("an experiment needs at least one document", nameof(arms));
        }

        Arms = arms;
        _total = arms.Sum(a => (long)a.Weight);
    }

    public IReadOnlyList<ExperimentArm> Arms { get; }

    public bool IsRunning => Arms.Count > 1;

    /// <summary>The cohort names in order; the first is the baseline the others are compared with.</summary>
    public IReadOnlyList<string> CohortNames => [.. Arms.Where(a => a.Cohort.Length > 0).Select(a => a.Cohort)];

    /// <summary>
    /// The arm of a device: its place in [0, total weight) from the first 8 bytes of SHA-256 of the
    /// id. A request without an id gets the first (the baseline).
    /// </summary>
    public ExperimentArm Assign(string deviceId)
    {
        ArgumentNullException.ThrowIfNull(deviceId);
        if (Arms.Count == 1 || deviceId.Length == 0)
        {
            return Arms[0];
        }

        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes("starhive-cohort:" + deviceId), hash);
        ulong place = BitConverter.ToUInt64(hash[..8]) % (ulong)_total;
        foreach (var arm in Arms)
        {
            if (place < (ulong)arm.Weight)
            {
                return arm;
            }

            place -= (ulong)arm.Weight;
        }

        return Arms[^1];
    }

    /// <summary>
    /// Reads "A.json:50,B.json:50" into (path, weight) pairs: at least two documents, each weight
    /// a whole number from 1 to <see cref="MaxWeight"/>.
    /// </summary>
    public static bool TryParse(string text, out List<(string Path, int Weight)> arms, out string error)
    {
        ArgumentNullException.ThrowIfNull(text);
        arms = [];
        foreach (string entry in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = entry.LastIndexOf(':');
            if (colon <= 0 || !int.TryParse(entry[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int weight)
                || weight is < 1 or > MaxWeight)
            {
                error = "--experiment: each entry is PATH:WEIGHT with a weight from 1 to " + MaxWeight + ", not " + ListenAddress.Quote(entry);
                return false;
            }

            arms.Add((Path.GetFullPath(entry[..colon]), weight));
        }

        if (arms.Count < 2)
        {
            error = "--experiment needs two or more documents, such as A.json:50,B.json:50";
            return false;
        }

        error = string.Empty;
        return true;
    }

    /// <summary>
    /// The arms of the documents: each cohort is named by its document's "version" (the version
    /// the game then reports in every event), which must differ between the documents.
    /// </summary>
    /// <exception cref="InvalidDataException">A document cannot be read, has no version, or shares its version with another.</exception>
    public static Experiment Load(IReadOnlyList<(string Path, int Weight)> arms, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(arms);
        var loaded = new List<ExperimentArm>();
        foreach (var (path, weight) in arms)
        {
            var document = new ConfigDocument(path, warn);
            string version = VersionOf(document.Text);
            if (version.Length == 0)
            {
                throw new InvalidDataException(path + ": an experiment's document needs a \"version\" text, which names its cohort");
            }

            if (loaded.FirstOrDefault(a => a.Cohort == version) is { } twin)
            {
                throw new InvalidDataException(path + ": its version " + ListenAddress.Quote(version) + " is also the version of " + twin.Document.Path + "; each cohort needs its own");
            }

            loaded.Add(new ExperimentArm(version, document, weight));
        }

        return new Experiment(loaded);
    }

    /// <summary>The "version" text of a configuration document, empty when it has none.</summary>
    public static string VersionOf(string documentText)
    {
        ArgumentNullException.ThrowIfNull(documentText);
        try
        {
            using var document = JsonDocument.Parse(documentText);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("version", out var version)
                && version.ValueKind == JsonValueKind.String
                ? version.GetString()!.Trim()
                : string.Empty;
        }
        catch (JsonException)
        {
            return string.Empty;
        }
    }
}
