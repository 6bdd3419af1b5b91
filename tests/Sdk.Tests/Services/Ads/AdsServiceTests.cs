/*
 * Checks the facade alone, with a recording service in place of the ads stack. Banner and MREC
 * requests made before ReplaceService are remembered and replayed into the new service, while a
 * stored switch-off makes the facade keep its disabled service and ignore the replacement.
 */
using Engine.Storage;
using Services.Ads;
using Services.Analytics.Models;

namespace Sdk.Tests.Services.Ads;

public sealed class AdsServiceTests
{
    /// <summary>
    /// Records view calls in order; the exact list comparison therefore also catches a stray hide
    /// or a duplicate show.
    /// </summary>
    private sealed class CountingAds : RefusingAdsService
    {
        public List<string> Calls { get; } = [];

        public override void ShowBanner() => Calls.Add("banner");

        public override void HideBanner() => Calls.Add("hide banner");

        public override void ShowMrec() => Calls.Add("mrec");

        public override void HideMrec() => Calls.Add("hide mrec");

        public override bool IsReady() => true;
    }

    [Theory]
    [InlineData(true, false, new[] { "banner" })]
    [InlineData(false, true, new[] { "mrec" })]
    [InlineData(false, false, new string[0])]
    public void ViewsAskedForDuringStartUpAreShownOnceTheWorkingServiceIsIn(bool banner, bool mrec, string[] replayed)
    {
        using var game = new SdkHarness();
        var facade = new AdsService();
        facade.ShowBanner();
        facade.ShowMrec();
        // Both views are requested first and the unwanted ones withdrawn, so (true, false) replays
        // only "banner" and (false, false) replays nothing.
        if (!banner)
        {
            facade.HideBanner();
        }

        if (!mrec)
        {
            facade.HideMrec();
        }

        var working = new CountingAds();
        facade.ReplaceService(working);
        Assert.Equal(replayed, working.Calls);
        Assert.True(facade.IsInitialized());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void OnlyAStoredOneTurnsAdsOff(int stored, bool disabled)
    {
        using var game = new SdkHarness();
        Prefs.Store.SetInt(AdsService.DisabledAdsKey, stored);
        var facade = new AdsService();
        Assert.Equal(disabled, AdsService.IsPermanentlyDisabled());
        Assert.Equal(disabled, facade.Current is DisabledAdsService);
        var working = new CountingAds();
        facade.ReplaceService(working);
        Assert.Equal(!disabled, facade.Current == working);
        bool? answer = null;
        // This fresh facade gets no working service, so the answer is false for every stored
        // value; a callback that never ran would leave null and fail.
        new AdsService().ShowRewardedAd("rewarded", r => answer = r, LevelContext.Empty);
        Assert.False(answer);
    }
}
