using OrvelloSpace;
using Services.UA;

namespace Services.Init;

/// <summary>What the analytics service is built from at start-up.</summary>
public sealed record AnalyticsStartArgs(CpaEvent[] CpaEvents, string CurrentConfigVersion, string InitialConfigVersion, string BuildId, IUAService UaService);
