using Game;
using Game.UI;
using Platform.Consent;
using Platform.Mediation;
using Services.Analytics.Models;

namespace App;

/// <summary>
/// A scripted look at the test ad network in the real window, on the fixed clock: the game starts
/// through the loader and the SDK, then a test interstitial, a rewarded video and the banner are shown and saved as screenshots;
/// then the screens that need the SDK: the settings with the privacy entry and the consent form
/// asked again, the ship-down panel's rewarded continue and the win panel's rewarded double gems.
/// </summary>
public sealed class AdScreenTour : ScriptedTour
{
    public const string Interstitial = "ad-interstitial";
    public const string Rewarded = "ad-rewarded";
    public const string Banner = "ad-banner";
    public const string SettingsPrivacy = "settings-privacy";
    public const string ConsentAgain = "consent-again";
    public const string ContinueOffer = "fail-continue";
    public const string DoubleGemsOffer = "win-double-gems";

    public AdScreenTour(string folder)
        : base(folder)
    {
        Build();
    }

    /// <summary>The test network's settings for the tour: every load fills, so the pictures never wait on a retry.</summary>
    public static TestAdNetworkSettings Settings => new() { FillRate = 1, LoadDelayMin = 0.5, LoadDelayMax = 1.0 };

    private static TestAdOverlay Overlay => TestAdOverlay.Current ?? throw new InvalidOperationException("The test ad network has no overlay yet.");

    private void Build()
    {
        // the loader, the SDK's start, the mediation start and the first loads
        Wait(5f);
        Do(_ => Quillon.Ads.ShowInterstitialForced("interstitial_win", new LevelContext("normal", 7, "7"), null));
        Wait(2f);
        Shot(Interstitial);
        Wait(3.5f);
        Do(_ => Overlay.PressClose());

        // the rewarded video loaded at start-up, a third of the way through; closed early (no reward)
        Wait(1f);
        Do(_ => Quillon.Ads.ShowRewardedAd("rewarded_tour", null, new LevelContext("normal", 7, "7")));
        Wait(5f);
        Shot(Rewarded);
        Do(_ => Overlay.PressClose());

        Wait(1f);
        Do(_ => Quillon.Ads.ShowBanner());
        Wait(1.5f);
        Shot(Banner);
        Wait(0.5f);
        Do(_ => Quillon.Ads.HideBanner());

        // the settings with the privacy entry, then the consent form asked again from there
        Do(_ => Ui.SettingsPanel?.Show());
        Wait(0.8f);
        Shot(SettingsPrivacy);
        Do(_ => Ui.SettingsPanel?.OnPrivacyClick());
        Wait(1f);
        Shot(ConsentAgain);
        Do(_ => ConsentDialog.Current?.RejectButton?.Click());
        Wait(0.5f);
        Do(_ => Ui.SettingsPanel?.OnCloseClick());

        // a lost fight with the rewarded continue on offer
        Do(_ => Ui.GetUpgradePanel()?.ButtonClose?.Click());
        Wait(3f);
        Do(_ => Game.Player?.DamagePlayer(Game.Player.PlayerHp + Game.Player.Shield));
        Wait(2.5f);
        Shot(ContinueOffer);

        // a won level with the rewarded double gems on offer (the unlock card closed)
        Do(_ => Game.GetUiManager()?.GetFailPanel()?.GameObject.SetActive(false));
        Do(_ => Game.LevelCompleted());
        Wait(2.2f);
        Do(_ => Ui.ItemInfoPanel?.Hide());
        Wait(0.6f);
        Shot(DoubleGemsOffer);
        Wait(0.5f);
    }

    private static GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("The game scene is not running.");

    private static UiManager Ui => Game.GetUiManager() ?? throw new InvalidOperationException("The game scene has no UI.");
}
