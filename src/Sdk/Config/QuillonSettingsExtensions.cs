/*
 * Flattens the iOS and Google Play mediation lists into one map. Both lists must hold at least one
 * entry, otherwise the call throws and the caller gets no partial map.
 */
namespace Config;

/// <summary>Helpers for build tooling.</summary>
public static class QuillonSettingsExtensions
{
    /// <summary>Package name → version of every mediation network, iOS first, Google Play overriding.</summary>
    public static Dictionary<string, string> GetMediationDictionaryFromSettings(this AppRegistrySettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (settings.Config.Ios.Mediations.Length == 0)
        {
            throw new InvalidOperationException("No iOS mediation networks found in settings. Ask Vantorel team to add them.");
        }

        Add(map, settings.Config.Ios.Mediations);
        if (settings.Config.Android.GooglePlay.Mediations.Length == 0)
        {
            throw new InvalidOperationException("No android mediation networks found in settings. Ask Vantorel team to add them.");
        }

        // Added second so that its versions win: a package at "1.0" for iOS and "2.0" here ends as
        // "2.0".
        Add(map, settings.Config.Android.GooglePlay.Mediations);
        return map;
    }

    private static void Add(Dictionary<string, string> map, MediationConfig[] mediations)
    {
        foreach (var mediation in mediations)
        {
            if (!string.IsNullOrEmpty(mediation.PackageName))
            {
                // The indexer overwrites where Dictionary.Add would throw, so a package listed
                // twice keeps its last version.
                map[mediation.PackageName] = mediation.Version;
            }
        }
    }
}
