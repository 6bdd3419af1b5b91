namespace Services.Init;

/// <summary>An implementation that finishes its own start-up later.</summary>
public interface IDeferredReady
{
    bool IsReady();
}
