/*
 * Checks the JSON configuration at BackendOptions.DefaultConfigPath by reading it straight from
 * disk, with no server running. Each test case parses the file anew through Root and walks the
 * element it gets back, so the cases share no parsed state. The checks cover the top-level flags,
 * the JSON kind of chosen game_config records, the cpaEvents entries and the localization rows. A
 * property that is absent makes GetProperty throw, which fails a test just as an assertion does.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Backend.Tests;

/// <summary>The configuration document the game ships with and the back-end serves by default.</summary>
public sealed partial class PackagedConfigTests
{
    /// <summary>
    /// Looked up literally as property names of each localization row; a key added here becomes
    /// required of every row.
    /// </summary>
    private static readonly string[] Languages = ["en", "de", "fr", "sp"];

    private static JsonElement Root()
    {
        using var document = JsonDocument.Parse(File.ReadAllText(BackendOptions.DefaultConfigPath));
        // The clone outlives the document, which is disposed on return; reading an uncloned
        // element after that would throw.
        return document.RootElement.Clone();
    }

    [Fact]
    public void HasAVersionAndTheFlags()
    {
        var root = Root();
        Assert.False(string.IsNullOrWhiteSpace(root.GetProperty("version").GetString()));
        // Comparing the kind demands a literal JSON false, so the string "false" or the number 0
        // fails.
        Assert.Equal(JsonValueKind.False, root.GetProperty("debug").ValueKind);
        Assert.Equal(JsonValueKind.False, root.GetProperty("mediation_debugger").ValueKind);
        // a secret has no place in a document shipped to every player
        Assert.Equal(string.Empty, root.GetProperty("game_settings").GetProperty("ga_secret").GetString());
    }

    [Theory]
    [InlineData("adConfig.skipAfterAppStart", JsonValueKind.Number)]
    [InlineData("adConfig.adSlots.bannerPosition", JsonValueKind.Number)]
    [InlineData("adConfig.adSlots.rewardedInterstitial.ignoredNetworks", JsonValueKind.Array)]
    [InlineData("adConfig.appHarbr.enabled", JsonValueKind.True)]
    [InlineData("adConfig.adLoadWatchdog.cooldown", JsonValueKind.Number)]
    [InlineData("cpaEvents", JsonValueKind.Array)]
    [InlineData("sessionTracking.minimalGapBetweenSessions", JsonValueKind.Number)]
    [InlineData("cmp.enabled", JsonValueKind.True)]
    [InlineData("exceptionTracking.logLevels", JsonValueKind.Array)]
    [InlineData("interstitialsFromLevel", JsonValueKind.Number)]
    [InlineData("interstitialsLevelInterval", JsonValueKind.Number)]
    public void GameConfigHoldsEveryRecordWithItsType(string path, JsonValueKind kind)
    {
        var element = Root().GetProperty("game_config");
        // The path is relative to game_config: "adConfig.appHarbr.enabled" goes down three
        // objects.
        foreach (string key in path.Split('.'))
        {
            element = element.GetProperty(key);
        }

        // True is a kind of its own in JSON, so those rows pin the value, while the Number and
        // Array rows pin only the type.
        Assert.Equal(kind, element.ValueKind);
    }

    [Fact]
    public void CpaEventsUseKnownTypes()
    {
        string[] known = ["level_count", "ad_int_count", "ad_rwd_count", "level_completed", "ad_int_impression", "ad_rwd_impression"];
        foreach (var cpa in Root().GetProperty("game_config").GetProperty("cpaEvents").EnumerateArray())
        {
            Assert.Contains(cpa.GetProperty("type").GetString(), known);
            // GetInt32 throws for a fraction, so a value has to be a whole number from 1 up.
            Assert.True(cpa.GetProperty("value").GetInt32() > 0);
            Assert.False(string.IsNullOrEmpty(cpa.GetProperty("eventKey").GetString()));
        }
    }

    [Fact]
    public void EveryTextIsTranslatedWithTheSamePlaceholders()
    {
        var rows = Root().GetProperty("localization").EnumerateArray().ToList();
        Assert.NotEmpty(rows);
        Assert.Equal(rows.Count, rows.Select(r => r.GetProperty("code").GetString()).Distinct().Count());
        foreach (var row in rows)
        {
            string code = row.GetProperty("code").GetString()!;
            string english = row.GetProperty("en").GetString()!;
            // Sorting lets a translation reorder its placeholders, but repeats still count: {2}
            // before {1} matches {1} before {2}, while {1} twice does not match {1} once.
            var placeholders = Placeholder().Matches(english).Select(m => m.Value).Order().ToList();
            foreach (string language in Languages)
            {
                // An absent key and a JSON null both become an empty string, so the assertion
                // below can name the code and the language.
                string text = row.TryGetProperty(language, out var value) ? value.GetString() ?? string.Empty : string.Empty;
                Assert.False(string.IsNullOrWhiteSpace(text), code + " has no " + language + " text");
                Assert.Equal(placeholders, Placeholder().Matches(text).Select(m => m.Value).Order().ToList());
            }
        }
    }

    /// <summary>
    /// Matches one digit from 1 to 5 in braces; {0} or {6} plays no part in the comparison.
    /// </summary>
    [GeneratedRegex(@"\{[1-5]\}")]
    private static partial Regex Placeholder();
}
