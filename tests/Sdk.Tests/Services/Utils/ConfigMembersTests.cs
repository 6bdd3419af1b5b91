/*
 * Feeds faulty and valid JSON to ConfigMembers.ReadText and checks the resulting RemoteGameConfig
 * together with the warnings it collects. A faulty member is replaced by its default or the
 * nearest allowed value, while text that is not JSON or names a member twice throws a
 * JsonException. The table Cases drives the main test, which wraps each value in its path, reads
 * it, finds the same member by reflection and compares both sides as JSON text. Camel, Member and
 * Normal at the end serve that comparison.
 */
using System.Text.Json;
using OrvelloSpace;
using Services.Utils;

namespace Sdk.Tests.Services.Utils;

public sealed class ConfigMembersTests
{
    // member (as a JSON path into game_config), the value written there, what the record reads, the warning (null: none)
    public static TheoryData<string, string, string, string?> Cases => new()
    {
        { "adConfig.adLoadWatchdog.cooldown", "0", "1", "game_config: adConfig.adLoadWatchdog.cooldown is 0; it must be at least 1 s, using 1" },
        { "adConfig.adLoadWatchdog.cooldown", "-1", "1", "cooldown is -1; it must be at least 1 s, using 1" },
        { "adConfig.adLoadWatchdog.cooldown", "1e30", "3600", "cooldown is 1e30; it must be at most 3600 s, using 3600" },
        { "adConfig.adLoadWatchdog.cooldown", "null", "10", "cooldown is null; it must be a whole number, using the default 10" },
        { "adConfig.adLoadWatchdog.cooldown", "\"ten\"", "10", "cooldown is \"ten\"; it must be a whole number, using the default 10" },
        { "adConfig.adLoadWatchdog.cooldown", "2.5", "2", "cooldown is 2.5; it must be a whole number, using 2" },
        { "adConfig.adLoadWatchdog.cooldown", "25", "25", null },
        { "adConfig.adLoadWatchdog.enabled", "1", "false", "enabled is 1; it must be true or false, using the default false" },
        { "adConfig.skipAfterAppStart", "0", "0", null },
        { "adConfig.skipAfterAppStart", "-5", "0", "skipAfterAppStart is -5; it must be at least 0 s, using 0" },
        { "adConfig.adSlots.bannerPosition", "99", "8", "bannerPosition is 99; it must be at most 8, using 8" },
        { "adConfig.appHarbr.apiKey", "\"\"", "\"\"", null },
        { "adConfig.appHarbr.apiKey", "7", "\"\"", "apiKey is 7; it must be a text, using the default \"\"" },
        { "adConfig", "null", "{}", "game_config: adConfig is null; it must be an object, using the defaults" },
        { "adConfig", "[]", "{}", "adConfig is []; it must be an object" },
        { "cmp", "null", "{}", "game_config: cmp is null; it must be an object" },
        { "exceptionTracking", "null", "{}", "exceptionTracking is null" },
        { "exceptionTracking.logLevels", "null", "[0,1,4]", "exceptionTracking.logLevels is null; it must be a list, using the default [0,1,4]" },
        { "exceptionTracking.logLevels", "[]", "[]", null },
        { "exceptionTracking.logLevels", "[0, \"x\", 9]", "[0,4]", "logLevels[1] is \"x\"; it must be a whole number, leaving it out" },
        { "exceptionTracking.timeout", "-1", "0", "exceptionTracking.timeout is -1; it must be at least 0 s, using 0" },
        { "cpaEvents", "null", "[]", "cpaEvents is null; it must be a list" },
        { "cpaEvents", "[null, {\"type\":\"level_count\",\"value\":-3,\"eventKey\":\"k\"}]", "[{\"type\":\"level_count\",\"value\":0,\"eventKey\":\"k\"}]", "cpaEvents[1].value is -3; it must be at least 0, using 0" },
        { "adConfig.adSlots.rewardedInterstitial.ignoredNetworks", "null", "[\"FACEBOOK_NETWORK\"]", "ignoredNetworks is null; it must be a list" },
        { "adConfig.adSlots.rewardedInterstitial.ignoredNetworks", "[\"A\", 3]", "[\"A\"]", "ignoredNetworks[1] is 3; it must be a text" },
        { "sessionTracking.minimalGapBetweenSessions", "1e400", "86400", "minimalGapBetweenSessions is 1e400; it must be at most 86400 s, using 86400" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AMemberThatIsNullMistypedOrOutOfRangeTakesItsDefaultOrTheNearestValueWithOneWarning(string path, string value, string expected, string? warning)
    {
        string[] keys = path.Split('.');
        string json = value;
        // Wraps from the innermost key outwards. For adConfig.adLoadWatchdog.cooldown and 0 the
        // text grows from {"cooldown":0} to {"adLoadWatchdog":{"cooldown":0}} and then to
        // {"adConfig":{"adLoadWatchdog":{"cooldown":0}}}.
        for (int i = keys.Length - 1; i >= 0; i--)
        {
            json = "{\"" + keys[i] + "\":" + json + "}";
        }

        // a sibling member outside the fault always stays in force
        bool sessions = path.StartsWith("sessionTracking", StringComparison.Ordinal);
        // Cuts off the last closing brace and adds a second section before closing again. The
        // section has to differ from the one under test, because naming a member twice is an error
        // of its own.
        json = json[..^1] + (sessions ? ",\"adConfig\":{\"skipAfterAppStart\":77}}" : ",\"sessionTracking\":{\"minimalGapBetweenSessions\":77}}");
        var warnings = new List<string>();

        var record = ConfigMembers.ReadText<RemoteGameConfig>(json, "game_config", warnings);

        // Comparing JSON text lets one assertion serve numbers, texts, lists and whole sections
        // alike.
        string read = JsonSerializer.Serialize(Member(record, keys), Camel);
        // An expected {} stands for the defaults, not for an empty object: it is replaced by the
        // same member of a new RemoteGameConfig. The table thus need not repeat the defaults of a
        // section.
        Assert.Equal(Normal(expected == "{}" ? JsonSerializer.Serialize(Member(new RemoteGameConfig(), keys), Camel) : expected), Normal(read));
        if (warning is null)
        {
            Assert.Empty(warnings);
        }
        else
        {
            // The table may give only part of a warning, so this looks for exactly one that
            // contains it. The full path from game_config is checked separately by its start.
            var warned = Assert.Single(warnings, w => w.Contains(warning, StringComparison.Ordinal));
            Assert.StartsWith("game_config: ", warned, StringComparison.Ordinal);
        }

        // The sibling's 77 must survive, so one bad member may not throw the rest of the document
        // back to its defaults.
        Assert.Equal(77, sessions ? record.AdConfig.SkipAfterAppStart : record.SessionTracking.MinimalGapBetweenSessions);
    }

    [Theory]
    [InlineData("null")]
    [InlineData("7")]
    [InlineData("\"text\"")]
    [InlineData("[1, 2]")]
    public void ADocumentThatIsNotAnObjectGivesTheDefaultsAndSaysSo(string json)
    {
        var warnings = new List<string>();

        var record = ConfigMembers.ReadText<RemoteGameConfig>(json, "game_config", warnings);

        // Values that a new record is not given by the language itself, a filled list and a true,
        // show that the configured defaults are in force rather than empty members.
        Assert.Equal([0, 1, 4], record.ExceptionTracking.LogLevels);
        Assert.True(record.Cmp.Enabled);
        // The warning shows the value without blanks, so [1, 2] is expected as [1,2].
        Assert.Equal("game_config is " + json.Replace(" ", string.Empty, StringComparison.Ordinal) + "; it must be an object, using the defaults", Assert.Single(warnings));
    }

    [Fact]
    public void AValidDocumentReadsAsThePlainReaderReadsItWithoutAWord()
    {
        // Several values differ from the defaults, such as logLevels [4] and cmp switched off, so
        // a reader that fell back to defaults would not match. The unknown member must cause no
        // warning either.
        string json = """
            { "adConfig": { "skipAfterAppStart": 12, "adSlots": { "bannerPosition": 1, "rewardedInterstitial": { "enabled": true, "ignoredNetworks": [] } },
              "adLoadWatchdog": { "enabled": true, "cooldown": 3 } },
              "cpaEvents": [ { "type": "level_count", "value": 5, "eventKey": "abc" } ],
              "cmp": { "enabled": false }, "exceptionTracking": { "enabled": true, "timeout": 30, "logLevels": [4] },
              "unknown": { "anything": null } }
            """;
        var warnings = new List<string>();

        var record = ConfigMembers.ReadText<RemoteGameConfig>(json, "game_config", warnings);

        Assert.Empty(warnings);
        // Both records are written out by the same method, so a difference can only come from how
        // the two readers filled them.
        Assert.Equal(QuillonUtils.ToJson(QuillonUtils.FromJson<RemoteGameConfig>(json)), QuillonUtils.ToJson(record));
    }

    /// <summary>
    /// The first case repeats cmp with a null and the others repeat a nested member and one inside
    /// a list element, so duplicates must be found at every one of these depths. ThrowsAny also
    /// accepts types derived from JsonException, which the parser may throw.
    /// </summary>
    [Theory]
    [InlineData("{\"cmp\":{},\"cmp\":null}")]
    [InlineData("{\"adConfig\":{\"adSlots\":{\"bannerPosition\":1,\"bannerPosition\":2}}}")]
    [InlineData("{\"cpaEvents\":[{\"type\":\"a\",\"type\":\"b\"}]}")]
    [InlineData("garbage{")]
    public void TextThatIsNotJsonOrNamesAMemberTwiceIsAJsonErrorAndNothingElse(string json) =>
        Assert.ThrowsAny<JsonException>(() => ConfigMembers.ReadText<RemoteGameConfig>(json, "game_config", new List<string>()));

    [Fact]
    public void AValueShownInAWarningIsCutShort()
    {
        var warnings = new List<string>();

        // A text of 100,000 characters stands where an object belongs. The whole warning, path and
        // explanation included, must stay under 200 characters.
        _ = ConfigMembers.ReadText<RemoteGameConfig>("{\"cmp\":\"" + new string('x', 100_000) + "\"}", "game_config", warnings);

        Assert.True(Assert.Single(warnings).Length < 200);
    }

    /// <summary>
    /// Writes property names as the configuration spells them, so a serialized record can be
    /// compared with the JSON in the table.
    /// </summary>
    private static readonly JsonSerializerOptions Camel = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>
    /// Follows the path through the record by reflection, turning cooldown into the property
    /// Cooldown. A misspelt key or a null before the last step throws; a null is returned only when
    /// the last member itself is null.
    /// </summary>
    private static object? Member(object record, string[] keys)
    {
        object? current = record;
        foreach (string key in keys)
        {
            var property = current!.GetType().GetProperty(char.ToUpperInvariant(key[0]) + key[1..])!;
            current = property.GetValue(current);
        }

        return current;
    }

    /// <summary>
    /// Parses the text and writes it again, so that blanks make no difference. The order of members
    /// still counts.
    /// </summary>
    private static string Normal(string json) => JsonSerializer.Serialize(JsonDocument.Parse(json).RootElement);
}
