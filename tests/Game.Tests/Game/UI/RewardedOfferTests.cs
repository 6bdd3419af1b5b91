/*
 * Plays levels with the SDK running and follows each rewarded offer from its button through the
 * video to the reward, or to its refusal. LoseTheFight and ShowWin bring up the panel that makes
 * the offer; the test then waits for the button, clicks it, lets the video run and closes it
 * through Overlay. How long the video ran decides whether the reward was earned. The remaining
 * tests switch the offers off by config and check how the flags are read.
 */
using Data;
using Game.Board2;
using Game.UI;
using Platform.Mediation;

namespace Game.Tests.Game.UI;

/// <summary>
/// The rewarded continue on the ship-down panel and the rewarded double gems on the win panel,
/// through the SDK and the test ad network: the reward comes only with an earned video, and with
/// the flags of "game_config" off nothing is offered or asked for.
/// </summary>
public sealed class RewardedOfferTests : IDisposable
{
    private readonly SdkGameRun _run = new();

    public void Dispose() => _run.Dispose();

    private UiManager Ui => _run.Game.GetUiManager()!;

    /// <summary>
    /// Looked up afresh on each use. It must not be read before the overlay exists, since the null
    /// check is waived here.
    /// </summary>
    private TestAdOverlay Overlay => TestAdOverlay.Current!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheContinueBringsTheShipBackOnTheSameBoardOnlyWhenTheVideoIsWatched(bool watched)
    {
        _run.StartAt(2);
        var game = _run.Game;
        LoseTheFight();
        var fail = Ui.GetFailPanel()!;
        Assert.True(fail.OffersContinue);
        // The number of occupied cells, compared again after the continue to show that the board
        // survived the loss.
        var board = game.GetCellsManager()!.Cells.Cast<DraggableItem?>().Count(c => c is not null);

        // The button only becomes usable once a video is ready, so clicking earlier would start
        // nothing.
        _run.RunUntil(() => fail.BtnContinue!.Interactable, "the continue to be ready");
        fail.BtnContinue!.Click();
        _run.RunUntil(() => Overlay.IsShowingFullscreen, "the rewarded video");
        var show = Overlay.Network!.CurrentFullscreen!;
        Assert.Equal((RewardedOffers.ContinuePlacement, MediationAdFormat.Rewarded), (show.AdInfo.Placement, show.Format));
        // 5.2 s is long enough to earn the reward, while closing after 1 s is not.
        _run.RunSeconds(watched ? 5.2f : 1f);
        Overlay.PressClose();
        // This event comes for an unearned video too, so it marks the end of the show in both
        // cases and says nothing about the reward.
        _run.RunUntil(() => _run.Orvello.Calls.ToList().Any(c => c.Name == "rew_shown" && c.Context == RewardedOffers.ContinuePlacement), "the shown event");

        if (!watched)
        {
            // Without a reward the loss stands: the panel says so, the ship stays down and the
            // offer remains open for another try.
            _run.RunUntil(() => fail.Status!.GameObject.ActiveInHierarchy, "the panel to say no reward came");
            Assert.Equal(GameState.Failed, game.State);
            Assert.True(fail.GameObject.ActiveInHierarchy);
            Assert.True(fail.OffersContinue);
            Assert.True(game.Player!.PlayerHp <= 0);
            Assert.DoesNotContain("ad_reward_complete", _run.FirebaseNames);
            return;
        }

        _run.RunUntil(() => game.State == GameState.Fighting, "the fight to go on");
        Assert.Same(game, GameManager.Instance);
        Assert.False(fail.GameObject.ActiveInHierarchy);
        // The ship returns with full health, not just enough to go on.
        Assert.Equal(game.Settings.PlayerMaxHp, game.Player!.PlayerHp);
        Assert.Equal(board, game.GetCellsManager()!.Cells.Cast<DraggableItem?>().Count(c => c is not null));
        _run.RunUntil(() => _run.FirebaseNames.Contains("ad_reward_complete"), "the reward event");
        Assert.Contains("ad_reward_start", _run.FirebaseNames);

        // once per level: the next loss offers no continue
        _run.RunSeconds(GameManager.ContinueGraceSeconds + 0.5f);
        // The wait outlasts the grace period after a continue by half a second before the ship is
        // hit again. The state is already Fighting, so LoseTheFight skips its upgrade step.
        LoseTheFight();
        Assert.False(fail.OffersContinue);
        Assert.False(fail.BtnContinue.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DoubleGemsPaysTheLevelsGemsAgainOnlyWhenTheVideoIsWatched(bool watched)
    {
        _run.StartAt(2);
        // Read before the win, so the difference covers the level's own gems as well. With 50 gems
        // and a reward of 20 the end is 90 if the video was watched and 70 if not.
        int before = GameData.Inst().GetGems();
        var win = ShowWin();
        int reward = win.RewardAmount;
        Assert.True(win.OffersDoubleGems);

        _run.RunUntil(() => win.BtnDoubleGems!.Interactable, "double gems to be ready");
        win.BtnDoubleGems!.Click();
        _run.RunUntil(() => Overlay.IsShowingFullscreen, "the rewarded video");
        Assert.Equal(RewardedOffers.DoubleGemsPlacement, Overlay.Network!.CurrentFullscreen!.AdInfo.Placement);
        _run.RunSeconds(watched ? 5.2f : 1f);
        Overlay.PressClose();
        _run.RunUntil(() => _run.Orvello.Calls.ToList().Any(c => c.Name == "rew_shown" && c.Context == RewardedOffers.DoubleGemsPlacement), "the shown event");
        _run.RunSeconds(0.2f);

        int paid = watched ? 2 * reward : reward;
        Assert.Equal(before + paid, GameData.Inst().GetGems());
        Assert.Equal("+" + paid, win.LabelReward!.Text);
        // A paid offer disappears, so it cannot pay twice. An unearned one stays, together with a
        // line of status.
        Assert.Equal(!watched, win.BtnDoubleGems.GameObject.ActiveInHierarchy);
        Assert.Equal(!watched, win.Status!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void AWatchedDoubleGemsHoldsBackTheWinInterstitialOfTheSameNext()
    {
        // level 7 asks for "interstitial_win" with the packaged cadence; the start's cool-downs are over
        _run.StartAt(7);
        _run.RunSeconds(46);
        var game = _run.Game;
        var win = ShowWin();
        // An interstitial has to be ready as well. Otherwise its absence after Next could simply
        // mean that none had loaded.
        _run.RunUntil(() => win.BtnDoubleGems!.Interactable && Quillon.Ads.IsInterstitialReady(), "double gems and an interstitial to be ready");
        win.BtnDoubleGems!.Click();
        _run.RunUntil(() => Overlay.IsShowingFullscreen, "the rewarded video");
        _run.RunSeconds(5.2f);
        Overlay.PressClose();
        _run.RunUntil(() => !win.OffersDoubleGems, "the reward");

        win.BtnNext!.Click();
        // The next level brings a new GameManager, so a different instance marks the point where
        // an interstitial would have had its chance.
        _run.RunUntil(() => GameManager.Instance is { } g && g != game, "the next level");

        // the rewarded show started skipAfterAnyRewarded: no interstitial after this level
        Assert.False(Overlay.IsShowingFullscreen);
        Assert.DoesNotContain("ad_inter_start", _run.FirebaseNames);
    }

    [Fact]
    public void WithTheFlagsOffNoOfferIsMadeAndNoVideoIsAskedFor()
    {
        _run.StartAt(2, config =>
        {
            config["rewardedContinueEnabled"] = false;
            config["rewardedDoubleGemsEnabled"] = false;
        });
        var config = global::Services.QuillonConfigWrapper.GameConfig()!;
        // Confirms that the switched-off flags reached the game's config, so the missing offers
        // below can be put down to them.
        Assert.Equal((false, false), (config.RewardedContinueEnabled, config.RewardedDoubleGemsEnabled));

        LoseTheFight();
        var fail = Ui.GetFailPanel()!;
        Assert.False(fail.OffersContinue);
        Assert.False(fail.BtnContinue!.GameObject.ActiveInHierarchy);
        // The button is hidden, so the handler is called directly: it too must refuse to ask for a
        // video.
        fail.OnContinueClick();

        Assert.DoesNotContain(_run.Network.Calls.ToList(), c => c.StartsWith("ShowRewarded", StringComparison.Ordinal));
        Assert.DoesNotContain("ad_reward_start", _run.FirebaseNames);
    }

    [Fact]
    public void WithTheFlagsOffTheWinPanelOffersNoDoubleGems()
    {
        _run.StartAt(2, config => config["rewardedDoubleGemsEnabled"] = false);
        var win = ShowWin();

        Assert.False(win.OffersDoubleGems);
        Assert.False(win.BtnDoubleGems!.GameObject.ActiveInHierarchy);
        win.OnDoubleGemsClick();
        Assert.DoesNotContain(_run.Network.Calls.ToList(), c => c.StartsWith("ShowRewarded", StringComparison.Ordinal));
    }

    /// <summary>
    /// A missing flag is simply off and brings no warning. A value of the wrong kind is also off
    /// but is reported, so "yes" and 1 together give 2 warnings and null gives 1.
    /// </summary>
    [Theory]
    [InlineData("{}", false, false, 0)]
    [InlineData("{\"rewardedContinueEnabled\":true}", true, false, 0)]
    [InlineData("{\"rewardedContinueEnabled\":true,\"rewardedDoubleGemsEnabled\":true}", true, true, 0)]
    [InlineData("{\"rewardedContinueEnabled\":\"yes\",\"rewardedDoubleGemsEnabled\":1}", false, false, 2)]
    [InlineData("{\"rewardedContinueEnabled\":null}", false, false, 1)]
    public void TheFlagsAreOffUnlessTheDocumentSwitchesThemOnWithTrue(string json, bool continueOn, bool doubleOn, int warnings)
    {
        var repaired = new List<string>();

        var config = global::Services.Utils.ConfigMembers.ReadText<QuillonGameConfig>(json, "game_config", repaired);

        Assert.Equal((continueOn, doubleOn), (config.RewardedContinueEnabled, config.RewardedDoubleGemsEnabled));
        Assert.Equal(warnings, repaired.Count);
        // Each warning must name the document and the member at fault. With no warnings this
        // passes trivially, which is why the count is checked first.
        Assert.All(repaired, w => Assert.StartsWith("game_config: rewarded", w, StringComparison.Ordinal));
    }

    /// <summary>
    /// Ends with the ship-down panel showing. It works from the upgrade phase, where closing the
    /// upgrade panel starts the fight, and from a fight already going on.
    /// </summary>
    private void LoseTheFight()
    {
        var game = _run.Game;
        if (game.State == GameState.Upgrading)
        {
            _run.RunUntil(() => Ui.GetUpgradePanel()!.GameObject.ActiveInHierarchy, "the upgrade panel");
            _run.RunSeconds(0.5f);
            Ui.GetUpgradePanel()!.ButtonClose!.Click();
            _run.RunUntil(() => game.State == GameState.Fighting, "the fight");
        }

        _run.RunSeconds(1.5f);
        var ship = game.Player!;
        // The damage covers shield and health together, since a hit of the health alone could be
        // partly taken by the shield.
        ship.DamagePlayer(ship.PlayerHp + ship.Shield);
        _run.RunUntil(() => Ui.GetFailPanel()!.GameObject.ActiveInHierarchy, "the ship-down panel");
        _run.RunSeconds(0.5f);
    }

    /// <summary>
    /// Wins straight from the upgrade phase without a fight, but only once the upgrade panel is up.
    /// </summary>
    private WinPanelNormalMode ShowWin()
    {
        _run.RunUntil(() => Ui.GetUpgradePanel()!.GameObject.ActiveInHierarchy, "the upgrade panel");
        _run.Game.LevelCompleted();
        var win = Ui.GetWinPanelNormalMode()!;
        _run.RunUntil(() => win.GameObject.ActiveInHierarchy, "the win panel");
        _run.RunSeconds(1f);
        // Switches off the unlock card that may lie over the win panel, so that the win panel is
        // on top for the test.
        Ui.ItemInfoPanel!.GameObject.SetActive(false);
        return win;
    }
}
