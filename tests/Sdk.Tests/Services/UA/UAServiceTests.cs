/*
 * Checks how UAService turns a campaign name into a CampaignType and when that type becomes
 * available. Classify is called directly with names and under a foreign locale; the last test
 * gives the platform an attribution record and waits for the answer in a started SDK.
 */
using System.Globalization;
using Platform.Attribution;
using Services.UA;

namespace Sdk.Tests.Services.UA;

public sealed class UAServiceTests
{
    /// <summary>
    /// Case does not matter, but BLD_ROAS needs its closing underscore. When several markers match,
    /// the order of the checks decides: x_CPI_AD_ROAS_y also holds _AD_ROAS_, yet counts as
    /// CPI_CPM.
    /// </summary>
    [Theory]
    [InlineData(null, CampaignType.Organic)]
    [InlineData("", CampaignType.Organic)]
    [InlineData("summer_CPI_us", CampaignType.CPI_CPM)]
    [InlineData("summer_cpi_us", CampaignType.CPI_CPM)]
    [InlineData("x_CPM_y", CampaignType.CPI_CPM)]
    [InlineData("x_AD_ROAS_y", CampaignType.AD_ROAS)]
    [InlineData("x_IAP_y", CampaignType.IAP)]
    [InlineData("x_BLD_ROAS_y", CampaignType.BLENDED)]
    [InlineData("x_BLD_ROAS", CampaignType.Unknown)]
    [InlineData("x_CPA_y", CampaignType.CPA_CPE)]
    [InlineData("x_cpe_y", CampaignType.CPA_CPE)]
    [InlineData("x_CPI_AD_ROAS_y", CampaignType.CPI_CPM)]
    [InlineData("brand", CampaignType.Unknown)]
    public void CampaignNamesAreClassifiedByTheFirstMatchingMarker(string? campaign, CampaignType expected) =>
        Assert.Equal(expected, UAService.Classify(campaign));

    [Fact]
    public void ATurkishLocaleDoesNotChangeTheClassification()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
            // Turkish upper-cases i to a dotted capital, so this shows that the locale really is
            // in effect before Classify runs.
            Assert.NotEqual("_CPI_", "_cpi_".ToUpper(CultureInfo.CurrentCulture));
            Assert.Equal(CampaignType.CPI_CPM, UAService.Classify("summer_cpi_us"));
            Assert.Equal(CampaignType.IAP, UAService.Classify("x_iap_y"));
        }
        finally
        {
            // Restored even when an assert fails, because later tests may run on this thread.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void TheTypeIsUnknownUntilTheAttributionAnswersThroughTheDispatcher()
    {
        using var game = new SdkHarness(platform: p => p.DesktopAttributionRecord = AttributionRecord.Parse("network=Ads;campaign=spring_iap_de"));
        game.StartSdk();
        game.Step(2);

        // the desktop attribution answers from a pool thread; the answer lands on a frame tick
        var ua = Quillon.UA;
        // Unknown also means not answered yet, so the wait works only with a campaign that has a
        // marker; spring_iap_de holds _iap_.
        game.RunUntilAnswered(() => ua.GetCampaignType() != CampaignType.Unknown, "the attribution answer");
        Assert.Equal(CampaignType.IAP, ua.GetCampaignType());
    }
}
