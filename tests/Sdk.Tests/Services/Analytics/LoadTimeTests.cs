/*
 * Checks the times that load events report and the static SystemLoadTracking state behind them.
 * Clock readings come in milliseconds and are sent as seconds in doubles. Engine phases and the
 * consent status are recorded through static methods, and later events pick these values up when
 * they are created or sent. Most tests run a whole AnalyticsGame and read the resulting Firebase
 * parameters.
 */
using Platform.Device;
using Services.Analytics;
using Services.Analytics.Events;

namespace Sdk.Tests.Services.Analytics;

/// <summary>The load-time clocks and the events that carry them.</summary>
public sealed class LoadTimeTests
{
    [Fact]
    public void AfterHoursOfPlayTheLoadTimesKeepTheirMilliseconds()
    {
        // Ten hours in milliseconds. A float near 36000 moves in steps of about 0.004, so the
        // single millisecond added below would be lost if any stage used one.
        var clock = new ManualClock { Process = 36_000_000 };
        using var game = new AnalyticsGame(platform: p => p.SystemUtils = clock);
        game.StartAndSettle();

        double start = clock.Process / 1000d;
        clock.Process += 1;
        clock.Activity = 35_990_007;
        Quillon.Analytics.TrackEvent(new SubsystemLoadEvent("X", "1", start));
        Quillon.Analytics.TrackEvent(new FirstGameStartEvent());
        game.Sdk.Step(2);

        var load = game.FirebaseEvents[0];
        Assert.Equal(36000.001, load["process_time"]);
        Assert.Equal(35990.007, load["activity_time"]);
        // 36000.001 minus 36000 leaves a tiny rounding error in a double, so the duration is
        // compared to nine decimals while the plain times must match exactly.
        Assert.Equal(0.001, (double)load["duration"]!, 9);
        Assert.Equal(36000.001, game.FirebaseEvents[1]["process_time"]);
    }

    [Fact]
    public void AnEventWithOnlyAProcessTimeReportsActivityTimeZero()
    {
        using var game = new AnalyticsGame();
        var e = new ProcessTimeOnlyEvent(4.5);
        Assert.Equal((4.5, 0d), (e.ProcessTime, e.ActivityTime));
    }

    [Fact]
    public void TheFirstConsentStatusIsKeptAndSubsystemLoadsCarryItOnlyOnceRecorded()
    {
        using var game = new AnalyticsGame();
        game.StartAndSettle();
        // Sent before any status is recorded, so its cmp_status reads as null. Of the two statuses
        // that follow, the first one stays and "Obtained" is ignored.
        Quillon.Analytics.TrackEvent(new SubsystemLoadEvent("Before", "1", 0));
        game.Sdk.Step(2);
        SystemLoadTracking.HandleConsentStatusUpdate("Required");
        SystemLoadTracking.HandleConsentStatusUpdate("Obtained");
        Quillon.Analytics.TrackEvent(new SubsystemLoadEvent("After", "1", 0));
        game.Sdk.Step(2);
        Assert.Equal([null, "Required"], game.FirebaseEvents.Select(e => e["cmp_status"]));
        Assert.Equal("Required", SystemLoadTracking.ConsentStatus);
    }

    [Fact]
    public void TheEnginePhasesAreReportedOnceInOrderWithTheirRecordedTimes()
    {
        using var game = new AnalyticsGame();
        // The phases are recorded by hand in their expected order before the SDK starts, since
        // start-up turns the recorded times into events.
        SystemLoadTracking.OnSubsystemRegistration();
        SystemLoadTracking.OnAfterAssembliesLoaded();
        SystemLoadTracking.OnBeforeSplashScreen();
        SystemLoadTracking.OnRuntimeInitialized();
        game.Sdk.StartSdk();
        game.Sdk.Step(3);
        var phases = game.FirebaseEvents.Where(e => e.Name == "engine_load").ToList();
        Assert.Equal(["SubsystemRegistration", "AfterAssembliesLoaded", "BeforeSplashScreen", "RuntimeInitialized"], phases.Select(e => e["phase"]));
        Assert.Equal(SystemLoadTracking.BeforeSplashScreen, phases[2]["process_time"]);
        var processTimes = phases.Select(e => (double)e["process_time"]!).ToList();
        // Comparing the list with its sorted copy proves that the times never go backwards; equal
        // times are allowed, as phases may fall into the same millisecond.
        Assert.Equal(processTimes.Order(), processTimes);
        var engineTimes = phases.Select(e => (double)e["engine_time"]!).ToList();
        Assert.Equal(engineTimes.Order(), engineTimes);
        Assert.All(phases, e => Assert.StartsWith("starhive-engine ", (string)e["engine_version"]!, StringComparison.Ordinal));

        var orvello = Assert.Single(game.FirebaseEvents, e => e.Name == "subsystem_load" && (string?)e["subsystem_name"] == "Orvello");
        Assert.Equal(string.Empty, orvello["subsystem_version"]);
        Assert.Equal(SystemLoadTracking.OrvelloInitialized - SystemLoadTracking.OrvelloInitStarted, (double)orvello["duration"]!, 9);
    }

    /// <summary>
    /// Uses the base constructor that takes only a process time, which leaves the activity time at
    /// 0.
    /// </summary>
    private sealed class ProcessTimeOnlyEvent(double processTime) : LoadTimeInfoEvent(processTime);

    /// <summary>
    /// Time stands still until a test sets it, which makes exact comparisons possible. Both values
    /// are milliseconds.
    /// </summary>
    private sealed class ManualClock : ISystemUtils
    {
        public long Process { get; set; }

        public long Activity { get; set; }

        public long GetMillisecondsSinceProcessStart() => Process;

        public long GetMillisecondsSinceEnginePlayerActivityCreation() => Activity;

        public string GetSystemLanguage() => "English";

        public string GetDevicePerformanceClass() => "high";
    }
}
