using Services.Utils;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Platform.AdQuality;
using Platform.Consent;
using Platform.HeaderBidding;

namespace Platform.Mediation;

/// <summary>
/// How the test ad network behaves: start-up and load delays, fill rate, failures, show lengths and
/// the networks it pretends to mediate with their eCPMs (USD per thousand impressions). Read from
/// "test-ad-network.json" in the data directory; a missing file is written with these defaults so a
/// tester can find and edit it (a fill rate of 0 tries the no-fill path).
/// </summary>
public sealed class TestAdNetworkSettings
{
    public const string FileName = "test-ad-network.json";

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    public string CountryCode { get; set; } = "US";

    /// <summary>Seconds from start-up to the platform's answer.</summary>
    [ConfigRange(0, 600, Unit = "s")]
    public double InitDelay { get; set; } = 0.3;

    /// <summary>The platform answers its start-up with a failure.</summary>
    public bool InitFails { get; set; }

    [ConfigRange(0, 600, Unit = "s")]
    public double LoadDelayMin { get; set; } = 0.5;

    [ConfigRange(0, 600, Unit = "s")]
    public double LoadDelayMax { get; set; } = 2.0;

    /// <summary>Share of loads that return an ad (0 to 1).</summary>
    [ConfigRange(0, 1)]
    public double FillRate { get; set; } = 0.9;

    /// <summary>Share of the unfilled loads that time out instead of answering "no fill".</summary>
    [ConfigRange(0, 1)]
    public double TimeoutShare { get; set; } = 0.1;

    /// <summary>Share of shows that fail to display.</summary>
    [ConfigRange(0, 1)]
    public double DisplayFailRate { get; set; }

    /// <summary>Seconds before an interstitial can be closed: an interstitial always becomes closable, within a minute.</summary>
    [ConfigRange(0, 60, Unit = "s")]
    public double InterstitialCloseAfter { get; set; } = 5;

    /// <summary>Seconds a rewarded video runs; the reward comes only at its end.</summary>
    [ConfigRange(0.1, 300, Unit = "s")]
    public double RewardedDuration { get; set; } = 15;

    public List<TestNetwork> Networks { get; set; } =
    [
        new() { Name = "NEBULA_EXCHANGE", Weight = 5, InterstitialEcpm = 11.5, RewardedEcpm = 16.0, BannerEcpm = 0.45, MrecEcpm = 1.6 },
        new() { Name = "ORBIT_MEDIA", Weight = 3, InterstitialEcpm = 8.2, RewardedEcpm = 13.4, BannerEcpm = 0.32, MrecEcpm = 1.1 },
        new() { Name = "PULSAR_ADS", Weight = 2, InterstitialEcpm = 14.8, RewardedEcpm = 12.1, BannerEcpm = 0.6, MrecEcpm = 2.2 },
    ];

    /// <summary>The desktop's consent platform.</summary>
    public ConsentSettings Consent { get; set; } = new();

    /// <summary>The desktop's header bidder.</summary>
    public HeaderBiddingSettings HeaderBidding { get; set; } = new();

    /// <summary>The desktop's ad-quality screening.</summary>
    public AdQualitySettings AdQuality { get; set; } = new();

    /// <summary>
    /// The settings in <paramref name="path"/>; when the file is missing, the defaults (and the file is
    /// written with them). A file that does not parse gives the defaults and <paramref name="error"/>
    /// names the file, the line and the reason. A file that parses is read member by member: a
    /// member that is null, of the wrong type or out of its range keeps its default or the nearest
    /// valid value, and <paramref name="error"/> names each (one line each).
    /// </summary>
    public static TestAdNetworkSettings Load(string path, out string? error)
    {
        error = null;
        if (!File.Exists(path))
        {
            var defaults = new TestAdNetworkSettings();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, JsonSerializer.Serialize(defaults, Json));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error = path + ": could not write the default settings: " + ex.Message;
            }

            return defaults;
        }

        try
        {
            var warnings = new List<string>();
            var settings = ConfigMembers.ReadText<TestAdNetworkSettings>(File.ReadAllText(path), path, warnings, Json);
            string? problem = settings.Problem();
            if (warnings.Count > 0)
            {
                error = string.Join(Environment.NewLine, warnings);
            }

            if (problem is not null)
            {
                error = (error is null ? string.Empty : error + Environment.NewLine) + path + ": " + problem + "; using the defaults";
                return new TestAdNetworkSettings();
            }

            return settings;
        }
        catch (JsonException ex)
        {
            long line = (ex.LineNumber ?? 0) + 1;
            error = path + ":" + line + ": " + FirstSentence(ex.Message) + "; using the defaults";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = path + ": " + ex.Message + "; using the defaults";
        }

        return new TestAdNetworkSettings();
    }

    public static TestAdNetworkSettings Parse(string json) =>
        JsonSerializer.Deserialize<TestAdNetworkSettings>(json, Json) ?? new TestAdNetworkSettings();

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>What makes these settings unusable, or null.</summary>
    public string? Problem()
    {
        if (Networks is null || Networks.Count == 0 || Networks.TrueForAll(n => n.Weight <= 0))
        {
            return "\"networks\" needs at least one network with a weight above 0";
        }

        if (!(LoadDelayMin >= 0) || !(LoadDelayMax >= LoadDelayMin))
        {
            return "\"loadDelayMin\" and \"loadDelayMax\" must be 0 or more, the maximum not below the minimum";
        }

        if (!(FillRate is >= 0 and <= 1) || !(TimeoutShare is >= 0 and <= 1) || !(DisplayFailRate is >= 0 and <= 1))
        {
            return "\"fillRate\", \"timeoutShare\" and \"displayFailRate\" must lie between 0 and 1";
        }

        if (!(InitDelay >= 0) || !(InterstitialCloseAfter >= 0) || !(RewardedDuration > 0))
        {
            return "\"initDelay\" and \"interstitialCloseAfter\" must be 0 or more and \"rewardedDuration\" above 0";
        }

        return (Consent ??= new()).Problem() ?? (HeaderBidding ??= new()).Problem() ?? (AdQuality ??= new()).Problem();
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    /// <summary>One pretend mediated network: how often it wins (weight) and what it pays per format.</summary>
    public sealed class TestNetwork
    {
        public string Name { get; set; } = string.Empty;

        [ConfigRange(0, 1_000_000)]
        public double Weight { get; set; } = 1;

        [ConfigRange(0, 10_000)]
        public double InterstitialEcpm { get; set; } = 10;

        [ConfigRange(0, 10_000)]
        public double RewardedEcpm { get; set; } = 14;

        [ConfigRange(0, 10_000)]
        public double BannerEcpm { get; set; } = 0.4;

        [ConfigRange(0, 10_000)]
        public double MrecEcpm { get; set; } = 1.5;

        public string AdapterVersion { get; set; } = "1.0.0.0";

        public double EcpmOf(MediationAdFormat format) => format switch
        {
            MediationAdFormat.Interstitial => InterstitialEcpm,
            MediationAdFormat.Rewarded => RewardedEcpm,
            MediationAdFormat.Banner => BannerEcpm,
            _ => MrecEcpm,
        };
    }
}
