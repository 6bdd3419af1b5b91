using System.Diagnostics;
using Data;
using Engine.Storage;
using Game;
using Game.UI;
using Platform;
using Platform.Consent;
using Platform.Mediation;
using Scenes;
using Starhive.Testing;

namespace Bot.Tests;

/// <summary>
/// The bot plays on through the whole start path, headless on the fixed clock: the win panel
/// with its "NEW!" card, the win interstitial of the test ad network, the ship-down panel, level
/// after level, all through the pointer; and it closes the consent dialog unanswered with the back key.
/// </summary>
public sealed class PlayOnTests : IDisposable
{
    private const float Frame = 1f / 60f;

    /// <summary>Wall-clock bound of each stretch of play: a busy machine makes it slower, never a failure.</summary>
    private const double PlayWait = 180;

    private readonly LaunchedEngine _launched = new("play-on", seed: 3);

    public void Dispose() => _launched.Dispose();

    [Fact]
    public void TheBotClosesTheNewCardAndTheWinInterstitialRetriesAfterALossAndPlaysOn()
    {
        var bot = StartWithTestAds(level: 6);

        // the start: the SDK comes up and loads an interstitial on threads of its own
        PlayUntil(
            bot,
            () => GameManager.Instance is not null && Quillon.Initialized && Quillon.Ads.IsInterstitialReady(),
            "the game scene with an interstitial loaded",
            background: true);

        // level 6 is won and NEXT pressed; the cadence shows no ad after it
        PlayUntil(bot, () => LevelIndex == 6, "level 7");
        Assert.True(bot.NextPressed >= 1);
        Assert.Equal(0, bot.AdsClosed);

        // level 7 unlocks the freeze bomb: its "NEW!" card over the win panel, then NEXT and the win interstitial
        bool cardOverWin = false;
        string? placement = null;
        double watched = 0;
        double duration = double.MaxValue;
        int cards = bot.CardsClosed;
        PlayUntil(bot, () => LevelIndex == 7 && TestAdOverlay.Current?.IsShowingFullscreen == false, "level 8 after the ad", () =>
        {
            var ui = GameManager.Instance?.GetUiManager();
            cardOverWin |= GameManager.Instance?.State == GameState.LevelCompleted
                && ui?.ItemInfoPanel is { GameObject.ActiveInHierarchy: true, NewItemLabel.ActiveSelf: true }
                && ui.WinPanelNormalMode?.GameObject.ActiveInHierarchy == true;
            if (TestAdOverlay.Current is { IsShowingFullscreen: true, Network.CurrentFullscreen: { } show } overlay)
            {
                placement = show.AdInfo.Placement;
                duration = show.Duration;
                watched = overlay.Watched;
            }
        });
        Assert.True(cardOverWin, "the NEW! card was shown over the win panel");
        Assert.Equal(cards + 1, bot.CardsClosed);
        Assert.Equal(WinPanelNormalMode.InterstitialPlacement, placement);
        Assert.Equal(1, bot.AdsClosed);
        Assert.True(watched >= duration - Frame, $"the ad was closed after {watched} s of its {duration} s timer");
        Assert.Equal(1f, _launched.Engine.Time.TimeScale);

        // a forced loss on level 8: the ship-down panel, TRY AGAIN, and level 8 once more
        PlayUntil(bot, () => GameManager.Instance?.State == GameState.Fighting, "the fight of level 8");
        var lost = GameManager.Instance!;
        int retries = bot.Retries;
        lost.Player!.DamagePlayer(100_000);
        Assert.Equal(GameState.Failed, lost.State);
        PlayUntil(bot, () => GameManager.Instance is { } g && g != lost && g.GetCurrentLevelInfo() is not null && g.State == GameState.Upgrading, "level 8 again");
        Assert.Equal(retries + 1, bot.Retries);
        Assert.Equal(7, LevelIndex);

        // and on: level 8 won after the retry
        PlayUntil(bot, () => LevelIndex == 8, "level 9");
        Assert.Equal(0, bot.StandStill.Stalls);
    }

    [Fact]
    public void AReturningPlayerTakesTheDoubleGemsSpendsTheGemsInTheHangarAndContinuesALostFight()
    {
        // 550 gems kept from earlier play: with the doubled 100 of a win they reach three first levels of 200
        var store = new MemoryPreferenceStore();
        store.SetInt(GameData.KeyCoins, 550);
        var bot = StartWithTestAds(level: 2, store, BotSkill.Expert with { ReturningPlayer = true }, packagedConfiguration: true);
        PlayUntil(
            bot,
            () => GameManager.Instance is not null && Quillon.Initialized && Quillon.Ads.IsRewardedAdReady(),
            "the game scene with a rewarded video loaded",
            background: true);

        var placements = new List<string>();
        PlayUntil(bot, () => LevelIndex == 2 && GameManager.Instance?.State == GameState.Upgrading, "level 3", () =>
        {
            if (TestAdOverlay.Current is { IsShowingFullscreen: true, Network.CurrentFullscreen: { } show } && (placements.Count == 0 || placements[^1] != show.AdInfo.Placement))
            {
                placements.Add(show.AdInfo.Placement);
            }
        }, background: true);
        Assert.Equal((1, 3, 1), (bot.DoubleGemsTaken, bot.UpgradesBought, bot.NextPressed));
        Assert.Equal([RewardedOffers.DoubleGemsPlacement], placements);
        var upgrades = GameData.Inst().GetUpgradesData();
        Assert.Equal((1, 1, 1), (upgrades.RangeDamageLevel, upgrades.MeleeDamageLevel, upgrades.HealthLevel));
        Assert.Equal(550 + 100 - 600, GameData.Inst().GetGems());
        Assert.False(GameManager.Instance!.GetUiManager()!.HangarPanel!.IsOpen);

        // a lost fight on level 3: CONTINUE, the video watched to its reward, and the same fight goes on
        PlayUntil(bot, () => GameManager.Instance?.State == GameState.Fighting, "the fight of level 3", background: true);
        var lost = GameManager.Instance!;
        PlayUntil(bot, () => Quillon.Ads.IsRewardedAdReady(), "the next rewarded video to load", background: true);
        lost.Player!.DamagePlayer(100_000);
        Assert.Equal(GameState.Failed, lost.State);
        PlayUntil(bot, () => bot.ContinuesTaken == 1 && lost.State == GameState.Fighting, "the continued fight", background: true);
        Assert.Same(lost, GameManager.Instance);
        Assert.Equal(0, bot.Retries);
        Assert.Equal(lost.Player.MaxHp, lost.Player.PlayerHp);
        Assert.Equal(lost.Settings.PlayerMaxHp + 1, lost.Player.MaxHp);

        // and on: level 3 won after the continue
        PlayUntil(bot, () => LevelIndex == 3, "level 4", background: true);
        Assert.Equal(0, bot.StandStill.Stalls);
    }

    [Fact]
    public void TheBotClosesTheConsentDialogUnansweredWithTheBackKey()
    {
        using var h = new GameHarness(level: 2);
        var bot = new BotPlayer(h.Engine, BotSkill.Default, seed: 5);
        var answers = new List<ConsentChoice>();
        ConsentDialog.Show(answers.Add);

        int frames = 0;
        while (ConsentDialog.Current is not null && frames++ < TestEngine.FramesIn(10f))
        {
            bot.BeforeFrame();
            h.Step();
        }

        Assert.Null(ConsentDialog.Current);
        Assert.Equal([ConsentChoice.None], answers);
        Assert.Equal(1, bot.ConsentsPassed);
        Assert.False(h.Engine.Input.BackCaptured);

        // the game under it goes on: the bot fills the ship and starts the fight
        h.RunUntil(() => { bot.BeforeFrame(); return h.State == GameState.Fighting; }, 30f, "the fight");
    }

    [Fact]
    public void TheBotWatchesARewardedVideoToItsRewardBeforeClosingIt()
    {
        var bot = StartWithTestAds(level: 2);
        PlayUntil(bot, () => Quillon.Ads.IsRewardedAdReady(), "a rewarded video loaded", background: true);
        var rewards = new List<bool>();
        Quillon.Ads.ShowRewardedAd("rewarded_bot", rewards.Add, new global::Services.Analytics.Models.LevelContext("normal", 2, "2"));
        PlayUntil(bot, () => TestAdOverlay.Current?.IsShowingFullscreen == true, "the rewarded video", background: true);
        var overlay = TestAdOverlay.Current!;
        var show = overlay.Network!.CurrentFullscreen!;
        Assert.Equal(MediationAdFormat.Rewarded, show.Format);

        // its X is there from the start, but the bot waits for the reward
        bool closedEarly = false;
        PlayUntil(bot, () => !overlay.IsShowingFullscreen, "the bot to close the rewarded video", () => closedEarly |= !overlay.IsShowingFullscreen && !show.RewardEarned);
        Assert.False(closedEarly);
        Assert.True(show.RewardEarned);
        Assert.True(show.Closed);
        Assert.Equal(1, bot.AdsClosed);
        PlayUntil(bot, () => rewards.Count > 0, "the rewarded callback", background: true);
        Assert.Equal([true], rewards);
        Assert.Equal(1f, _launched.Engine.Time.TimeScale);
    }

    [Fact]
    public void OnABrokenLevelTheBotPressesTheWayOnAndPlaysTheNextLevel()
    {
        const string broken = "#Board\na,a\n#Wave\n-Enemy\nred:2\nMovement=zigzag:1:0\n";
        using var h = new GameHarness(levels: TestLevels.Catalogue(broken, TestLevels.Waves(2)));
        var bot = new BotPlayer(h.Engine, BotSkill.Default, seed: 5);

        h.RunUntil(() => { bot.BeforeFrame(); return h.Game.LevelError is null && h.State == GameState.Fighting; }, 30f, "the fight of the next level");
        Assert.Equal(1, bot.LevelsSkipped);
        Assert.Equal(1, h.Session.LevelIndex);
    }

    private static int LevelIndex => GameManager.Instance?.GetSessionData().LevelIndex ?? -1;

    /// <summary>
    /// Starts the game through the loader and the SDK at <paramref name="level"/>, with a test ad
    /// network whose every load fills, and a bot; with <paramref name="packagedConfiguration"/> the
    /// game's packaged configuration (both rewarded offers on) in place of the SDK's fallback.
    /// </summary>
    private BotPlayer StartWithTestAds(int level, IPreferenceStore? store = null, BotSkill? skill = null, bool packagedConfiguration = false)
    {
        StarhiveGame.Install(_launched.Engine, store ?? new MemoryPreferenceStore());
        var platform = QuillonPlatform.Current;
        string settings = Path.Combine(_launched.DataDirectory, TestAdNetworkSettings.FileName);
        File.WriteAllText(settings, new TestAdNetworkSettings { FillRate = 1, LoadDelayMin = 0.5, LoadDelayMax = 1 }.ToJson());
        platform.TestAdNetworkSettingsPath = settings;
        if (packagedConfiguration)
        {
            platform.AppVersion = "1.0.0";
        }

        StarhiveGame.SetStartLevel(level);
        StarhiveGame.Launch(_launched.Engine);
        return new BotPlayer(_launched.Engine, skill ?? BotSkill.Expert, seed: 11);
    }

    /// <summary>
    /// Lets the bot play frame after frame until <paramref name="condition"/> holds, bounded by wall
    /// time; with <paramref name="background"/> each frame also gives the SDK's threads real time.
    /// </summary>
    private void PlayUntil(BotPlayer bot, Func<bool> condition, string what, Action? eachFrame = null, bool background = false)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < PlayWait, $"Gave up after {PlayWait} s waiting for {what} ({bot.Summary()})");
            bot.BeforeFrame();
            _launched.Engine.Frame(Frame);
            eachFrame?.Invoke();
            if (background)
            {
                Thread.Sleep(1);
            }
        }
    }
}
