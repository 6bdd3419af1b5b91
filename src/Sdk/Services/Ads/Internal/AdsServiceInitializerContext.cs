using Config;
using Services.Init;

namespace Services.Ads.Internal;

/// <summary>What the ads start-up gets: the base services, the facade and the store configuration.</summary>
public sealed record AdsServiceInitializerContext(QuillonBaseServices Services, AdsService AdsService, AppMarketConfig AppMarketConfig);
