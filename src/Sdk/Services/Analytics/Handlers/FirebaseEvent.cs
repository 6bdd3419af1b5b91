using Platform.FirebaseAnalytics;

namespace Services.Analytics.Handlers;

/// <summary>A Firebase event as queued before Firebase is ready: its name and its parameters in order.</summary>
public readonly record struct FirebaseEvent(string Name, Parameter[] Parameters);
