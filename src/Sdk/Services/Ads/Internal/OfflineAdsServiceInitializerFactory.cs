using System.Collections;
using Services.Init;

namespace Services.Ads.Internal;

/// <summary>
/// The ads start-up until the mediation stack exists: it keeps a stored "ads off" switch in force
/// and otherwise leaves the placeholder in the facade. Its routine ends at once.
/// </summary>
public sealed class OfflineAdsServiceInitializerFactory : IServiceInitializerFactory<IAdsService, AdsServiceInitializerContext>
{
    public IServiceInitializer<IAdsService> Create(AdsServiceInitializerContext context) => new Initializer(context);

    private sealed class Initializer(AdsServiceInitializerContext context) : IServiceInitializer<IAdsService>
    {
        public IEnumerator Initialize(out IAdsService service)
        {
            service = context.AdsService;
            return Run();
        }

        private IEnumerator Run()
        {
            if (AdsService.IsPermanentlyDisabled() && context.AdsService.Current is not DisabledAdsService)
            {
                context.AdsService.DisableAdsService();
            }

            yield break;
        }
    }
}
