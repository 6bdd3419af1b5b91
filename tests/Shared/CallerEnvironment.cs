using System.Runtime.CompilerServices;

namespace Starhive.Testing.Shared;

/// <summary>
/// Forgets, as the test assembly loads, the caller's own settings for the game (its back-end, data
/// folders, locale; compiled into each test project): code under test that reads them in the test's
/// process then sees the same empty settings on every machine, and a test that needs one sets or
/// passes it itself. The display stays, for the window tests on a machine without Xvfb.
/// </summary>
internal static class CallerEnvironment
{
    private static readonly string[] Prefixes = ["STARHIVE_", "XDG_", "LC_"];

    private static readonly string[] Names = ["LANG", "LANGUAGE"];

#pragma warning disable CA2255 // a test assembly's own start, before any test reads the environment
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Forget()
    {
        foreach (string name in Environment.GetEnvironmentVariables().Keys.Cast<object>().Select(k => (string)k).ToList())
        {
            if (Array.Exists(Prefixes, p => name.StartsWith(p, StringComparison.Ordinal)) || Array.IndexOf(Names, name) >= 0)
            {
                Environment.SetEnvironmentVariable(name, null);
            }
        }
    }
}
