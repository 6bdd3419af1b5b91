namespace Services.Analytics.Handlers;

/// <summary>The events logged before Firebase was ready, in logging order; one per game (in its engine's registry).</summary>
public sealed class FirebaseEventQueue
{
    public List<FirebaseEvent> Events { get; } = [];
}
