using Services;
using Services.Analytics.Models;

namespace Game.UI;

/// <summary>
/// The game's two rewarded-video offers, each switched on by its flag of the remote "game_config"
/// (off without one): a continue on the ship-down panel and double gems on the win panel. Both go
/// through the SDK's rewarded show under their own placement names, so the ads service's rules and
/// events apply; the reward is given only when the show reports it earned.
/// </summary>
public static class RewardedOffers
{
    public const string ContinuePlacement = "rewarded_continue";
    public const string DoubleGemsPlacement = "rewarded_double_gems";

    /// <summary>The currency source of the gems a double-gems video adds.</summary>
    public const string DoubleGemsSource = "rewarded_double_gems";

    /// <summary>Whether the ship-down panel offers its continue.</summary>
    public static bool ContinueEnabled => Quillon.Initialized && QuillonConfigWrapper.GameConfig() is { RewardedContinueEnabled: true };

    /// <summary>Whether the win panel offers double gems.</summary>
    public static bool DoubleGemsEnabled => Quillon.Initialized && QuillonConfigWrapper.GameConfig() is { RewardedDoubleGemsEnabled: true };

    /// <summary>Whether a video (or the interstitial that may stand in for one) can be shown now.</summary>
    public static bool IsReady => Quillon.Initialized && Quillon.Ads.IsRewardedAdReadyForShow();

    /// <summary>
    /// Asks for a rewarded video under <paramref name="placement"/> for the current level;
    /// <paramref name="onResult"/> runs once on the main thread with whether the reward was earned.
    /// </summary>
    public static void Show(string placement, Action<bool> onResult)
    {
        ArgumentNullException.ThrowIfNull(placement);
        ArgumentNullException.ThrowIfNull(onResult);
        if (!Quillon.Initialized)
        {
            onResult(false);
            return;
        }

        var context = GameManager.Instance?.CurrentLevelContext() ?? new LevelContext("normal", 0, string.Empty);
        var threading = Quillon.Threading;
        Quillon.Ads.ShowRewardedAd(placement, earned => threading.ExecuteOnMainThread(() => onResult(earned)), context);
    }
}
