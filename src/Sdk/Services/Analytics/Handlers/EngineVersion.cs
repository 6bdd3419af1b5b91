/*
 * Forms the engine's version text once, when the type is initialized, for WithEngineVersion to
 * reuse.
 */
using System.Reflection;
using Engine;

namespace Services.Analytics.Handlers;

/// <summary>The engine's version text, as the analytics events report it.</summary>
public static class EngineVersion
{
    public static readonly string Text = Read();

    private static string Read()
    {
        var assembly = typeof(EngineContext).Assembly;
        // Falls back from the informational version to the assembly version, then to "0.0.0".
        string version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString()
            ?? "0.0.0";
        // Drops build metadata: "1.4.0+abc" gives "starhive-engine 1.4.0".
        int plus = version.IndexOf('+', StringComparison.Ordinal);
        return "starhive-engine " + (plus >= 0 ? version[..plus] : version);
    }
}
