/*
 * Plays a level through to the win panel with the SDK running and checks whether "next" brings an
 * interstitial before the next level. SdkGameRun supplies the game, the test ad network and the
 * recorded analytics, and each step waits for its condition by running frames. The rule for which
 * levels get an ad is also tested alone, on QuillonGameConfig. A new level is recognised by a new
 * GameManager instance.
 */
using Platform.Mediation;

namespace Game.Tests.Game.UI;

/// <summary>
/// The win panel's "next" through the SDK: the start path with the loader, the test ad network
/// on its seed, the rate limiter, the ad on screen and back to the next level, headless on the
/// fixed clock.
/// </summary>
public sealed class WinInterstitialTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own engine
    /// and data folder, and Dispose removes them.
    /// </summary>
    private readonly SdkGameRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// The interval is matched against the level index itself, not counted from the first level:
    /// from 5 with interval 2 skips 5 and takes 6 and 8. The sign does not matter, so -2 acts like
    /// 2 and -1 takes every index from the first level on. With 0 only index 0 can match, which a
    /// start at 5 rules out. int.MinValue is included because Math.Abs would overflow on it.
    /// </summary>
    [Theory]
    [InlineData(5, -1, new[] { 4, 5, 6, 7, 9 }, new[] { false, true, true, true, true })]
    [InlineData(5, 0, new[] { 4, 5, 6, 7, 10 }, new[] { false, false, false, false, false })]
    [InlineData(0, 0, new[] { 0, 1, 2, 3 }, new[] { true, false, false, false })]
    [InlineData(5, 2, new[] { 4, 5, 6, 7, 8 }, new[] { false, false, true, false, true })]
    [InlineData(5, -2, new[] { 4, 5, 6, 7, 8 }, new[] { false, false, true, false, true })]
    [InlineData(0, 3, new[] { 0, 1, 3, 6 }, new[] { true, false, true, true })]
    [InlineData(0, -3, new[] { 0, 1, 3, 6 }, new[] { true, false, true, true })]
    [InlineData(0, int.MinValue, new[] { 0, 1, int.MaxValue }, new[] { true, false, false })]
    public void TheCadenceTakesTheFirstLevelAndTheIntervalWhereMinusOneIsEveryLevelAndZeroOnlyTheFirst(int from, int interval, int[] indices, bool[] wanted)
    {
        var config = new QuillonGameConfig { InterstitialsFromLevel = from, InterstitialsLevelInterval = interval };

        Assert.Equal(wanted, indices.Select(config.WantsInterstitialAfter));
    }

    [Theory]
    [InlineData(7, true)]
    [InlineData(6, false)]
    [InlineData(5, false)]
    public void NextOnTheWinPanelShowsTheTestInterstitialWithThePackagedCadenceAndClosingItGoesOnToTheNextLevel(int level, bool shown)
    {
        // The start still waits for a loaded interstitial, so when none is shown for levels 5 and
        // 6 the cadence decided it and not a missing ad.
        _run.StartAt(level, waitForRewarded: false);

        // the cool-downs count from the start: after 45 s none holds an interstitial back
        _run.RunSeconds(46);
        var game = GameManager.Instance!;
        game.LevelCompleted();
        _run.RunSeconds(2.5f);
        var win = game.GetUiManager()!.WinPanelNormalMode!;
        Assert.True(win.GameObject.ActiveInHierarchy, "the win panel is up");
        win.BtnNext!.Click();
        // A second click right away must not start a second ad; the single "ad_inter_start"
        // checked at the end depends on it.
        win.BtnNext.Click();

        var overlay = TestAdOverlay.Current!;
        if (!shown)
        {
            _run.RunUntil(() => GameManager.Instance is { } g && g != game, "the next level");
            Assert.False(overlay.IsShowingFullscreen);
            Assert.DoesNotContain("ad_inter_potential", _run.FirebaseNames);
            return;
        }

        _run.RunUntil(() => overlay.IsShowingFullscreen, "the test interstitial");
        // The game stands still while the ad covers it; the scale must be back at 1 in the next
        // level.
        Assert.Equal(0f, _run.Engine.Time.TimeScale);
        var show = overlay.Network!.CurrentFullscreen!;
        Assert.Equal(("interstitial_win", MediationAdFormat.Interstitial), (show.AdInfo.Placement, show.Format));
        _run.RunSeconds(5.1f);
        // Time passing alone does not move the game on: the old manager stays until the ad is
        // closed.
        Assert.Same(game, GameManager.Instance);
        overlay.PressClose();
        // Level numbers start at 1 and indices at 0, so the index of the next level equals the
        // number of the one just won: after level 7 comes index 7.
        _run.RunUntil(() => GameManager.Instance is { } g && g != game && g.GetSessionData().LevelIndex == level, "the next level after the ad");
        _run.RunUntil(() => _run.Orvello.Calls.ToList().Any(c => c.Name == "int_shown") && _run.FirebaseNames.Contains("ad_revenue"), "the shown and revenue events");
        Assert.Equal(1f, _run.Engine.Time.TimeScale);

        var names = _run.FirebaseNames;
        string[] path = ["ad_inter_potential", "ad_inter_start", "ad_impression", "ad_inter_impression", "ad_revenue"];
        // Keeps only the names in the path and the first appearance of each, so the order is
        // checked while repeats and other events in between are allowed.
        Assert.Equal(path, names.Where(path.Contains).Distinct());
        Assert.True(names.IndexOf("ad_inter_request") < names.IndexOf("ad_inter_load"));
        Assert.True(names.IndexOf("level_complete") < names.IndexOf("ad_inter_potential"), "a completed level is reported before its ad");
        var start = _run.Firebase.Logged.ToList().Single(e => e.Name == "ad_inter_start");
        Assert.Equal((7L, "7", "normal"), ((long?)start["level_number"], (string?)start["level_name"], (string?)start["level_type"]));
        Assert.Equal(1, _run.Firebase.Logged.ToList().Count(e => e.Name == "ad_inter_start"));
        Assert.Contains(_run.Orvello.Calls.ToList(), c => c.Name == "int_shown" && c.Context == "interstitial_win");
    }
}
