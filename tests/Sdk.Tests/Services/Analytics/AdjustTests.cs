/*
 * Runs the whole SDK through AnalyticsGame with a scripted Adjust, and checks what the analytics
 * service asks of it and does with its answers. A test starts the SDK, plays Adjust's part with
 * AnswerAdId, ReportSession or ReportAttribution, then steps frames, because an answer takes
 * effect in a frame and not when it is given. The results are read from the service, the
 * preference store, the console and the recorders of Firebase and the back-end. The last tests
 * call the static ad id check directly and need no game.
 */
using Engine.Platform;
using Engine.Storage;
using Platform.Attribution;
using Services.Analytics;
using Services.Analytics.Events;
using Services.Analytics.Models;
using Services.UA;

namespace Sdk.Tests.Services.Analytics;

/// <summary>Adjust's start, its advertising id and the attribution relay.</summary>
public sealed class AdjustTests
{
    /// <summary>
    /// Parameters and start call share one recorded list, so comparing the whole list proves that
    /// the parameters are set before Adjust starts, as well as their order and values. A new
    /// parameter, or one moved after the start, breaks this test.
    /// </summary>
    [Fact]
    public void AdjustStartsWithTheGlobalParametersInOrderAndTheToken()
    {
        using var game = new AnalyticsGame();
        game.Sdk.StartSdk();
        Assert.Equal(
            [
                "parameter config_version_initial=offline-1", "parameter config_version_current=offline-1", "parameter session_id=0",
                "parameter quillon_build_id=", "start token Production",
            ],
            game.Adjust.Calls);
        Assert.Equal(1, game.Adjust.AdIdRequests);
        Assert.True(game.Sdk.Logged(LogType.Info, "[AnalyticsService] Adjust initialized @ "));
    }

    /// <summary>
    /// A missing token must cost the game Adjust alone: the error is logged, no start call is made,
    /// and Firebase still gets its events.
    /// </summary>
    [Fact]
    public void WithoutATokenAdjustIsNotStartedAndTheRestWorks()
    {
        // These settings have the app name and the Orvello game id but no Adjust token, which is
        // the case under test.
        const string NoToken = """
            { "version": 7, "config": { "app": { "name": "com.tests.game" }, "android": { "googlePlay": { "orvelloGameId": "tests-game" } } } }
            """;
        using var game = new AnalyticsGame(settings: NoToken);
        game.Sdk.StartSdk();
        Assert.DoesNotContain(game.Adjust.Calls, c => c.StartsWith("start", StringComparison.Ordinal));
        Assert.True(game.Sdk.Logged(LogType.Error, "Adjust token is not defined"));
        // Three frames let the start-up events out and Clear forgets them, so the later list can
        // be exactly one level_start.
        game.Sdk.Step(3);
        game.Clear();
        Quillon.Analytics.TrackEvent(new LevelStartEvent(new LevelContext("normal", 1, "1")));
        game.Sdk.Step(2);
        Assert.Equal(["level_start"], game.FirebaseNames);
    }

    /// <summary>
    /// The rows give the answer, the id expected afterwards and the expected error. The placeholder
    /// and the empty text both leave the id empty and log an error; "ad-1" is kept, saved and logs
    /// none.
    /// </summary>
    [Theory]
    [InlineData("GDPR_Consent", "", "Adjust ad id is GDPR_Consent")]
    [InlineData("", "", "Adjust ad id is empty")]
    [InlineData("ad-1", "ad-1", null)]
    public void TheAdvertisingIdIsKeptAndSavedUnlessItIsEmptyOrTheConsentPlaceholder(string answer, string kept, string? error)
    {
        var store = new MemoryPreferenceStore();
        using var game = new AnalyticsGame(store: store);
        game.Sdk.StartSdk();
        // The store is empty, so the start itself has already asked for the id once.
        Assert.Equal(1, game.Adjust.AdIdRequests);
        game.Adjust.AnswerAdId(answer);
        game.Sdk.Step(2);
        Assert.Equal(kept, game.Service.AdjustAdId);
        // A refused answer must not create the key at all, since a saved id stops later runs from
        // asking Adjust.
        Assert.Equal(kept.Length > 0, store.HasKey(AnalyticsService.AdjustAdIdKey));
        Assert.Equal(kept, store.GetString(AnalyticsService.AdjustAdIdKey));
        if (error is not null)
        {
            Assert.True(game.Sdk.Logged(LogType.Error, error));

            // asked again on the next read, one request at a time; the same answer is not logged twice
            _ = game.Service.AdjustAdId;
            _ = game.Service.AdjustAdId;
            // Start-up made the first request and the first read above made the second; the second
            // read finds that one unanswered and adds none.
            Assert.Equal(2, game.Adjust.AdIdRequests);
            game.Adjust.AnswerAdId(answer);
            game.Sdk.Step(2);
            Assert.Equal(1, game.Sdk.Console.Count(l => l.Type == LogType.Error && l.Message.Contains(error, StringComparison.Ordinal)));
        }
        else
        {
            // An accepted id must also travel with events, so the newest Firebase event is checked
            // for its adjust_id.
            Quillon.Analytics.TrackEvent(new FirstGameStartEvent());
            game.Sdk.Step(2);
            Assert.Equal("ad-1", game.FirebaseEvents[^1]["adjust_id"]);
        }
    }

    /// <summary>
    /// A request counts as open until a frame has handled its answer, not just until the answer
    /// arrives. Otherwise reads between the two moments would send a duplicate request.
    /// </summary>
    [Fact]
    public void AnAnswerItsThreadGaveButTheMainThreadHasNotRunYetStillHoldsBackTheNextRequest()
    {
        using var game = new AnalyticsGame();
        game.Sdk.StartSdk();
        Assert.Equal(1, game.Adjust.AdIdRequests);

        // the empty answer came on its thread; until a frame runs it, reads do not ask again
        game.Adjust.AnswerAdId(string.Empty);
        _ = game.Service.AdjustAdId;
        _ = game.Service.AdjustAdId;
        Assert.Equal(1, game.Adjust.AdIdRequests);

        // run in a frame, the empty answer lets the next read ask again
        game.Sdk.Step(2);
        _ = game.Service.AdjustAdId;
        Assert.Equal(2, game.Adjust.AdIdRequests);
    }

    /// <summary>
    /// The store is filled before the game is built, so the service finds the id at start. The
    /// expected request count is therefore 0, where an empty store gives 1.
    /// </summary>
    [Fact]
    public void AnIdSavedByAnEarlierRunIsUsedAtOnceAndNotAskedFor()
    {
        var store = new MemoryPreferenceStore();
        store.SetString(AnalyticsService.AdjustAdIdKey, "saved-id");
        using var game = new AnalyticsGame(store: store);
        game.Sdk.StartSdk();
        Assert.Equal("saved-id", game.Service.AdjustAdId);
        Assert.Equal(0, game.Adjust.AdIdRequests);
    }

    /// <summary>
    /// The id "first" is already held when the session reports. Null, empty, the placeholder and
    /// the same id leave it alone; "second" replaces it in the service and in the store.
    /// </summary>
    [Theory]
    [InlineData(null, "first")]
    [InlineData("", "first")]
    [InlineData("GDPR_Consent", "first")]
    [InlineData("first", "first")]
    [InlineData("second", "second")]
    public void ASessionReplacesTheIdOnlyWithAnotherRealOne(string? sessionId, string kept)
    {
        var store = new MemoryPreferenceStore();
        using var game = new AnalyticsGame(store: store);
        game.Sdk.StartSdk();
        game.Adjust.AnswerAdId("first");
        // This frame handles the first answer before the session reports, so the session meets an
        // id that is already held.
        game.Sdk.Step();
        game.Adjust.ReportSession(sessionId);
        game.Sdk.Step(2);
        Assert.Equal(kept, game.Service.AdjustAdId);
        Assert.Equal(kept, store.GetString(AnalyticsService.AdjustAdIdKey));
    }

    /// <summary>
    /// One report has to reach three places: the campaign type, the back-end client and Firebase.
    /// The id answer is given first and both are handled in the same later frames, which is why the
    /// back-end call already carries ad-7.
    /// </summary>
    [Fact]
    public void AnAttributionChangeReachesTheCampaignTypeTheBackEndAndFirebase()
    {
        using var game = new AnalyticsGame();
        game.StartAndSettle();
        game.Adjust.AnswerAdId("ad-7");
        game.Adjust.ReportAttribution(new AttributionRecord
        {
            Network = "Meta",
            Campaign = "Spring_CPI_2",
            Creative = "c",
            Adgroup = "g",
            CostAmount = 0.25,
        });
        // The report alone sends nothing; the work waits for the next frame.
        Assert.Empty(game.Orvello.Calls.ToList());
        game.Sdk.Step(2);

        // The campaign name "Spring_CPI_2" leads to this type. The harness silences the other
        // attribution source, so the value can come from the report alone.
        Assert.Equal(CampaignType.CPI_CPM, Quillon.UA.GetCampaignType());
        // The attribution goes first and the conversion_data event second. The tracker token and
        // currency were not set and appear as empty strings, and the cost is absent from this JSON
        // although Firebase gets it below.
        Assert.Equal(
            [
                "SendAttribution(ad-7, Meta;Spring_CPI_2;c;;g)",
                "SendEvent(conversion_data, {\"adid\":\"ad-7\",\"network\":\"Meta\",\"campaign\":\"Spring_CPI_2\",\"adgroup\":\"g\",\"creative\":\"c\",\"trackerToken\":\"\",\"currency\":\"\"})",
            ],
            game.Orvello.Calls.ToList().Select(c => c.ToString()));
        var change = Assert.Single(game.FirebaseEvents, e => e.Name == "attribution_change");
        // The list is compared whole, so the order of the parameters is fixed too, with the config
        // versions and adjust_id ahead of the attribution values.
        Assert.Equal(
            ["initial_config_version", "current_config_version", "adjust_id", "att_network", "att_campaign", "att_creative", "att_adid", "att_adgroup", "att_tracker_token", "cost", "currency"],
            change.Parameters.Select(p => p.Name));
        Assert.Equal(0.25, change["cost"]);
        Assert.Equal(string.Empty, change["currency"]);
        Assert.Equal(string.Empty, change["att_tracker_token"]);
        Assert.True(game.Sdk.Logged(LogType.Info, "Adjust attribution change network:Meta campaign:Spring_CPI_2 creative:c adgroup:g tracker_token: cost:0.25 currency:"));
    }

    /// <summary>
    /// The back-end client throws on its call. The error has to be logged and swallowed there, or
    /// the Firebase event and the campaign type would be lost with it.
    /// </summary>
    [Fact]
    public void AFailingBackEndDoesNotKeepTheAttributionFromFirebase()
    {
        using var game = new AnalyticsGame();
        game.StartAndSettle();
        game.Orvello.Failure = new InvalidOperationException("offline");
        game.Adjust.ReportAttribution(new AttributionRecord { Network = "Organic" });
        game.Sdk.Step(2);
        // A single recorded call shows that the failed attribution is not sent again and that
        // conversion_data does not follow it.
        Assert.Single(game.Orvello.Calls.ToList());
        Assert.True(game.Sdk.Logged(LogType.Error, "Failure while sending attribution change to Orvello [offline]"));
        var change = Assert.Single(game.FirebaseEvents, e => e.Name == "attribution_change");
        // The record sets just the network; the absent texts must arrive as empty strings, not as
        // null or missing parameters.
        foreach (string absent in new[] { "att_campaign", "att_creative", "att_adgroup", "att_tracker_token" })
        {
            Assert.Equal(string.Empty, change[absent]);
        }

        Assert.Equal(CampaignType.Organic, Quillon.UA.GetCampaignType());
    }

    // built in code, asked for by name: half a surrogate pair does not survive an attribute or the runner
    private static readonly Dictionary<string, string> AdIds = new()
    {
        ["hex"] = "0123456789abcdef0123456789abcdef",
        ["emoji"] = "id-" + char.ConvertFromUtf32(0x1F600),
        ["lone high surrogate"] = "half " + (char)0xD800 + " a pair",
        ["lone low surrogate"] = "trailing half " + (char)0xDC00,
        ["nul"] = "nul" + (char)0 + "inside",
        ["line break"] = "line\nbreak",
    };

    /// <summary>
    /// A full surrogate pair such as the emoji passes, while half a pair, a NUL or a line break
    /// makes the id unusable. The rows name a key of AdIds instead of holding the text.
    /// </summary>
    [Theory]
    [InlineData("hex", true)]
    [InlineData("emoji", true)]
    [InlineData("lone high surrogate", false)]
    [InlineData("lone low surrogate", false)]
    [InlineData("nul", false)]
    [InlineData("line break", false)]
    public void AnAdIdIsKeptOnlyWhenItIsPlainText(string name, bool usable) =>
        Assert.Equal(usable, AnalyticsService.IsUsableAdId(AdIds[name]));

    /// <summary>
    /// The limit is inclusive: an id of exactly MaxAdIdLength characters passes and one more
    /// character fails.
    /// </summary>
    [Fact]
    public void AnAdIdLongerThanAnyRealOneIsNotKept()
    {
        Assert.True(AnalyticsService.IsUsableAdId(new string('a', AnalyticsService.MaxAdIdLength)));
        Assert.False(AnalyticsService.IsUsableAdId(new string('a', AnalyticsService.MaxAdIdLength + 1)));
    }
}
