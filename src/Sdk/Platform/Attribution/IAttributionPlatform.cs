namespace Platform.Attribution;

/// <summary>The attribution platform, as far as the user-acquisition service asks it.</summary>
public interface IAttributionPlatform
{
    /// <summary>Asks for the current attribution; <paramref name="onAnswer"/> runs later on the main thread (null: none).</summary>
    void GetAttribution(Action<AttributionRecord?> onAnswer);
}
