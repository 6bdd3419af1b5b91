using System.ComponentModel;
using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace App;

/// <summary>
/// The runtime settings under which "simulate" keeps every core busy, and which the window game
/// must not have. Both are read only when the runtime starts, so the command starts itself again
/// with them (about 0.05 s) unless its environment already names them:
/// <list type="bullet">
/// <item>the server collector's dynamic adaptation off: it starts with one heap and a small
/// allocation budget, so fifteen threads building a scene per run collected 150 times in the long
/// report, each collection stopping every thread and waiting for the slowest one to arrive (a
/// thread the machine's other work preempts stretches it to seconds); with one heap per core from
/// the start the same report collects about 15 times. The window keeps the adaptation, which holds
/// its heap small;</item>
/// <item>no call-counting delay: the runtime waits until no new method has been compiled for
/// 0.1 s before it starts counting calls towards optimised code, and fifteen threads starting their
/// first runs keep compiling new methods, so they stayed on the unoptimised code most of a short
/// simulation;</item>
/// <item>a method is recompiled optimised after 200 calls instead of 30: one background thread does
/// all that compiling, and with 30 it had some 2,600 methods queued, the lukewarm among the hot,
/// for most of a short simulation.</item>
/// </list>
/// </summary>
internal static class SimulateRuntime
{
    /// <summary>The environment variables of the settings and their values.</summary>
    internal static readonly IReadOnlyList<KeyValuePair<string, string>> Settings =
    [
        new("DOTNET_GCDynamicAdaptationMode", "0"),
        new("DOTNET_TC_CallCountingDelayMs", "0"),
        new("DOTNET_TC_CallCountThreshold", "200"),
    ];

    /// <summary>The environment variable of the collector's heap count (a hexadecimal number, as the runtime reads it).</summary>
    internal const string HeapCountVariable = "DOTNET_GCHeapCount";

    /// <summary>
    /// The collector's settings for runs on fewer threads than the machine has cores: one heap a
    /// thread instead of one a core (each heap keeps an allocation budget of its own, so one thread
    /// on fifteen heaps held 330 MB where one heap holds a tenth of it), not tied to the first cores.
    /// Empty without "--threads" or with as many threads as cores. The last "--threads" counts, as
    /// on the command line; a value the command line will refuse sets nothing.
    /// </summary>
    internal static IReadOnlyList<KeyValuePair<string, string>> HeapSettings(IReadOnlyList<string> args, int processors)
    {
        int? threads = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg == "--")
            {
                break;
            }

            string? value = arg == "--threads" ? (i + 1 < args.Count ? args[i + 1] : null)
                : arg.StartsWith("--threads=", StringComparison.Ordinal) || arg.StartsWith("--threads:", StringComparison.Ordinal) ? arg["--threads=".Length..]
                : null;
            if (value is not null)
            {
                threads = int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= Simulate.MaxThreads ? n : null;
            }
        }

        if (threads is not int count || count >= processors)
        {
            return [];
        }

        return
        [
            new(HeapCountVariable, count.ToString("X", System.Globalization.CultureInfo.InvariantCulture)),
            new("DOTNET_GCNoAffinitize", "1"),
        ];
    }

    /// <summary>True when this process was started with every setting named (with any value: one set by hand is kept).</summary>
    internal static bool InEffect(Func<string, string?> environment) => Settings.All(s => environment(s.Key) is not null);

    /// <summary>
    /// The program and arguments that start this executable again with <paramref name="args"/>;
    /// null when the executable cannot be found.
    /// </summary>
    internal static (string Program, string[] Arguments)? SelfCommand(string? processPath, string? entryAssembly, IReadOnlyList<string> args)
    {
        if (string.IsNullOrEmpty(processPath))
        {
            return null;
        }

        // "dotnet Starhive.dll ...": the host needs the assembly again; the app host is the program itself
        string name = processPath[(processPath.LastIndexOfAny(['/', '\\']) + 1)..];
        if (name.Equals("dotnet", StringComparison.OrdinalIgnoreCase) || name.Equals("dotnet.exe", StringComparison.OrdinalIgnoreCase))
        {
            return string.IsNullOrEmpty(entryAssembly) ? null : (processPath, [entryAssembly, .. args]);
        }

        return (processPath, [.. args]);
    }

    /// <summary>Names, to the simulator, the build of the game that starts it (see <see cref="BuildId"/>).</summary>
    internal const string BuildVariable = "STARHIVE_SIMULATOR_BUILD";

    /// <summary>
    /// What the game's own code was compiled from: the module version ids of the engine, the game and
    /// the bot, which a deterministic compilation derives from their contents. A simulator published
    /// from other sources would play other games, so it is used only when its ids are the same.
    /// </summary>
    internal static string BuildId() =>
        string.Join(',', new[] { typeof(Engine.EngineContext), typeof(Game.GameManager), typeof(Bot.LevelRunner) }
            .Select(type => type.Assembly.ManifestModule.ModuleVersionId.ToString("N")));

    /// <summary>Names the simulator to use instead of the one published with the game; empty to use none.</summary>
    internal const string SimulatorVariable = "STARHIVE_SIMULATOR";

    /// <summary>The simulator to run: the one <see cref="SimulatorVariable"/> names, else the one published with the game, if any.</summary>
    internal static string? ChosenSimulator(Func<string, string?> environment, string baseDirectory) =>
        environment(SimulatorVariable) is { } chosen ? (chosen.Length == 0 ? null : chosen) : SimulatorPath(baseDirectory);

    /// <summary>
    /// Whether this processor runs the simulator's code: on x64 it is compiled for AVX2, FMA and the
    /// bit-manipulation instructions that come with them, and an older processor would only be told
    /// so by the simulator as it failed; the game then simulates without it.
    /// </summary>
    internal static bool ProcessorRunsSimulator() =>
        RuntimeInformation.ProcessArchitecture != Architecture.X64
        || (Avx2.IsSupported && Fma.IsSupported && Bmi1.IsSupported && Bmi2.IsSupported && Lzcnt.IsSupported);

    /// <summary>The simulator published into <paramref name="baseDirectory"/>'s "simulator" folder; null when there is none.</summary>
    internal static string? SimulatorPath(string baseDirectory)
    {
        string path = Path.Combine(baseDirectory, "simulator", OperatingSystem.IsWindows() ? "Starhive.exe" : "Starhive");
        return File.Exists(path) ? path : null;
    }

    /// <summary>
    /// Runs "simulate" with <paramref name="args"/> in a new process with the settings added to the
    /// environment, sharing this one's console streams, and returns its exit code: in the simulator
    /// (this program compiled ahead of time) when one of this build was published with it, otherwise
    /// in this executable started again; null when no such process could be started (the caller then
    /// runs the command itself).
    /// </summary>
    internal static int? RunWithSettings(IReadOnlyList<string> args)
    {
        if (ChosenSimulator(Environment.GetEnvironmentVariable, AppContext.BaseDirectory) is { } simulator && ProcessorRunsSimulator())
        {
            int? code = RunChild(simulator, args, new(BuildVariable, BuildId()));
            if (code is null)
            {
                Console.Error.WriteLine($"Starhive: simulate: cannot start the simulator {simulator}; simulating without it");
            }
            else if (code != ExitCodes.SimulatorFromAnotherBuild)
            {
                return code;
            }
        }

        return SelfCommand(Environment.ProcessPath, Assembly.GetEntryAssembly()?.Location, args) is { } self
            ? RunChild(self.Program, self.Arguments, null)
            : null;
    }

    private static int? RunChild(string program, IReadOnlyList<string> arguments, KeyValuePair<string, string>? extra)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (string arg in arguments)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var setting in Settings.Concat(HeapSettings(arguments, Environment.ProcessorCount)))
        {
            start.Environment.TryAdd(setting.Key, setting.Value);
        }

        if (extra is { } variable)
        {
            start.Environment[variable.Key] = variable.Value;
        }

        // Ctrl+C from the terminal reaches the child as well, which stops its runs; this process
        // waits for it, and ends it only if it is still running a few seconds later (the signal
        // was then sent to this process alone). A request to terminate ends the child at once:
        // nothing of a simulation is kept until its report.
        // A request that comes while the child is being started (it may exist before Start
        // returns) is kept, and carried out as soon as the child is known.
        Process? running = null;
        bool terminated = false;
        ConsoleCancelEventHandler keepWaiting = (_, e) =>
        {
            e.Cancel = true;
            _ = Task.Delay(InterruptGrace).ContinueWith(_ => End(Volatile.Read(ref running)), TaskScheduler.Default);
        };
        Console.CancelKeyPress += keepWaiting;
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            Interlocked.Exchange(ref terminated, true);
            End(Volatile.Read(ref running));
        });
        try
        {
            using var child = Process.Start(start);
            if (child is null)
            {
                return null;
            }

            Interlocked.Exchange(ref running, child);
            if (Volatile.Read(ref terminated))
            {
                End(child);
            }

            child.WaitForExit();
            return child.ExitCode;
        }
        catch (Win32Exception)
        {
            return null;
        }
        finally
        {
            Console.CancelKeyPress -= keepWaiting;
        }
    }

    private static readonly TimeSpan InterruptGrace = TimeSpan.FromSeconds(5);

    private static void End(Process? child)
    {
        try
        {
            if (child is { HasExited: false })
            {
                child.Kill(entireProcessTree: true);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception)
        {
            // it ended on its own meanwhile
        }
    }
}
