using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// What a child process of a test inherits: the caller's own settings for the game (its back-end,
/// display, data folders, locale) are removed, so a test sees the same child on every machine
/// and sets what it needs itself.
/// </summary>
public static class ChildEnvironment
{
    private static readonly string[] Prefixes = ["STARHIVE_", "XDG_"];

    private static readonly string[] Names = ["DISPLAY", "WAYLAND_DISPLAY", "LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE"];

    /// <summary>Removes the caller's game, display and locale settings from <paramref name="start"/>'s environment.</summary>
    public static void Scrub(ProcessStartInfo start)
    {
        ArgumentNullException.ThrowIfNull(start);
        var environment = start.Environment;
        foreach (string key in environment.Keys.ToList())
        {
            if (Array.Exists(Prefixes, p => key.StartsWith(p, StringComparison.Ordinal)) || Array.IndexOf(Names, key) >= 0)
            {
                environment.Remove(key);
            }
        }
    }
}
