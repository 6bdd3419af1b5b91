/*
 * Plays level 2 into a lost fight, answers the ship-down panel in different ways and compares the
 * level events that reach two back-ends. The helpers act on one shared run and wait on game state
 * between clicks, because panels, videos and events arrive on later frames. Recorded calls pile up
 * over a test, so each expected list covers the whole run and begins with the first LevelStart.
 * StartAt has to come before any helper.
 */
using Game.UI;
using Platform.Mediation;

namespace Game.Tests.Game.UI;

/// <summary>
/// The level events of an attempt that the ship-down panel offers to continue, through the SDK to
/// the analytics back-end and the publisher's back-end client: a failure is reported once the
/// attempt has ended as one, and never for an attempt that went on after a continue.
/// </summary>
public sealed class ContinueAnalyticsTests : IDisposable
{
    private readonly SdkGameRun _run = new();

    public void Dispose() => _run.Dispose();

    private UiManager Ui => _run.Game.GetUiManager()!;

    private FailPanel Fail => Ui.GetFailPanel()!;

    [Fact]
    public void LostThenContinuedThenWonIsOneStartAndOneCompletion()
    {
        _run.StartAt(2);
        LoseTheFight();
        Assert.True(_run.Game.FailPending);
        Continue();

        WinTheLevel();

        ExpectCalls("LevelStart(2)", "LevelComplete(2)");
        WaitForFirebase(2);
        Assert.Equal(["level_start", "level_complete"], FirebaseLevelNames());
    }

    [Fact]
    public void LostThenContinuedThenLostAgainIsOneFailureSentWithTheSecondLoss()
    {
        _run.StartAt(2);
        LoseTheFight();
        Continue();
        // Runs half a second past the grace period that follows a continue, so the second loss
        // falls outside it.
        _run.RunSeconds(GameManager.ContinueGraceSeconds + 0.5f);

        // no second continue: the attempt ends with this loss, before any button is pressed
        LoseTheFight();
        Assert.False(Fail.OffersContinue);
        Assert.False(_run.Game.FailPending);
        ExpectCalls("LevelStart(2)", "LevelFail(2, {\"moveCount\":0})");

        Fail.BtnTryAgain!.Click();
        ExpectCalls("LevelStart(2)", "LevelFail(2, {\"moveCount\":0})", "LevelStart(2)");
        WaitForFirebase(3);
        Assert.Equal(["level_start", "level_fail", "level_start"], FirebaseLevelNames());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LostThenDeclinedIsOneFailureSentWhenTheContinueIsTurnedDown(bool videoClosedEarly)
    {
        _run.StartAt(2);
        LoseTheFight();
        Assert.True(Fail.OffersContinue);
        if (videoClosedEarly)
        {
            _run.RunUntil(() => Fail.BtnContinue!.Interactable, "the continue to be ready");
            Fail.BtnContinue!.Click();
            _run.RunUntil(() => TestAdOverlay.Current?.IsShowingFullscreen == true, "the rewarded video");
            // Closing after one second forfeits the reward, while Continue waits 5.2 seconds
            // before it closes the video.
            _run.RunSeconds(1f);
            TestAdOverlay.Current!.PressClose();
            _run.RunUntil(() => Fail.Status!.GameObject.ActiveInHierarchy, "the panel to say no reward came");
        }

        // the panel waits for the player's answer: the attempt has not ended yet
        _run.RunSeconds(1f);
        // One call is already recorded, so this check returns without waiting; the second run just
        // before it is what gives a premature LevelFail time to appear.
        ExpectCalls("LevelStart(2)");
        Assert.True(_run.Game.FailPending);

        Fail.BtnTryAgain!.Click();
        ExpectCalls("LevelStart(2)", "LevelFail(2, {\"moveCount\":0})", "LevelStart(2)");
        WaitForFirebase(3);
        Assert.Equal(["level_start", "level_fail", "level_start"], FirebaseLevelNames());
    }

    [Fact]
    public void WithTheContinueOffOrOutsideAFightTheFailureIsSentAtOnce()
    {
        _run.StartAt(2, config => config["rewardedContinueEnabled"] = false);
        LoseTheFight();

        Assert.False(Fail.OffersContinue);
        Assert.False(_run.Game.FailPending);
        ExpectCalls("LevelStart(2)", "LevelFail(2, {\"moveCount\":0})");
    }

    [Fact]
    public void TheGameClosingOnTheShipDownPanelSendsTheFailureItHeldBack()
    {
        _run.StartAt(2);
        LoseTheFight();
        Assert.True(_run.Game.FailPending);

        _run.Game.SendPendingFail();
        // The repeated call must add nothing: one LevelFail is expected for the two.
        _run.Game.SendPendingFail();

        ExpectCalls("LevelStart(2)", "LevelFail(2, {\"moveCount\":0})");
        Assert.False(_run.Game.FailPending);
    }

    /// <summary>
    /// Keeps only the client methods whose name starts with "Level", in call order, so other
    /// traffic can't upset the comparison. The text form includes the arguments, which checks the
    /// level number and the move count too.
    /// </summary>
    private List<string> LevelCalls() =>
        [.. _run.Orvello.Calls.ToList().Where(c => c.Method.StartsWith("Level", StringComparison.Ordinal)).Select(c => c.ToString())];

    /// <summary>Waits for as many level calls as expected (the analytics service dispatches on a later frame), then compares them.</summary>
    private void ExpectCalls(params string[] expected)
    {
        // Waits for a minimum count, then compares the full list, so a surplus call that has
        // already arrived fails the test as well.
        _run.RunUntil(() => LevelCalls().Count >= expected.Length, expected.Length + " level calls on the back-end client");
        Assert.Equal(expected, LevelCalls());
    }

    private List<string> FirebaseLevelNames() => [.. _run.FirebaseNames.Where(n => n.StartsWith("level_", StringComparison.Ordinal))];

    private void WaitForFirebase(int count) => _run.RunUntil(() => FirebaseLevelNames().Count >= count, count + " level events at the analytics back-end");

    /// <summary>
    /// Works from the shop or from a fight already going on, as after a continue, when no fight
    /// button needs pressing.
    /// </summary>
    private void LoseTheFight()
    {
        var game = _run.Game;
        if (game.State == GameState.Upgrading)
        {
            PressFight();
        }

        _run.RunSeconds(1.5f);
        var ship = game.Player!;
        // Damage equal to health plus shield uses up both in one hit: 10 health and 5 shield would
        // take 15.
        ship.DamagePlayer(ship.PlayerHp + ship.Shield);
        _run.RunUntil(() => Fail.GameObject.ActiveInHierarchy, "the ship-down panel");
        _run.RunSeconds(0.5f);
    }

    private void PressFight()
    {
        var game = _run.Game;
        _run.RunUntil(() => Ui.GetUpgradePanel()!.GameObject.ActiveInHierarchy, "the upgrade panel");
        _run.RunSeconds(0.5f);
        Ui.GetUpgradePanel()!.ButtonClose!.Click();
        _run.RunUntil(() => game.State == GameState.Fighting, "the fight");
    }

    private void Continue()
    {
        var game = _run.Game;
        _run.RunUntil(() => Fail.BtnContinue!.Interactable, "the continue to be ready");
        Fail.BtnContinue!.Click();
        _run.RunUntil(() => TestAdOverlay.Current?.IsShowingFullscreen == true, "the rewarded video");
        _run.RunSeconds(5.2f);
        TestAdOverlay.Current!.PressClose();
        _run.RunUntil(() => game.State == GameState.Fighting, "the fight to go on");
        Assert.False(game.FailPending);
        // The continued loss must have left no LevelFail behind. The fixed list means this helper
        // fits only the first continue of a run started at level 2.
        ExpectCalls("LevelStart(2)");
    }

    private void WinTheLevel()
    {
        var game = _run.Game;
        // The condition also does the playing: on each poll it finishes a wave that has enemies or
        // presses the fight button once it is interactable, until the level is completed.
        _run.RunUntil(
            () =>
            {
                if (game.State == GameState.Fighting && game.GetBattleManager()!.Enemies.Count > 0)
                {
                    game.GetBattleManager()!.FinishWaveDebug();
                }
                else if (game.State == GameState.Upgrading && Ui.GetUpgradePanel() is { GameObject.ActiveInHierarchy: true, ButtonClose: { Interactable: true } fight })
                {
                    fight.Click();
                }

                return game.State == GameState.LevelCompleted;
            },
            "the level to be won");
    }
}
