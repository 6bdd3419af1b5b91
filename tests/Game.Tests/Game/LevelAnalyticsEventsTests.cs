/*
 * Checks which analytics events the level flow produces and what they carry. Each test plays a
 * level through the harness, then reads the recorded events with Tracked, in the order they were
 * sent.
 */
using Services.Analytics;
using Services.Analytics.Events;
using Starhive.Testing;

namespace Game.Tests.Game;

/// <summary>The level events the game loop hands to the SDK (held by its front here, with no SDK started).</summary>
public sealed class LevelAnalyticsEventsTests
{
    /// <summary>
    /// Works only while the lazy service holds the store-only implementation; with any other the
    /// cast throws.
    /// </summary>
    private static List<IAnalyticsEvent> Tracked() =>
        [.. ((StoreOnlyAnalyticsService)((LazyAnalyticsService)Quillon.Analytics).Implementation).Events.Select(e => e.Event)];

    [Fact]
    public void ALevelStartsAndCompletesWithTheSameContextOfItsNumber()
    {
        using var h = new GameHarness(level: 2, levels: TestLevels.Catalogue(TestLevels.Waves(1), TestLevels.Waves(1)));
        h.WaitForUpgradePanel();
        var start = Assert.IsType<LevelStartEvent>(Assert.Single(Tracked()));
        Assert.Equal(("normal", 2, "2"), (start.LevelContext.LevelType, start.LevelContext.LevelNumber, start.LevelContext.LevelName));

        h.PressFight();
        h.Game.GetBattleManager()!.FinishWaveDebug();
        h.RunUntil(() => h.State == GameState.LevelCompleted, 5f, "the level to complete");
        var complete = Assert.IsType<LevelCompleteEvent>(Tracked()[^1]);
        // Equal keys let the start and the completion be matched as the same level.
        Assert.Equal(start.LevelContext.ToKey, complete.LevelContext.ToKey);
        Assert.Equal(0d, complete.Duration);
        Assert.Null(complete.Progress);
    }

    [Fact]
    public void AFailedLevelCarriesTheWaveItFailedInAsItsMoveCount()
    {
        using var h = new GameHarness(levels: TestLevels.Catalogue(TestLevels.Waves(3)));
        h.WaitForUpgradePanel();
        h.PressFight();
        h.Game.GetBattleManager()!.FinishWaveDebug();
        h.RunUntil(() => h.State == GameState.Upgrading, 5f, "the second wave");
        h.Game.FailGame();
        // The second call must add nothing, as the list below allows one failure event only.
        h.Game.FailGame();

        var events = Tracked();
        Assert.Equal([typeof(LevelStartEvent), typeof(LevelFailEvent)], events.Select(e => e.GetType()));
        var fail = (LevelFailEvent)events[1];
        // The move count is the wave index from zero, so failing in the second wave gives 1.
        Assert.Equal(1, fail.Progress?.MoveCount);
        Assert.Equal((1, 0d), (fail.LevelContext.LevelNumber, fail.Duration));
        Assert.Null(fail.FailReason);
    }
}
