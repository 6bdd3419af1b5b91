namespace Services.Ads;

/// <summary>The placeholder until the mediation stack is up: nothing is ready, banner and MREC requests are remembered.</summary>
public sealed class NoopAdsService : RefusingAdsService
{
    public bool BannerShown { get; private set; }

    public bool MrecShown { get; private set; }

    public override void ShowBanner() => BannerShown = true;

    public override void HideBanner() => BannerShown = false;

    public override void ShowMrec() => MrecShown = true;

    public override void HideMrec() => MrecShown = false;

    public override bool IsReady() => false;
}
