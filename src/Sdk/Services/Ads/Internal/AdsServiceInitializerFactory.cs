using Services.Init;

namespace Services.Ads.Internal;

/// <summary>Makes the ads start-up for one SDK start (or one restart after ads were switched back on).</summary>
public sealed class AdsServiceInitializerFactory : IServiceInitializerFactory<IAdsService, AdsServiceInitializerContext>
{
    public IServiceInitializer<IAdsService> Create(AdsServiceInitializerContext context) => new AdsServiceInitializer(context);
}
