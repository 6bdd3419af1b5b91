using System.Collections;
using Engine;
using Platform;
using Platform.Mediation;
using Services.Ads.Internal.Loader;
using Services.Ads.Internal.Service;
using Services.Analytics.Events;
using Services.Init;

namespace Services.Ads.Internal;

/// <summary>
/// The ads start-up: unless ads are switched off, it starts the mediation platform without holding
/// up the SDK's own start, and once the platform has answered it reports the start, hooks up the
/// load and revenue reporting, makes the loader, the ads service and its rate limiter, requests
/// the first ads and puts the rate-limited service into the facade.
/// </summary>
public sealed class DesktopAdsServiceInitializerFactory : IServiceInitializerFactory<IAdsService, AdsServiceInitializerContext>
{
    public IServiceInitializer<IAdsService> Create(AdsServiceInitializerContext context) => new Initializer(context);

    /// <summary>The mediation platform of the current game as the ads services use it (callbacks on the main thread).</summary>
    public static MainThreadMediationPlatform MediationFor(QuillonBaseServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        return EngineContext.Current.Services.GetOrCreate(() => new MainThreadMediationPlatform(QuillonPlatform.Current.Mediation, services.Threading));
    }

    private sealed class Initializer(AdsServiceInitializerContext context) : IServiceInitializer<IAdsService>
    {
        public IEnumerator Initialize(out IAdsService service)
        {
            service = context.AdsService;
            return Run();
        }

        private IEnumerator Run()
        {
            if (AdsService.IsPermanentlyDisabled())
            {
                if (context.AdsService.Current is not DisabledAdsService)
                {
                    context.AdsService.DisableAdsService();
                }

                yield break;
            }

            var mediation = MediationFor(context.Services);
            context.Services.Threading.ExecuteOnMainThread(GuardedRoutine.Run(
                StartMediation(mediation),
                ex => context.Services.Logger.LogError(AdsServiceConfig.LoggerOrigin, "Failure while starting the ads", ex)));
        }

        private IEnumerator StartMediation(IMediationPlatform mediation)
        {
            var services = context.Services;
            services.Logger.Log(AdsServiceConfig.LoggerOrigin, "Starting the mediation platform " + mediation.Version);
            MediationSdkConfiguration? answer = null;
            mediation.Initialize(configuration => answer = configuration);
            while (answer is null)
            {
                yield return null;
            }

            services.Analytics.TrackEvent(new ApplovinMaxInitEvent(mediation.Version, answer.Networks));
            ApplovinMaxCallbackListener.Init(services, mediation);
            var config = new ApplovinMaxConfig(services.Data, context.AppMarketConfig);
            var loader = new StartupAdsLoader(services, config, mediation);
            var limited = new RateLimitedAdsService(new ApplovinMaxAdsService(loader, services, config, mediation), services);
            loader.InitializeBanner();
            loader.InitializeMrec();
            loader.InitializeInterstitial();
            loader.InitializeRewarded();
            if (config.BannerEnabled)
            {
                loader.CreateBanner();
            }

            if (config.MrecEnabled)
            {
                loader.CreateMrec();
            }

            if (config.InterEnabled)
            {
                loader.LoadInterstitial();
            }

            if (config.RewardEnabled)
            {
                loader.LoadRewarded();
            }

            context.AdsService.ReplaceService(limited);
            services.Logger.Log(AdsServiceConfig.LoggerOrigin, "Ads are up: " + answer.Networks.Count + " mediated networks, country " + answer.CountryCode);
        }
    }
}
