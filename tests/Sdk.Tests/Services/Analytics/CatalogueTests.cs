/*
 * Checks what each analytics event turns into once the service has handled it. One table row names
 * an event and the output expected from Firebase, the back-end client, the console and Adjust; the
 * theory passes the name to Track, which builds and sends the event, then steps the game and
 * compares the recorders. Matches compares a value from the table's text with the typed value that
 * was logged. The remaining tests cover cases the table can't express: a device without tracing, a
 * packaged build id and a cut stack trace.
 */
using Services.Analytics;
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Sdk.Tests.Services.Analytics;

/// <summary>What each event of the catalogue sends to each back-end: the Firebase event with its parameters in order, the back-end client call and the trace line.</summary>
public sealed class CatalogueTests
{
    /// <summary>
    /// These fragments are the parameter names shared by several events. They are joined with
    /// commas into the rows, and their order counts because names are compared in sequence. Not
    /// every event has all of them: subsystem_load lacks this one, engine_load lacks this and the
    /// session names.
    /// </summary>
    private const string Game = "initial_config_version,current_config_version,adjust_id";
    private const string Session = "session_id,session_event_id,engine_time";
    private const string Load = "process_time,activity_time";
    private const string Level = "level_type,level_number,level_name";

    private static readonly LevelContext Three = new("normal", 3, "3");
    /// <summary>
    /// Thrown and caught once, because an exception that is only constructed has no stack trace to
    /// cut.
    /// </summary>
    private static readonly InvalidOperationException Cause = MakeCause();

    /// <summary>
    /// Per event: how it is tracked, the Firebase event as "name: parameters" (with some values as
    /// name=value), the back-end client call ("" for none), the trace line ("" for none) and the
    /// Adjust event token ("" for none).
    /// </summary>
    public static TheoryData<string, string, string, string, string> Catalogue => new()
    {
        { "first start", "first_game_start: " + Game + "," + Session + "," + Load, string.Empty, "FirstGameStartEvent", string.Empty },
        {
            "game start", "game_start: " + Game + "," + Session + "," + Load + ",quillon_version=1.5.2-rc2,local_config=True",
            "SendEvent(game_start, {\"load_time\":\"*\",\"session_nr\":\"7\"})", "GameStartEvent SessionId:7", string.Empty
        },
        {
            "level start", "level_start: " + Game + "," + Session + ",level_type=normal,level_number=3,level_name=3",
            "LevelStart(3)", "LevelStartEvent Level:LevelType: normal, LevelNumber: 3, LevelName: 3", string.Empty
        },
        {
            "level complete", "level_complete: " + Game + "," + Session + "," + Level + ",duration=12.5",
            "LevelComplete(3)", "LevelCompleteEvent Level:LevelType: normal, LevelNumber: 3, LevelName: 3", string.Empty
        },
        {
            "level fail at wave 0", "level_fail: " + Game + "," + Session + "," + Level + ",duration=4,move_count=0,reason=boss",
            "LevelFail(3, {\"moveCount\":0})", "LevelFailEvent Level:LevelType: normal, LevelNumber: 3, LevelName: 3", string.Empty
        },
        {
            "level fail, empty reason", "level_fail: " + Game + "," + Session + "," + Level + ",duration=4,reason=",
            "LevelFail(3)", "LevelFailEvent Level:LevelType: normal, LevelNumber: 3, LevelName: 3", string.Empty
        },
        { "level restart", "level_restart: " + Game + "," + Session + ",game_type=main,level_num=2", string.Empty, "LevelRestartEvent Level:2", string.Empty },
        {
            "subsystem load", "subsystem_load: " + Session + ",process_time=3.5,activity_time=2,cmp_status=,att_status=not_required,subsystem_name=X,subsystem_version=1.0,duration=2.5",
            string.Empty, "SubsystemLoadEvent SubsystemName:X SubsystemVersion:1.0 SubsystemLoadDuration:2.5", string.Empty
        },
        { "engine load", "engine_load: process_time=0.5,activity_time=0.25,phase=BeforeSplashScreen,engine_version,engine_time=1.5", string.Empty, string.Empty, string.Empty },
        { "exception with both", "quillon_exception: " + Game + ",message=it broke,cause_type=System.InvalidOperationException,cause_message=bad,cause_stack_trace", string.Empty, string.Empty, string.Empty },
        { "exception with neither", "quillon_exception: " + Game, string.Empty, string.Empty, string.Empty },
        { "firebase exception", "frbs_exception: " + Game + "," + Session + "," + Load + ",message=boom", string.Empty, "FirebaseException [boom]", string.Empty },
        { "cpa", string.Empty, string.Empty, string.Empty, "token-a" },
    };

    /// <summary>
    /// In a row, "level_restart: a,game_type=main,level_num=2" means an event called level_restart
    /// with the parameters a, game_type and level_num in that order, the last two with checked
    /// values. A comma always separates parameters, so an expected value can't contain one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Catalogue))]
    public void EachEventReachesItsBackEndsAsTheCatalogueSays(string tracked, string firebase, string orvello, string trace, string adjust)
    {
        using var game = new AnalyticsGame();
        // Clears the start-up's events, which the single-event checks below would otherwise count.
        game.StartAndSettle();

        // a level completion or failure measures from a start; these give their duration, so none is needed
        Track(tracked);
        game.Sdk.Step(2);

        var sent = game.FirebaseEvents;
        if (firebase.Length == 0)
        {
            Assert.Empty(sent);
        }
        else
        {
            var e = Assert.Single(sent);
            // The limit of 2 splits at the first ": " only, so a later one would stay within the
            // parameter list.
            string[] parts = firebase.Split(": ", 2);
            Assert.Equal(parts[0], e.Name);
            string[] expected = parts.Length > 1 ? parts[1].Split(',') : [];
            // Compares names only, including those with no "=". That is how parameters whose value
            // changes from run to run, such as session_id or engine_version, are still required to
            // be present and in place.
            Assert.Equal(expected.Select(p => p.Split('=')[0]), e.Parameters.Select(p => p.Name));
            // A part such as "cmp_status=" is checked too: its expected value is the empty text,
            // which differs from a bare name, whose value is not looked at.
            foreach (string p in expected.Where(p => p.Contains('=')))
            {
                string[] nv = p.Split('=', 2);
                object? value = e[nv[0]];
                Assert.True(Matches(nv[1], value), nv[0] + " was " + (value ?? "absent") + ", not " + nv[1]);
            }
        }

        var calls = game.Orvello.Calls.ToList();
        if (orvello.Length == 0)
        {
            Assert.Empty(calls);
        }
        else
        {
            var call = Assert.Single(calls);
            string shown = call.ToString();
            // Escape turns the "*" of a row into "\*", which is then replaced by a pattern for
            // digits, so load_time may be any whole number. The anchors make the rest of the call
            // match exactly.
            Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(orvello).Replace("\\*", "[0-9]+", StringComparison.Ordinal) + "$", shown);
        }

        var lines = game.ConsoleLines();
        // Prefixes, so "Level" covers the start, complete, fail and restart traces together. For a
        // LevelStartEvent row the expected counts are 1 for "Level" and 0 for the others; a
        // "FirstGameStartEvent" line doesn't count for "GameStartEvent", as it doesn't begin with
        // it.
        foreach (string known in new[] { "FirstGameStartEvent", "GameStartEvent", "Level", "SubsystemLoadEvent", "FirebaseException" })
        {
            // exactly the expected trace line among the console's lines, and no other trace line
            Assert.Equal(trace.Length > 0 && trace.StartsWith(known, StringComparison.Ordinal) ? 1 : 0, lines.Count(l => l.StartsWith(known, StringComparison.Ordinal)));
        }

        if (trace.Length > 0)
        {
            Assert.Contains(trace, lines);
        }

        // Compared in each row, so an event other than "cpa" that reached Adjust would fail as
        // well.
        Assert.Equal(adjust.Length == 0 ? [] : [adjust], game.Adjust.Events);
    }

    [Fact]
    public void OnADeviceThatIsNoDebugDeviceNoTraceLineIsPrinted()
    {
        using var game = new AnalyticsGame(debugDevice: false);
        game.StartAndSettle();
        Quillon.Analytics.TrackEvent(new LevelStartEvent(Three));
        Quillon.Analytics.TrackEvent(new GameStartEvent(2, false));
        game.Sdk.Step(2);
        // Turning tracing off must not stop the events themselves, so their arrival is checked
        // before the missing lines.
        Assert.Equal(["level_start", "game_start"], game.FirebaseNames);
        Assert.DoesNotContain(game.ConsoleLines(), l => l.StartsWith("LevelStartEvent", StringComparison.Ordinal) || l.StartsWith("GameStartEvent", StringComparison.Ordinal));
    }

    [Fact]
    public void TheGameStartCarriesTheBuildIdOnlyWhenBuildInformationIsPackagedAndLocalConfigIsCapitalised()
    {
        // The current version comes before the initial one in this constructor, as the checks on
        // "cur" and "init" below confirm; both are strings, so a swap would still compile.
        using var game = new AnalyticsGame(platform: p => p.AnalyticsFactory = args => new AnalyticsService(args.CpaEvents, "cur", "init", "build-9", args.UaService));
        game.StartAndSettle();
        Quillon.Analytics.TrackEvent(new GameStartEvent(3, false));
        game.Sdk.Step(2);
        var start = Assert.Single(game.FirebaseEvents);
        // Sent as text in the form of bool.ToString, hence "False" and not "false" or a boolean.
        Assert.Equal("False", start["local_config"]);
        Assert.Equal("build-9", start["quillon_build_id"]);
        Assert.Equal("init", start["initial_config_version"]);
        Assert.Equal("cur", start["current_config_version"]);
        // The build id is appended after the other parameters. The "game start" row of the
        // catalogue has no such name, because the build id is empty there.
        Assert.Equal("quillon_build_id", start.Parameters[^1].Name);
    }

    [Fact]
    public void AnExceptionWithOnlyACauseSendsNoMessageAndItsLongStackTraceArrivesCut()
    {
        using var game = new AnalyticsGame();
        game.StartAndSettle();
        // The cause comes first and the message second; a null message drops its parameter instead
        // of sending it empty.
        Quillon.Analytics.TrackEvent(new QuillonExceptionEvent(Cause, null));
        game.Sdk.Step(2);
        var e = Assert.Single(game.FirebaseEvents);
        Assert.False(e.Has("message"));
        // Guards the next check: with 100 characters or fewer, the comparison could not show a
        // cut, and the range would throw below 100.
        Assert.True(Cause.StackTrace!.Length > 100);
        Assert.Equal(Cause.StackTrace[..100], e["cause_stack_trace"]);
        Assert.Contains(game.ConsoleLines(), l => l == "System.InvalidOperationException : bad");
    }

    /// <summary>
    /// The names here must equal the first column of the catalogue. A row without a case ends in
    /// the exception below and does not pass unnoticed.
    /// </summary>
    private static void Track(string tracked)
    {
        var analytics = Quillon.Analytics;
        switch (tracked)
        {
            case "first start":
                analytics.TrackEvent(new FirstGameStartEvent());
                break;
            case "game start":
                analytics.TrackEvent(new GameStartEvent(7, true));
                break;
            case "level start":
                analytics.TrackEvent(new LevelStartEvent(Three));
                break;
            case "level complete":
                analytics.TrackEvent(new LevelCompleteEvent(Three, 12.5, null));
                break;
            case "level fail at wave 0":
                // Progress of 0 is still progress: move_count=0 goes to Firebase and moveCount to
                // the back-end. The next case passes null, and both disappear.
                analytics.TrackEvent(new LevelFailEvent(Three, 4, new LevelProgress(0), "boss"));
                break;
            case "level fail, empty reason":
                // The empty reason is still sent, as "reason=" in the row, so an empty text is not
                // treated like an absent one.
                analytics.TrackEvent(new LevelFailEvent(Three, 4, null, string.Empty));
                break;
            case "level restart":
                analytics.TrackEvent(new LevelRestartEvent(2));
                break;
            case "subsystem load":
                // The duration is derived: process time 3.5 less the start at 1.0 gives the 2.5
                // that the row and the trace line expect.
                analytics.TrackEvent(new SubsystemLoadEvent("X", "1.0", 1.0, 3.5, 2.0));
                break;
            case "engine load":
                analytics.TrackEvent(new EngineLoadEvent("BeforeSplashScreen", 0.5, 0.25, 1.5));
                break;
            case "exception with both":
                // Never thrown, so it has no stack trace; the row therefore lists
                // cause_stack_trace by name without a value.
                analytics.TrackEvent(new QuillonExceptionEvent(new InvalidOperationException("bad"), "it broke"));
                break;
            case "exception with neither":
                analytics.TrackEvent(new QuillonExceptionEvent(null, null));
                break;
            case "firebase exception":
                analytics.TrackEvent(new FirebaseExceptionEvent("boom"));
                break;
            case "cpa":
                analytics.TrackEvent(new CpaAnalyticsEvent("token-a"));
                break;
            default:
                throw new ArgumentException("unknown case " + tracked, nameof(tracked));
        }
    }

    /// <summary>
    /// The type of the logged value picks the comparison, so "duration=4" matches the double 4 and
    /// "level_number=3" the long 3. An int or a bool falls to the last arm and fails, which makes
    /// the table check the types sent as well. Null matches only an empty expectation.
    /// </summary>
    private static bool Matches(string expected, object? value) => value switch
    {
        null => expected.Length == 0,
        string text => text == expected,
        double d => d == double.Parse(expected, System.Globalization.CultureInfo.InvariantCulture),
        long l => l == long.Parse(expected, System.Globalization.CultureInfo.InvariantCulture),
        _ => false,
    };

    private static InvalidOperationException MakeCause()
    {
        try
        {
            Deeply.Nested.Throw();
            // Not reached, but the compiler can't tell that Throw doesn't return and demands a
            // value on this path.
            return new InvalidOperationException("unreached");
        }
        catch (InvalidOperationException ex)
        {
            return ex;
        }
    }

    /// <summary>
    /// The nesting adds a frame and a long qualified name, which helps take the stack trace past
    /// 100 characters.
    /// </summary>
    private static class Deeply
    {
        public static class Nested
        {
            public static void Throw() => throw new InvalidOperationException("bad");
        }
    }
}
