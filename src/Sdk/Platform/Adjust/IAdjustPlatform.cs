using Platform.Attribution;

namespace Platform.Adjust;

/// <summary>
/// The attribution and campaign-event platform, as the analytics service and its handlers call it.
/// Answers and callbacks may arrive on any thread.
/// </summary>
public interface IAdjustPlatform
{
    /// <summary>A name and value sent along with every later event of the platform.</summary>
    void AddGlobalCallbackParameter(string name, string value);

    /// <summary>Starts the platform once with <paramref name="config"/>; its callbacks run later.</summary>
    void Start(AdjustConfig config);

    /// <summary>Asks for this install's advertising id; the answer (possibly empty) comes later.</summary>
    void GetAdid(Action<string> onAnswer);

    /// <summary>Asks whether the platform is enabled; the answer may come at once or later.</summary>
    void IsEnabled(Action<bool> onAnswer);

    void TrackEvent(AdjustEvent adjustEvent);

    void TrackAdRevenue(AdjustAdRevenue adRevenue);
}

public enum AdjustEnvironment
{
    Sandbox = 0,
    Production = 1,
}

/// <summary>How the platform is started: the app token, the environment and the two callbacks.</summary>
public sealed record AdjustConfig(string AppToken, AdjustEnvironment Environment)
{
    /// <summary>Called with the install's attribution whenever it becomes known or changes.</summary>
    public Action<AttributionRecord>? AttributionChanged { get; init; }

    /// <summary>Called when a session was reported, with the install's advertising id.</summary>
    public Action<AdjustSessionSuccess>? SessionSuccess { get; init; }
}

/// <summary>A session reported successfully.</summary>
public sealed record AdjustSessionSuccess(string? Adid);

/// <summary>One campaign event: its token and optional revenue.</summary>
public sealed record AdjustEvent(string EventToken)
{
    public double? Revenue { get; init; }

    public string? Currency { get; init; }
}

/// <summary>Revenue paid for one ad impression.</summary>
public sealed record AdjustAdRevenue(string Source, double Revenue, string Currency)
{
    public string? Network { get; init; }

    public string? AdUnit { get; init; }

    public string? Placement { get; init; }
}
