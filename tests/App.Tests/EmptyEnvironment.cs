namespace App.Tests;

/// <summary>An environment with no variables set, for code that reads the caller's: a test never depends on them.</summary>
internal static class EmptyEnvironment
{
    public static string? Lookup(string name) => null;
}
