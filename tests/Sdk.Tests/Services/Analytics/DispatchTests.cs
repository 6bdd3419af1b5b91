/*
 * Tracks events through the public Quillon.Analytics front and checks when, in which order and to
 * which back-ends the service passes them on. Tracking just queues an event; frames stepped by the
 * harness dispatch it, so every check on a result comes after a Step. Broken platforms and a
 * failing handler show that one back-end's error neither stops the others nor produces new events
 * without end. Small private event and handler types stand in for real ones where a test needs to
 * see each call.
 */
using Engine.Platform;
using Engine.Storage;
using Platform.FirebaseAnalytics;
using Services.Analytics;
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Sdk.Tests.Services.Analytics;

/// <summary>How the service dispatches: held until start-up ends, then in order, each back-end on its own guard.</summary>
public sealed class DispatchTests
{
    private static readonly LevelContext One = new("normal", 1, "1");

    /// <summary>
    /// The handler records a call before it throws, so "firebase" is in the list although it fails,
    /// and "orvello" and "adjust" after it prove that the failure was contained.
    /// </summary>
    [Fact]
    public void BackEndsAreCalledInTheOrderDebugFirebaseBackEndAdjustAndAFailingOneDoesNotStopTheOthers()
    {
        using var game = new AnalyticsGame();
        var calls = new List<string>();

        // registered before the host exists: the front stores the handler and hands it over at start-up
        Quillon.Analytics.RegisterEventHandler(new ProbeHandler(calls, failing: "firebase"));
        game.StartAndSettle();

        Quillon.Analytics.TrackEvent(new ProbeEvent());
        // TrackEvent returns before any handler has run; the single frame below does the dispatch.
        Assert.Empty(calls);
        game.Sdk.Step();
        Assert.Equal(["debug", "firebase", "orvello", "adjust"], calls);
        Assert.True(game.Sdk.Logged(LogType.Error, "[AnalyticsService] Failure while tracking firebase event"));
    }

    /// <summary>
    /// Here the platform itself throws and not the handler. The error is logged with the event's
    /// text, and the back-end client still gets its LevelStart.
    /// </summary>
    [Fact]
    public void AFailingAnalyticsPlatformStillLetsTheBackEndClientHaveTheLevelStart()
    {
        using var game = new AnalyticsGame(platform: p => p.FirebaseAnalytics = new BrokenFirebase());
        game.Sdk.StartSdk();
        game.Sdk.Step(3);
        game.Orvello.Calls.Clear();
        Quillon.Analytics.TrackEvent(new LevelStartEvent(One));
        game.Sdk.Step(2);
        Assert.Equal(["LevelStart(1)"], game.Orvello.Calls.ToList().Select(c => c.ToString()));
        Assert.True(game.Sdk.Logged(LogType.Error, "Failure while tracking firebase event [LevelStartEvent normal_1]: platform down"));
    }

    /// <summary>
    /// An event type has one handler. A second registration throws instead of silently replacing
    /// the first, so a duplicate shows up at once.
    /// </summary>
    [Fact]
    public void ASecondHandlerForOneEventTypeIsRefused()
    {
        using var game = new AnalyticsGame();
        game.StartAndSettle();
        game.Service.RegisterEventHandler(new ProbeHandler([], failing: null));
        var second = Assert.Throws<ArgumentException>(() => game.Service.RegisterEventHandler(new ProbeHandler([], failing: null)));
        Assert.StartsWith("Event handler already registered for", second.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Events tracked before the host exists are held and come out in order once start-up has
    /// ended. Two runs on one store then show what belongs to the first run alone.
    /// </summary>
    [Fact]
    public void EventsTrackedBeforeStartUpAreReplayedInOrderWithTheFirstStartBeforeTheGameStart()
    {
        var store = new MemoryPreferenceStore();
        using (var game = new AnalyticsGame(store: store))
        {
            Quillon.Analytics.TrackEvent(new LevelStartEvent(One));
            Quillon.Analytics.TrackEvent(new LevelStartEvent(new LevelContext("normal", 2, "2")));
            game.Sdk.CreateHost();
            game.Sdk.RunUntilAnswered(() => Quillon.Initialized, "start-up");
            // Start-up has ended but no further frame has run: the events are still held and none
            // has reached Firebase.
            Assert.Empty(game.FirebaseEvents);
            Assert.True(game.Service.HeldEvents > 0);

            game.Sdk.Step(3);
            Assert.Equal(0, game.Service.HeldEvents);
            var names = game.FirebaseEvents.Select(Describe).ToList();
            // The order is the contract: engine phases and the Orvello load, then the two early
            // levels, then first_game_start and game_start. The remaining subsystem loads follow
            // the game start.
            Assert.Equal(
                [
                    "engine_load SubsystemRegistration", "engine_load AfterAssembliesLoaded", "engine_load BeforeSplashScreen", "engine_load RuntimeInitialized",
                    "subsystem_load Orvello", "level_start 1", "level_start 2", "first_game_start", "game_start", "subsystem_load Firebase", "subsystem_load Quillon",
                ],
                names);

            // the flush before the game start carries session 0; from the game start on, the run number
            var sent = game.FirebaseEvents;
            // The position of game_start splits the list into events from before the session and
            // events within it.
            int gameStart = sent.FindIndex(e => e.Name == "game_start");
            // Some early events may carry no session_id, so they are filtered out before the check
            // for 0.
            Assert.All(sent.Take(gameStart).Where(e => e.Has("session_id")), e => Assert.Equal(0L, e["session_id"]));
            // The event count begins at 1 with game_start itself, and the event after it gets 2.
            Assert.Equal(1L, sent[gameStart]["session_event_id"]);
            Assert.All(sent.Skip(gameStart), e => Assert.Equal(1L, e["session_id"]));
            Assert.Equal(2L, sent[gameStart + 1]["session_event_id"]);
            Assert.Equal(["LevelStart(1)", "LevelStart(2)"], game.Orvello.Calls.ToList().Where(c => c.Method == "LevelStart").Select(c => c.ToString()));
        }

        using (var second = new AnalyticsGame(store: store))
        {
            second.Sdk.StartSdk();
            second.Sdk.Step(3);
            Assert.DoesNotContain("first_game_start", second.FirebaseNames);
            // The run number is stored, so the second game on the same store reports session 2 and
            // sends no first_game_start.
            Assert.Equal(2L, Assert.Single(second.FirebaseEvents, e => e.Name == "game_start")["session_id"]);
        }
    }

    /// <summary>
    /// A forgotten handler gives a warning, not an exception. The event still uses up a number in
    /// the session although no back-end receives it.
    /// </summary>
    [Fact]
    public void AnEventWithoutAHandlerIsWarnedAboutAndStillCountsInTheSession()
    {
        using var game = new AnalyticsGame();
        game.StartAndSettle();
        int before = game.Service.AnalyticsContext.SessionContext.SessionEventId;
        Quillon.Analytics.TrackEvent(new UnhandledEvent());
        game.Sdk.Step();
        Assert.True(game.Sdk.Logged(LogType.Warning, "No event handler found for [unhandled]"));
        Assert.Equal(before + 1, game.Service.AnalyticsContext.SessionContext.SessionEventId);
        Assert.Empty(game.FirebaseEvents);
    }

    /// <summary>
    /// The service asks Adjust whether it is enabled again and again, but reports the disabled
    /// state once. If that message were tracked as an event, it would lead to another question and
    /// another message.
    /// </summary>
    [Fact]
    public void WhenAdjustIsDisabledItIsSaidOnceAndNothingFeedsOnItself()
    {
        using var game = new AnalyticsGame();
        game.Adjust.Enabled = false;
        game.Sdk.StartSdk();
        game.Sdk.Step(3);

        for (int i = 0; i < 50; i++)
        {
            Quillon.Analytics.TrackEvent(new LevelStartEvent(One));
        }

        // Far more frames than 50 events need, so that a loop feeding on itself would have time to
        // show.
        game.Sdk.Step(300);
        Assert.True(game.Adjust.EnabledQuestions > 50);
        Assert.Equal(1, game.ConsoleLines().Count(l => l.Contains("Adjust disabled", StringComparison.Ordinal)));
        // Firebase gets all 50 level starts, so a disabled Adjust holds nothing back from it.
        Assert.Equal(50, game.FirebaseNames.Count(n => n == "level_start"));
        Assert.DoesNotContain("quillon_exception", game.FirebaseNames);
        Assert.Equal(0, game.Service.HeldEvents);

        // quiet afterwards: nothing more is dispatched by itself
        int dispatched = game.Service.Dispatched.Count;
        // With nothing new tracked, the dispatched count must stay the same over these frames.
        game.Sdk.Step(120);
        Assert.Equal(dispatched, game.Service.Dispatched.Count);
    }

    /// <summary>
    /// A logged error normally becomes a QuillonExceptionEvent. Here that event would fail on the
    /// same broken platform and log again, so errors raised during a dispatch have to be left out.
    /// </summary>
    [Fact]
    public void ErrorsRaisedByTheDispatchAreNotTrackedAgainWhileOtherErrorsAre()
    {
        using var game = new AnalyticsGame(platform: p => p.FirebaseAnalytics = new BrokenFirebase());
        game.Sdk.StartSdk();
        game.Sdk.Step(3);
        for (int i = 0; i < 20; i++)
        {
            Quillon.Analytics.TrackEvent(new LevelStartEvent(One));
        }

        game.Sdk.Step(200);
        // All 20 level starts failed on the platform, yet none of those errors came back as an
        // event.
        Assert.DoesNotContain(game.Service.Dispatched, d => d.Event is QuillonExceptionEvent);
        int dispatched = game.Service.Dispatched.Count;
        game.Sdk.Step(60);
        Assert.Equal(dispatched, game.Service.Dispatched.Count);

        // an error logged by the game's own code, outside a dispatch, is still reported
        Quillon.Logger.LogError("Game", "the save is gone");
        game.Sdk.Step(2);
        // The log tag and the text are joined into the event's message, so "Game" gives "[Game]
        // the save is gone".
        Assert.Contains(game.Service.Dispatched, d => d.Event is QuillonExceptionEvent { Message: "[Game] the save is gone" });
    }

    /// <summary>
    /// Adds the one parameter that tells events of the same name apart, for example "level_start
    /// 2", so that the replay order can be compared as plain text.
    /// </summary>
    private static string Describe(LoggedFirebaseEvent e) => e.Name switch
    {
        "engine_load" => e.Name + " " + e["phase"],
        "subsystem_load" => e.Name + " " + e["subsystem_name"],
        "level_start" => e.Name + " " + e["level_number"],
        _ => e.Name,
    };

    private sealed class ProbeEvent : IAnalyticsEvent
    {
    }

    private sealed class UnhandledEvent : IAnalyticsEvent
    {
        /// <summary>
        /// The warning prints this text between brackets, which is what the test looks for.
        /// </summary>
        public override string ToString() => "unhandled";
    }

    /// <summary>
    /// Fails on every event, to play a platform that is down for the whole run.
    /// </summary>
    private sealed class BrokenFirebase : IFirebaseAnalytics
    {
        public void LogEvent(string name, Parameter[] parameters) => throw new InvalidOperationException("platform down");
    }

    /// <summary>
    /// One handler for all four back-ends that writes their names into the caller's list. The name
    /// given as failing makes that part throw; null lets all of them pass.
    /// </summary>
    private sealed class ProbeHandler(List<string> calls, string? failing) : IAnalyticsEventHandler,
        IDebugEventHandler<ProbeEvent>, IFirebaseEventHandler<ProbeEvent>, IOrvelloEventHandler<ProbeEvent>, IAdjustEventHandler<ProbeEvent>
    {
        public Type EventType => typeof(ProbeEvent);

        public void TrackDebugEvent(ProbeEvent e, AnalyticsContext analyticsContext) => Call("debug");

        public void TrackFirebaseEvent(ProbeEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender) => Call("firebase");

        public void TrackOrvelloEvent(ProbeEvent e, AnalyticsContext analyticsContext) => Call("orvello");

        public void TrackAdjustEvent(ProbeEvent e, AnalyticsContext analyticsContext) => Call("adjust");

        private void Call(string part)
        {
            // Recorded before the throw, so that a failing part still shows its place in the
            // order.
            calls.Add(part);
            if (part == failing)
            {
                throw new InvalidOperationException(part + " broke");
            }
        }
    }
}
