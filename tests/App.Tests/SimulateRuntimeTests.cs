/*
 * Checks how the simulate command chooses a program and runtime settings and starts itself again
 * under them. Some tests call SimulateRuntime directly with paths, lookup functions or a folder,
 * and need no process. The others run the built Starhive.dll through ChildProcess, with the
 * variables in SimulateRuntime.Settings mapped to null, and judge it by exit code, output and
 * child processes. Tests tied to Linux return early elsewhere, and so pass there without checking
 * anything.
 */
using System.Diagnostics;
using System.Globalization;

namespace App.Tests;

/// <summary>"simulate" runs under the runtime settings of its own, in a process it starts for them.</summary>
public sealed class SimulateRuntimeTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Starhive.dll");

    /// <summary>
    /// Columns are the process path, the entry assembly, then the expected program and arguments.
    /// The Windows row is also tried on other systems, where Path does not treat a backslash as a
    /// separator.
    /// </summary>
    public static TheoryData<string?, string?, string?, string[]?> SelfCommands => new()
    {
        // the host runs the assembly: it is named again
        { "/usr/share/dotnet/dotnet", "/opt/starhive/Starhive.dll", "/usr/share/dotnet/dotnet", ["/opt/starhive/Starhive.dll", "simulate", "--runs", "2"] },
        { @"C:\Program Files\dotnet\dotnet.exe", @"C:\starhive\Starhive.dll", @"C:\Program Files\dotnet\dotnet.exe", [@"C:\starhive\Starhive.dll", "simulate", "--runs", "2"] },

        // the app host is the program itself
        { "/opt/starhive/Starhive", "/opt/starhive/Starhive.dll", "/opt/starhive/Starhive", ["simulate", "--runs", "2"] },

        // nothing to start: the command runs in this process
        { null, "/opt/starhive/Starhive.dll", null, null },
        { "/usr/share/dotnet/dotnet", null, null, null },
    };

    [Theory]
    [MemberData(nameof(SelfCommands))]
    public void TheCommandStartsThisExecutableAgainWithTheSameArguments(string? processPath, string? entryAssembly, string? program, string[]? arguments)
    {
        var self = SimulateRuntime.SelfCommand(processPath, entryAssembly, ["simulate", "--runs", "2"]);

        // With no command to start, self is null and both sides come out as null, which is what
        // the last two rows expect.
        Assert.Equal(program, self?.Program);
        Assert.Equal(arguments, self?.Arguments);
    }

    [Fact]
    public void TheSettingsCountAsInEffectOnlyWhenEveryOneIsNamed()
    {
        var all = SimulateRuntime.Settings.ToDictionary(s => s.Key, s => s.Value);
        Assert.True(SimulateRuntime.InEffect(all.GetValueOrDefault));
        // The value plays no part: "1" for each name counts as in effect even where the setting's
        // own value differs. The next check names the first setting alone, which is not enough.
        Assert.True(SimulateRuntime.InEffect(name => all.ContainsKey(name) ? "1" : null));
        Assert.False(SimulateRuntime.InEffect(name => name == SimulateRuntime.Settings[0].Key ? "0" : null));
        Assert.False(SimulateRuntime.InEffect(_ => null));
    }

    [Fact]
    public void ASimulationRunsWithAFixedHeapCountAndTheSameReport()
    {
        string[] args = [ProgramPath, "simulate", "--levels", "1", "--runs", "2", "--threads", "2", "--runtime-stats"];
        var unset = SimulateRuntime.Settings.ToDictionary(s => s.Key, string? (_) => null);
        // Every setting is named here, so the command takes them as in effect and does not replace
        // the "1", which stands for the adapting heap count checked below.
        var byHand = SimulateRuntime.Settings.ToDictionary(s => s.Key, string? (s) => s.Key == "DOTNET_GCDynamicAdaptationMode" ? "1" : s.Value);
        unset[SimulateRuntime.HeapCountVariable] = null;

        var relaunched = ChildProcess.Run(ChildProcess.DotnetHost(), args, unset, Limit);
        var kept = ChildProcess.Run(ChildProcess.DotnetHost(), args, byHand, Limit);

        Assert.True(relaunched.ExitCode == 0, relaunched.Describe());
        Assert.True(kept.ExitCode == 0, kept.Describe());
        Assert.Contains("GC server (fixed heap count)", relaunched.StandardError, StringComparison.Ordinal);
        // A heap count is set only when there are fewer threads than cores, so with one or two
        // processors "--threads 2" yields no count to look for.
        if (Environment.ProcessorCount > 2)
        {
            // two threads need two heaps, not one a core
            Assert.Contains("GC server (fixed heap count), 2 heaps", relaunched.StandardError, StringComparison.Ordinal);
        }

        // a setting given by hand is kept
        Assert.Contains("GC server (adapting heap count)", kept.StandardError, StringComparison.Ordinal);
        Assert.Contains("Simulated 2 runs (good bot): level 1", relaunched.StandardOutput, StringComparison.Ordinal);
        // The heap statistics go to standard error, so the two reports can be compared whole
        // although the runs used different heap modes.
        Assert.Equal(kept.StandardOutput, relaunched.StandardOutput);
    }

    [Fact]
    public void TheCommandsErrorAndExitCodeComeOnceFromTheStartedProcess()
    {
        var unset = SimulateRuntime.Settings.ToDictionary(s => s.Key, string? (_) => null);

        var run = ChildProcess.Run(ChildProcess.DotnetHost(), [ProgramPath, "simulate", "--levels", "3-x", "--runs", "1"], unset, Limit);

        Assert.True(run.ExitCode == ExitCodes.Usage, run.Describe());
        // Had both the first process and the one it started reported the bad level range, two
        // lines would match here.
        var errors = run.StandardError.Split('\n').Where(l => l.StartsWith("Starhive: simulate: --levels", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 1, run.Describe());
        Assert.Empty(run.StandardOutput);
    }

    [Fact]
    public void ATerminateSentToTheCommandAloneEndsTheSimulationItStarted()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var unset = SimulateRuntime.Settings.ToDictionary(s => s.Key, string? (_) => null);
        using var parent = ChildProcess.Start(ChildProcess.DotnetHost(),
            [ProgramPath, "simulate", "--levels", "1-30", "--runs", "1000", "--threads", "2", "--no-progress"], unset, _ => { }, _ => { });
        try
        {
            // A process id is not 0, so the 0 from FirstOrDefault means "no child yet" and WaitFor
            // keeps asking.
            int child = WaitFor(() => ChildrenOf(parent.Id).FirstOrDefault(), "the simulation's own process");

            // The signal goes to the parent's id alone, so the child's end has to come about
            // through the parent.
            using (var kill = Process.Start("kill", ["-TERM", parent.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }

            Assert.True(parent.WaitForExit(TimeSpan.FromSeconds(60)), "the command kept running after a terminate");
            // The probe is turned round: 0 while the child's /proc entry exists, 1 once it is
            // gone.
            WaitFor(() => Directory.Exists("/proc/" + child) ? 0 : 1, "the simulation's process to end");
        }
        finally
        {
            if (!parent.HasExited)
            {
                parent.Kill(entireProcessTree: true);
            }
        }
    }

    [Fact]
    public void TheSimulatorIsTheOneNamedElseTheOnePublishedWithTheGame()
    {
        string folder = Directory.CreateTempSubdirectory("starhive-simulator-").FullName;
        try
        {
            Assert.Null(SimulateRuntime.ChosenSimulator(_ => null, folder));
            Directory.CreateDirectory(Path.Combine(folder, "simulator"));
            string published = Path.Combine(folder, "simulator", OperatingSystem.IsWindows() ? "Starhive.exe" : "Starhive");
            File.WriteAllText(published, string.Empty);

            Assert.Equal(published, SimulateRuntime.ChosenSimulator(_ => null, folder));
            // The published file exists by now, so this shows that the named simulator comes
            // first. Nothing creates /opt/other, so the name is returned without the file being
            // there.
            Assert.Equal("/opt/other", SimulateRuntime.ChosenSimulator(name => name == SimulateRuntime.SimulatorVariable ? "/opt/other" : null, folder));
            Assert.Null(SimulateRuntime.ChosenSimulator(name => name == SimulateRuntime.SimulatorVariable ? string.Empty : null, folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// With exit code 0 the simulator's answer stands and nothing is simulated here. With
    /// SimulatorFromAnotherBuild the command runs the simulation itself and still ends with 0; the
    /// script's line is in the output either way.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(ExitCodes.SimulatorFromAnotherBuild, true)]
    public void TheSimulatorGetsTheCommandTheSettingsAndTheBuildAndOneOfAnotherBuildIsPassedBy(int simulatorExit, bool simulatedHere)
    {
        if (!OperatingSystem.IsLinux() || !SimulateRuntime.ProcessorRunsSimulator())
        {
            return;
        }

        // a stand-in simulator that tells what it was given
        string folder = Directory.CreateTempSubdirectory("starhive-simulator-").FullName;
        try
        {
            string script = Path.Combine(folder, "simulator.sh");
            File.WriteAllText(script, $"#!/bin/sh\necho \"simulator: $* build=$STARHIVE_SIMULATOR_BUILD heaps=$DOTNET_GCDynamicAdaptationMode\"\nexit {simulatorExit}\n");
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // The settings start out as null, so the "heaps=0" in the script's output must have
            // been put there by the command.
            var environment = SimulateRuntime.Settings.ToDictionary(s => s.Key, string? (_) => null);
            environment[SimulateRuntime.SimulatorVariable] = script;

            var run = ChildProcess.Run(ChildProcess.DotnetHost(), [ProgramPath, "simulate", "--levels", "1", "--runs", "1", "--threads", "1"], environment, Limit);

            Assert.True(run.ExitCode == 0, run.Describe());
            Assert.Contains($"simulator: simulate --levels 1 --runs 1 --threads 1 build={SimulateRuntime.BuildId()} heaps=0", run.StandardOutput, StringComparison.Ordinal);
            Assert.Equal(simulatedHere, run.StandardOutput.Contains("Simulated 1 run (good bot): level 1", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Linux lists a child under the thread that started it, so the lists of all the threads are
    /// joined. The file check skips a thread that has no such list. The ids in a list are separated
    /// by spaces.
    /// </summary>
    private static IEnumerable<int> ChildrenOf(int pid) =>
        Directory.EnumerateDirectories("/proc/" + pid + "/task")
            .Select(task => Path.Combine(task, "children"))
            .Where(File.Exists)
            .SelectMany(file => File.ReadAllText(file).Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Select(id => int.Parse(id, CultureInfo.InvariantCulture));

    /// <summary>
    /// Asks every 50 ms and returns the first value other than 0, so a probe must use 0 for "not
    /// yet". After 60 seconds it throws, naming what it waited for; the time is looked at between
    /// probes, so a probe that blocks can stretch the wait.
    /// </summary>
    private static int WaitFor(Func<int> probe, string what)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            int value = probe();
            if (value != 0)
            {
                return value;
            }

            Thread.Sleep(50);
        }

        throw new TimeoutException("Timed out waiting for " + what + ".");
    }
}
