namespace Services.Ads;

/// <summary>Ads switched off: every request is refused at once.</summary>
public sealed class DisabledAdsService : RefusingAdsService
{
    public override void ShowBanner()
    {
    }

    public override void HideBanner()
    {
    }

    public override void ShowMrec()
    {
    }

    public override void HideMrec()
    {
    }

    public override bool IsReady() => true;
}
