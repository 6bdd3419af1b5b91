namespace OrvelloSpace;

/// <summary>The SDK's view of the remote "game_config" object; every member keeps its default when absent.</summary>
public sealed class RemoteGameConfig : QuillonConfig
{
    public AdConfig AdConfig { get; set; } = new();

    public CpaEvent[] CpaEvents { get; set; } = [];

    public SessionTracking SessionTracking { get; set; } = new();

    public CmpConfig Cmp { get; set; } = new();

    public ExceptionTracking ExceptionTracking { get; set; } = new();
}
