using Services.Ads;
using Services.Analytics;
using Services.BuildInfo;
using Services.Data;
using Services.Logger;
using Services.Threading;
using Services.UA;

namespace Services.Init;

/// <summary>The services handed to service initialisers.</summary>
public sealed record QuillonBaseServices(
    ILoggerService Logger,
    IBuildInfoService BuildInfo,
    IDataService Data,
    IAnalyticsService Analytics,
    IAdsService Ads,
    IThreadingService Threading,
    IUAService? UaService,
    Quillon.IExtension? Extension);
