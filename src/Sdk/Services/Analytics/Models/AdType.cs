/*
 * Numbers the ad formats from 1, so default(AdType) names none.
 */
namespace Services.Analytics.Models;

public enum AdType
{
    Banner = 1,
    Interstitial = 2,
    Rewarded = 3,
    MRec = 4,
}
