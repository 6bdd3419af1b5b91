/*
 * Carries the scene name, message and stack trace that OrvelloDebug fills in for an engine
 * exception and serialises to JSON for the event.
 */
using System.Text.Json.Serialization;

namespace OrvelloSpace;

/// <summary>The context of an "engine_exception" event.</summary>
public sealed class OrvelloEngineException
{
    [JsonPropertyName("scene")]
    public string Scene { get; set; } = string.Empty;

    [JsonPropertyName("exception")]
    public string Exception { get; set; } = string.Empty;

    [JsonPropertyName("stackTrace")]
    public string StackTrace { get; set; } = string.Empty;
}
