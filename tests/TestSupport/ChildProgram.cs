namespace TestSupport;

/// <summary>Where a test finds the dotnet host and a test program built beside it.</summary>
public static class ChildProgram
{
    /// <summary>The dotnet host that runs the tests (so the child uses the same runtime).</summary>
    public static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host))
        {
            return host;
        }

        string? current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            return current;
        }

        return "dotnet";
    }

    /// <summary>
    /// The assembly of a test program built with the calling test project (a project reference that
    /// does not reference its assembly) into its own output folder, which mirrors the test project's:
    /// the same path with <paramref name="testProject"/> replaced by <paramref name="programProject"/>.
    /// </summary>
    public static string SiblingAssembly(string testProject, string programProject, string assemblyFile)
    {
        string here = AppContext.BaseDirectory;
        var candidates = new List<string> { Path.Combine(here, assemblyFile) };
        string[] parts = Path.TrimEndingDirectorySeparator(here).Split(Path.DirectorySeparatorChar);
        int project = Array.LastIndexOf(parts, testProject);
        if (project >= 0)
        {
            parts[project] = programProject;
            candidates.Add(Path.Combine(string.Join(Path.DirectorySeparatorChar, parts), assemblyFile));
        }

        return candidates.FirstOrDefault(File.Exists)
            ?? throw new FileNotFoundException("The test program " + assemblyFile + " is not built; looked for " + string.Join(" and ", candidates)
                + ". Build tests/" + programProject + " (building " + testProject + " does it).");
    }

    /// <summary>
    /// For the child: cancels <paramref name="stop"/> once a redirected standard input reaches its
    /// end, i.e. when the parent has gone, so a child whose test died does not run on.
    /// </summary>
    public static void StopWhenParentGoes(CancellationTokenSource stop)
    {
        ArgumentNullException.ThrowIfNull(stop);
        if (!Console.IsInputRedirected)
        {
            return;
        }

        var watcher = new Thread(() =>
        {
            while (Console.In.Read() >= 0)
            {
            }

            stop.Cancel();
        })
        {
            IsBackground = true,
        };
        watcher.Start();
    }
}
