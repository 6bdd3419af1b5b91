using Platform.Mediation;
using Services.Analytics.Models;

namespace App;

/// <summary>
/// A scripted look at the test ad network in the real window, on the fixed clock: the game starts
/// through the loader and the SDK, then a test interstitial, a rewarded video and the banner are shown and saved as screenshots.
/// </summary>
public sealed class AdScreenTour : ScriptedTour
{
    public const string Interstitial = "ad-interstitial";
    public const string Rewarded = "ad-rewarded";
    public const string Banner = "ad-banner";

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
    }
}
