/*
 * Drives an OrvelloClient through its public calls and checks what leaves it: the events in the
 * transport's outbox, the settings file, the SDK log and the engine console. A test builds an
 * OrvelloFixture, brings the client to Initialized with Start (or calls Init itself to look at the
 * time before that), acts, steps frames and then reads the results back. Two kinds of time are in
 * play: Step and Seconds run engine frames of 1/60 s and leave the fixture's clock still, while
 * Clock.Advance moves that clock and runs no frame.
 */
using System.Net;
using System.Text.Json;
using Backend.Testing;
using Engine.Platform;
using OrvelloSpace;
using Platform.Orvello;
using TestSupport;

namespace Sdk.Tests.OrvelloSpace;

/// <summary>
/// Fixtures must not overlap: each one sets the current engine and Prefs.Store, which are static,
/// and clears them on Dispose. Tests that need two runs therefore close the first in a block of its
/// own before making the second.
/// </summary>
public sealed class OrvelloClientTests
{
    [Fact]
    public void EventsBeforeInitializedAreDroppedAndLaterOnesCarryTheDeviceAndTheConfigurationVersion()
    {
        // Completing this task by hand decides when the configuration download ends, so the client
        // can be kept in Initializing for as long as the test needs.
        var answer = new TaskCompletionSource<HttpResponseMessage>();
        using var handler = new HeldHandler(answer.Task);
        using var run = new OrvelloFixture(backend: OrvelloFixture.Online(new Uri("http://127.0.0.1:9/")), handler: handler);
        // One call comes before Init and two come after it while the download is pending, so both
        // stages before Initialized are covered.
        run.Client.LevelStart(1);
        run.Client.Init();
        run.Client.LevelStart(2);
        run.Client.SendEvent("early", "{}");
        run.Seconds(1);
        Assert.Equal(BackendClientState.Initializing, run.Client.CurrentState);

        answer.SetResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(Documents.Of("server-3")) });
        // The answer continues on other threads, so RunUntil gives them real time between frames;
        // a fixed number of steps could finish too early.
        run.RunUntil(() => run.Client.CurrentState == BackendClientState.Initialized, "the download");
        run.Client.LevelStart(3);

        var sent = run.Sent();
        // The list is exact: levels 1 and 2 and "early" are missing, so they were dropped and not
        // queued for later.
        Assert.Equal(["app_start", "level_start"], sent.Select(e => e.Name));
        Assert.Equal(3, sent[1].Level);
        // The fixture passes "1.0.0" as the application version, so "server-3" can only have come
        // from the downloaded document.
        Assert.All(sent, e => Assert.Equal(("server-3", "unique-1"), (e.AppVersion, e.DeviceId)));
    }

    [Fact]
    public void APingGoesOutEveryTwentySecondsFirstWithNineteenSamplesThenTwenty()
    {
        using var run = new OrvelloFixture();
        run.Start();
        // The extra half second carries the run past the second ping at about 40 s without coming
        // near a third.
        run.Seconds(40.5);

        var pings = run.Sent("ping");
        Assert.Equal([19, 20], pings.Select(p => p.Samples.Length));
        // Frames of 1/60 s give a rate of 60; the range leaves room for rounding.
        Assert.All(pings.SelectMany(p => p.Samples), s => Assert.InRange(s, 59, 61));
        Assert.All(pings, p => Assert.Equal((0, 0, string.Empty), (p.Level, p.Stage, p.Context)));
    }

    [Fact]
    public void ALevelStartOrEndSendsThePingAtTheNextTickWithTheStateBefore()
    {
        using var run = new OrvelloFixture();
        run.Start();
        // Stopping at half a second keeps the calls away from the one-second sampling: 5.5 s gives
        // 5 samples.
        run.Seconds(5.5);
        run.Client.StageStart(7, 2);
        // Starting level 7 after stage 2 of the same level leaves the stage alone, as the second
        // ping's (7, 2) shows.
        run.Client.LevelStart(7);
        run.Seconds(4);
        run.Client.LevelComplete(7, "{}");
        run.Seconds(1);

        var pings = run.Sent("ping");
        Assert.Equal(2, pings.Count);
        // Both calls fell between two ticks and led to a single ping, which still holds level 0
        // and stage 0 from before them.
        Assert.Equal((0, 0, 5), (pings[0].Level, pings[0].Stage, pings[0].Samples.Length));
        // Three samples, not eight or more: those sent with the first ping are not sent again.
        Assert.Equal((7, 2, 3), (pings[1].Level, pings[1].Stage, pings[1].Samples.Length));
    }

    /// <summary>
    /// Seconds away and the app_start events expected in total, the first start included. 119 and
    /// 120 pin the limit: exactly two minutes already counts as a new start.
    /// </summary>
    public static TheoryData<int, int> Backgrounds => new()
    {
        { 119, 1 },
        { 120, 2 },
        { 600, 2 },
    };

    [Theory]
    [MemberData(nameof(Backgrounds))]
    public void ComingBackAfterTwoMinutesOrMoreIsANewStart(int seconds, int appStarts)
    {
        using var run = new OrvelloFixture();
        run.Start();
        run.Engine.Screen.SetFocus(false);
        run.Clock.Advance(TimeSpan.FromSeconds(seconds));
        run.Engine.Screen.SetFocus(true);

        Assert.Equal(appStarts, run.Sent("app_start").Count);
        // Now has moved on by the seconds away, so subtracting them gives the moment of leaving;
        // coming back must not overwrite it.
        Assert.Equal(run.Clock.Now.ToUnixTimeSeconds() - seconds, run.Client.TimePause);
    }

    /// <summary>
    /// In the first row the wall clock gains 3605 s but only 5 s pass, so there is no new start. In
    /// the second it ends 3000 s behind although 600 s passed, and there is one.
    /// </summary>
    [Theory]
    [InlineData(3600, 5, 1)]
    [InlineData(-3600, 600, 2)]
    public void TheTimeAwayIsMeasuredOnTheMonotonicClockNotTheWallClock(int wallMovedSeconds, int awaySeconds, int appStarts)
    {
        using var run = new OrvelloFixture();
        run.Start();
        run.Engine.Screen.SetFocus(false);
        run.Clock.Advance(TimeSpan.FromSeconds(awaySeconds));
        // Setting Now shifts the wall clock alone, whereas Advance above moved the monotonic one
        // too.
        run.Clock.Now += TimeSpan.FromSeconds(wallMovedSeconds);
        run.Engine.Screen.SetFocus(true);
        Assert.Equal(appStarts, run.Sent("app_start").Count);
    }

    [Fact]
    public void TheScreensPauseNotesTheTimeOfLeaving()
    {
        using var run = new OrvelloFixture();
        run.Start();
        // Moving the clock first makes the time of leaving differ from the time of starting, so a
        // value noted at the start would fail.
        run.Clock.Advance(TimeSpan.FromSeconds(30));
        run.Engine.Screen.SetPaused(true);
        Assert.Equal(run.Clock.Now.ToUnixTimeSeconds(), run.Client.TimePause);
    }

    [Fact]
    public void APauseCountsAsLeavingAndAResumeAloneDoesNothing()
    {
        using var run = new OrvelloFixture();
        run.Start();
        run.Client.OnApplicationPause(true);
        run.Clock.Advance(TimeSpan.FromMinutes(10));
        run.Client.OnApplicationPause(false);
        // Ten minutes are well over the limit, yet the resume adds no start; the focus that
        // follows does.
        Assert.Single(run.Sent("app_start"));
        run.Client.OnApplicationFocus(true);
        Assert.Equal(2, run.Sent("app_start").Count);
    }

    /// <summary>
    /// Raw data, then the expected source, campaign and creative. "Organic" overrides a media
    /// source and campaign that are present, af_adset wins over adset, and a missing value becomes
    /// "Unknown".
    /// </summary>
    public static TheoryData<string, string, string, string> Conversions => new()
    {
        { "{\"af_status\":\"Organic\",\"media_source\":\"meta\",\"campaign\":\"c\"}", "Organic", "Organic", "Organic" },
        { "{\"af_status\":\"Non-organic\",\"media_source\":\"meta\",\"campaign\":\"spring\",\"adset_id\":\"a-9\"}", "meta", "spring", "a-9" },
        { "{\"af_status\":\"Non-organic\",\"adset\":\"b\",\"af_adset\":\"a\"}", "Unknown", "Unknown", "a" },
        { "{}", "Unknown", "Unknown", "Unknown" },
    };

    [Fact]
    public void ConversionDataWaitsForTheStart()
    {
        // Nothing ever completes this task, so the client cannot reach Initialized during the
        // test.
        using var handler = new HeldHandler(new TaskCompletionSource<HttpResponseMessage>().Task);
        using var run = new OrvelloFixture(backend: OrvelloFixture.Online(new Uri("http://127.0.0.1:9/")), handler: handler);
        string raw = "{\"af_status\":\"Organic\"}";
        var dictionary = JsonSerializer.Deserialize<Dictionary<string, object?>>(raw)!;
        run.Client.SendConversionData(dictionary, raw);
        run.Client.Init();
        run.Step(10);
        Assert.Empty(run.Sent());
        Assert.Equal(string.Empty, run.Client.Source);
    }

    [Theory]
    [MemberData(nameof(Conversions))]
    public void ConversionDataSetsTheCampaignAndReportsTheSettings(string raw, string source, string campaign, string creative)
    {
        using var run = new OrvelloFixture();
        run.Start();
        run.Client.SendConversionData(JsonSerializer.Deserialize<Dictionary<string, object?>>(raw)!, raw);
        run.Step();

        Assert.Equal((source, campaign, creative), (run.Client.Source, run.Client.Campaign, run.Client.Creative));
        var sent = run.Sent();
        Assert.Equal(["app_start", "conversion_data", "conversion_data_saved"], sent.Select(e => e.Name));
        // The first report carries the raw text unchanged; the second carries the values derived
        // from it, as JSON.
        Assert.Equal(raw, sent[1].Context);
        using var saved = JsonDocument.Parse(sent[2].Context);
        Assert.Equal((source, campaign, creative), (saved.RootElement.GetProperty("source").GetString(), saved.RootElement.GetProperty("campaign").GetString(), saved.RootElement.GetProperty("creative").GetString()));

        // the conversion routine keeps its campaign in memory: the file is not written by it
        Assert.DoesNotContain("\"creative\":\"" + creative + "\"", run.ReadFile(run.SettingsPath), StringComparison.Ordinal);
    }

    [Fact]
    public void AttributionWaitsForTheStartThenIsSavedWithTheAdGroupAsSourceApp()
    {
        using var run = new OrvelloFixture();
        run.Client.SendAttribution("meta", "spring", "c1", "trk", "ext-1", "group-4");
        // Still empty because the call came before Init; the values are held back and applied once
        // the client has started.
        Assert.Equal(string.Empty, run.Client.Source);
        run.Start();
        run.Step();

        Assert.Equal(("meta", "spring", "c1", "trk", "ext-1", "group-4"),
            (run.Client.Source, run.Client.Campaign, run.Client.Creative, run.Client.Tracker, run.Client.ExternalDeviceId, run.Client.SourceAppId));
        using var file = JsonDocument.Parse(run.ReadFile(run.SettingsPath));
        Assert.Equal("group-4", file.RootElement.GetProperty("sourceAppId").GetString());
        run.Client.SendEvent("after", string.Empty);
        var last = run.Sent("after").Single();
        Assert.Equal(("meta", "spring"), (last.Source, last.Campaign));
    }

    [Fact]
    public void TheSettingsFileKeepsItsKeysInOrderAndASecondRunReadsThemBack()
    {
        // Declared outside both fixtures so that the directory outlives them; a fixture deletes
        // only a directory it made itself.
        using var data = new TempDirectory();
        using (var first = new OrvelloFixture(data.Path))
        {
            first.Start();
            first.Client.SetUserSource("store");
            first.Client.LevelStart(4);
            first.Client.StageStart(4, 2);
            using var file = JsonDocument.Parse(first.ReadFile(first.SettingsPath));
            // Comparing sequences checks the order as well as the names, so adding or moving a key
            // in the file fails here.
            Assert.Equal(
                ["deviceId", "source", "campaign", "creative", "tracker", "externalDeviceId", "sourceAppId", "level", "stage", "trackingPopupShown", "noads", "remoteConfigLoadedVersion"],
                file.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.Equal("unique-1", file.RootElement.GetProperty("deviceId").GetString());
        }

        using var second = new OrvelloFixture(data.Path);
        second.Start();
        second.Client.SendEvent("back", string.Empty);
        var back = second.Sent("back").Single();
        Assert.Equal(("unique-1", "store", 4, 2), (back.DeviceId, back.Source, back.Level, back.Stage));
    }

    [Fact]
    public void AnUnreadableSettingsFileIsReportedAndTheDefaultsStay()
    {
        using var data = new TempDirectory();
        // The text stops before the value, so the whole document fails to parse and no member can
        // be rescued.
        File.WriteAllText(Path.Combine(data.Path, OrvelloClient.SettingsFileName), "{\"deviceId\": ");
        using var run = new OrvelloFixture(data.Path);
        run.Start();

        Assert.True(run.OnConsole(LogType.Error, OrvelloClient.SettingsInvalid));
        Assert.Equal("unique-1", run.Client.DeviceId);
        // Starting also replaces the broken file with a readable one holding the default id.
        Assert.Contains("\"deviceId\":\"unique-1\"", run.ReadFile(run.SettingsPath), StringComparison.Ordinal);
    }

    [Fact]
    public void AMistypedMemberOfTheSettingsFileCostsOnlyThatMember()
    {
        using var data = new TempDirectory();
        // Valid JSON with three bad members. "kept-7" differs from the fixture's "unique-1", which
        // proves that the good member was read from the file.
        File.WriteAllText(Path.Combine(data.Path, OrvelloClient.SettingsFileName), "{\"deviceId\":\"kept-7\",\"level\":\"3\",\"stage\":-2,\"source\":null}");
        using var run = new OrvelloFixture(data.Path);
        run.Start();

        Assert.False(run.OnConsole(LogType.Error, OrvelloClient.SettingsInvalid));
        Assert.Equal("kept-7", run.Client.DeviceId);
        Assert.True(run.Logged("OrvelloSettings.json: level is \"3\"; it must be a whole number, using the default 0"));
        Assert.True(run.Logged("OrvelloSettings.json: stage is -2; it must be at least 0, using 0"));
        Assert.True(run.Logged("OrvelloSettings.json: source is null; it must be a text, using the default \"\""));
    }

    [Fact]
    public void ASettingsFileThatCannotBeWrittenIsReportedAndTheGameGoesOn()
    {
        using var data = new TempDirectory();
        // A directory occupying the settings file's name makes every write to that path fail.
        Directory.CreateDirectory(Path.Combine(data.Path, OrvelloClient.SettingsFileName));
        using var run = new OrvelloFixture(data.Path);
        run.Start();
        run.Client.LevelStart(2);
        // Called for its wait: ReadFile returns after the pending writes have ended, so the
        // failure has happened before the console is checked.
        Assert.Equal(string.Empty, run.ReadFile(run.SettingsPath + ".missing"));
        run.Step(2);

        Assert.True(run.OnConsole(LogType.Error, OrvelloClient.SettingsSaveFailed));
        Assert.Equal(2, run.Client.SavedSettings.Level);
        Assert.Equal(2, run.Sent("level_start").Single().Level);
    }

    [Fact]
    public async Task TheTokenNeverAppearsInTheLogTheSettingsOrTheStoredCopy()
    {
        await using var backend = await LocalBackend.StartAsync();
        using var data = new TempDirectory();
        using (var run = new OrvelloFixture(data.Path, backend: OrvelloFixture.Online(backend.BaseAddress)))
        {
            run.Start();
            run.Client.SendAttribution("meta", "spring", "c", "trk", "ext", "g");
            run.Step(2);
            // Shows that a configuration was really downloaded and stored; without it the search
            // for the token could pass on a run that wrote nothing.
            Assert.Contains("\"version\"", run.ReadFile(run.LocalCopyPath()), StringComparison.Ordinal);
            Assert.DoesNotContain(LocalBackend.TestToken, run.EverythingWritten(), StringComparison.Ordinal);
        }

        // a refused token is reported without itself
        using var refused = new OrvelloFixture(backend: OrvelloFixture.Online(backend.BaseAddress, "wrong-token-123"));
        refused.Start();
        // The refusal must have been logged, or the absence of the token below would prove
        // nothing.
        Assert.True(refused.Logged("Configuration response:"));
        Assert.DoesNotContain("wrong-token-123", refused.EverythingWritten(), StringComparison.Ordinal);
    }

    [Fact]
    public void ACurrencyPlaceIsAJsonStringWhateverItHolds()
    {
        using var run = new OrvelloFixture();
        run.Start();
        // Quotes, a backslash, a non-ASCII letter and a tail shaped like the end of a JSON object:
        // pasted in unescaped, it would break the context or add a member "x".
        string place = "shop \"A\"\\ \u00e9,\"x\":1}";
        run.Client.SoftIncome(5, 105, place);
        run.Client.HardOutcome(-2, 8, "gems");

        var sent = run.Sent();
        using var context = JsonDocument.Parse(sent.Single(e => e.Name == "soft_income").Context);
        Assert.Equal((5, 105, place), (context.RootElement.GetProperty("amount").GetInt32(), context.RootElement.GetProperty("total").GetInt32(), context.RootElement.GetProperty("place").GetString()));
        Assert.Equal(3, context.RootElement.EnumerateObject().Count());
        Assert.Equal("{\"amount\":-2,\"total\":8,\"place\":\"gems\"}", sent.Single(e => e.Name == "hard_outcome").Context);
    }

    [Fact]
    public void ExceptionsOnTheConsoleAreSentAtMostOnceInFiveSeconds()
    {
        using var run = new OrvelloFixture();
        run.Start();
        Log.Exception(new InvalidOperationException("first"));
        Log.Error("an error is no exception");
        run.Seconds(2);
        Log.Exception(new InvalidOperationException("too soon"));
        // The third exception comes 5.5 s after the first but 3.5 s after the second, so a dropped
        // exception must not restart the five seconds.
        run.Seconds(3.5);
        Log.Exception(new InvalidOperationException("later"));

        var reports = run.Sent("engine_exception").Select(e => JsonDocument.Parse(e.Context).RootElement.GetProperty("exception").GetString()).ToList();
        Assert.Equal(["InvalidOperationException: first", "InvalidOperationException: later"], reports);
    }

    [Fact]
    public void AnAdvertisingIdThatNeverComesIsReplacedByTheZeroIdAfterFiveSeconds()
    {
        using var run = new OrvelloFixture();
        // With this probe the client waits for an advertising id during Init. Start is not used
        // because it would run straight through that wait.
        run.Client.Bridge.CheckIdfaProbe = () => true;
        run.Client.Init();
        // 4.9 s are 294 frames and the next 0.3 s add 18, which puts the 300th frame, at 5 s,
        // between the two checks.
        run.Seconds(4.9);
        Assert.Equal(BackendClientState.Initializing, run.Client.CurrentState);
        run.Seconds(0.3);

        Assert.Equal(BackendClientState.Initialized, run.Client.CurrentState);
        Assert.Equal(OrvelloTransport.ZeroAdvertisingId, run.Client.DeviceIDFA);
        Assert.True(run.Logged("No advertising id after 5 s"));
    }

    [Fact]
    public void NoAdsIsKeptAndAnsweredWithoutAskingTheAdsService()
    {
        using var data = new TempDirectory();
        using (var run = new OrvelloFixture(data.Path))
        {
            run.Start();

            // no SDK host here: asking the ads service is logged as a failure
            Assert.False(run.Client.InterstitialAvailable("interstitial_win"));
            Assert.True(run.LoggedError("Failure while asking for an interstitial"));
            run.Client.NoAds();
            Assert.Contains("\"noads\":true", run.ReadFile(run.SettingsPath), StringComparison.Ordinal);
        }

        using var again = new OrvelloFixture(data.Path);
        again.Start();
        // The answer is false in both runs, so the log tells them apart: no failure this time
        // means the ads service was not asked.
        Assert.False(again.Client.InterstitialAvailable("interstitial_win"));
        again.Client.ShowBanner();
        Assert.False(again.LoggedError("Failure while"));
    }

    [Fact]
    public void InitRunsOnceAndTheStaticFacadeReachesTheClient()
    {
        using var run = new OrvelloFixture();
        run.Start();
        // Start has already called Init; the second call must not add another app_start.
        run.Client.Init();
        var host = run.Client.Instance!;
        Assert.Equal(OrvelloClient.ObjectName, host.Name);
        Assert.Single(run.Sent("app_start"));
        Assert.Same(run.Client, Orvello.Client);
        Assert.Equal(BackendClientState.Initialized, Orvello.CurrentState);
    }
}
