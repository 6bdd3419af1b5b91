namespace Platform.StoreReview;

/// <summary>A review flow handed out by the store, to be launched once.</summary>
public sealed record ReviewFlow(string Id);
