using Config;
using OrvelloSpace;
using Services.Analytics;
using Services.Data;
using Services.Init;
using Services.Logger;

namespace Sdk.Tests.Services.Ads;

/// <summary>The SDK's base services for ads classes tested alone: a recording logger, an analytics store and a held ad configuration.</summary>
internal sealed class UnitServices
{
    public UnitServices()
    {
        Services = new QuillonBaseServices(new LoggerService([Log]), null!, Data, Analytics, null!, null!, null, null);
    }

    public RecordingOutput Log { get; } = new();

    public StoreOnlyAnalyticsService Analytics { get; } = new();

    public HeldData Data { get; } = new();

    public QuillonBaseServices Services { get; }

    public AdConfig AdConfig => Data.AdConfig;

    /// <summary>The tracked events' type names, in order.</summary>
    public List<string> EventNames => [.. Analytics.Events.Select(e => e.Event.GetType().Name)];

    /// <summary>A data service that only holds a remote configuration.</summary>
    internal sealed class HeldData : IDataService
    {
        public RemoteGameConfig Remote { get; } = new();

        public string InitialConfigVersion => "1";

        public string CurrentConfigVersion => "1";

        public int SessionSerialNumber => 1;

        public bool IsFirstGameStart => false;

        public AdConfig AdConfig => Remote.AdConfig;

        public QuillonConfig GameConfig => Remote;

        public CpaEvent[] CpaEvents => [];

        public SessionTracking SessionTracking => Remote.SessionTracking;

        public CmpConfig CmpConfig => Remote.Cmp;

        public AppFlags AppFlags { get; } = new();

        public T? GetCustomConfig<T>()
            where T : QuillonConfig, new() => null;

        public int GenerateNextSessionSerialNumber() => 1;
    }
}
