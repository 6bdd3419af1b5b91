/*
 * Describes one mediation network; GetMediationDictionaryFromSettings skips entries whose package
 * name is empty.
 */
namespace Config;

public sealed class MediationConfig
{
    public string Network { get; set; } = string.Empty;

    public string PackageName { get; set; } = string.Empty;

    public string Version { get; set; } = string.Empty;
}
