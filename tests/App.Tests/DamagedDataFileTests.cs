using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace App.Tests;

/// <summary>
/// Each file the game keeps in its data directory, damaged in each way a disk, a tester or another
/// program can damage it, through the real executable: the run reaches the game and ends at once
/// when asked, with one warning naming the file, and the file is moved aside, kept or replaced as
/// it should be. A run that waits on a pipe is killed at the bound and fails.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed partial class DamagedDataFileTests : IDisposable
{
    private const int Unusable = 6;
    private const int AlreadyRunning = 7;
    private const int Interrupt = 2;

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private static readonly string[] Kinds = ["pipe", "folder", "truncated", "binary", "wrong type", "read-only"];

    private static readonly Dictionary<string, string> Valid = new(StringComparer.Ordinal)
    {
        ["prefs.json"] = "{\n  \"version\": 1,\n  \"values\": {\n    \"LevelIndex\": { \"type\": \"int\", \"value\": 3 }\n  }\n}\n",
        ["consent.json"] = "{\"choice\":\"rejected\",\"answeredAt\":\"2027-01-01T00:00:00.0000000Z\"}",
        ["OrvelloSettings.json"] = "{\"deviceId\":\"2e91ccad3cc2ad655ced35d1e158edc2\",\"source\":\"\",\"campaign\":\"\",\"creative\":\"\",\"tracker\":\"\",\"level\":1,\"stage\":0}",
        ["device-id"] = "2e91ccad3cc2ad655ced35d1e158edc2",
        ["test-ad-network.json"] = "{ \"fillRate\": 0.9 }",
        ["telemetry/quillon.log"] = "[Quillon] an earlier run\n",
        [".lock"] = string.Empty,
        ["prefs.json.tmp"] = "{\n  \"version\": 1,\n  \"values\": {}\n}\n",
    };

    private readonly string _root = Path.Combine(Path.GetTempPath(), "starhive-damaged-" + Guid.NewGuid().ToString("N"));

    public DamagedDataFileTests() => Directory.CreateDirectory(_root);

    private static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Starhive.dll");

    private static bool IsRoot => geteuid() == 0;

    /// <summary>
    /// What each damage leads to. moved: one warning naming the file and where it went, the damaged
    /// thing kept there; kept: no warning, the same bytes; replaced: no warning, a regular file
    /// saved anew; appended: no warning, the old bytes then this run's; gone: a leftover removed
    /// without a word; warned: one warning naming it, the same bytes; refused: the start ends with
    /// exit 6 and one line naming it, the thing left as it was.
    /// </summary>
    public static TheoryData<string, string> Files => new()
    {
        { "prefs.json", "refused refused moved moved moved replaced" },
        { "consent.json", "moved moved moved moved moved kept" },
        { "OrvelloSettings.json", "moved moved moved moved moved replaced" },
        { "device-id", "moved moved kept moved moved kept" },
        { "test-ad-network.json", "moved moved moved moved moved kept" },
        { "telemetry/quillon.log", "moved moved appended appended appended warned" },
        { ".lock", "moved moved kept kept kept kept" },
        { "prefs.json.tmp", "moved moved gone gone gone gone" },
    };

    [SkippableTheory]
    [MemberData(nameof(Files))]
    public void EachDamageOfAKeptFileGivesOneWarningAndTheGamePlays(string file, string outcomes)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes and file modes as on Linux");
        string[] expected = outcomes.Split(' ');

        // as root, file modes hold only without the override of file permissions, which setpriv(1) drops
        bool readOnlyHolds = !IsRoot || File.Exists("/usr/bin/setpriv");

        // the kinds of one file side by side: each its own folder and process
        var problems = new string[Kinds.Length];
        Parallel.For(0, Kinds.Length, new ParallelOptions { MaxDegreeOfParallelism = Kinds.Length }, i =>
            problems[i] = Kinds[i] == "read-only" && !readOnlyHolds ? string.Empty : Check(file, Kinds[i], expected[i]));

        var failed = problems.Where(p => p.Length > 0).ToList();
        Assert.True(failed.Count == 0, string.Join("\n\n", failed));
    }

    [Fact]
    public void ALockThatIsAFolderStillKeepsASecondInstanceOut()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "as on Linux");
        Skip.IfNot(GameRun.CanRestoreInterrupt, "the first instance must run until it is interrupted: needs env --default-signal");
        string dir = Path.Combine(_root, "shared");
        Directory.CreateDirectory(Path.Combine(dir, ".lock", "inside"));
        using var first = new GameRun(dir, readOnlyFiles: false);
        Assert.True(first.WaitForGame(), first.Describe());

        var second = ChildProcess.Run(ChildProcess.DotnetHost(), [ProgramPath, "--headless", "--frames", "5", "--data-dir", dir], new Dictionary<string, string?>(), Limit);

        Assert.True(second.ExitCode == AlreadyRunning, second.Describe());
        Assert.True(first.Stop(), first.Describe());
        Assert.True(first.ExitCode == 0, first.Describe());
        Assert.Single(WarningLines(first.Output), l => l.Contains(Path.Combine(dir, ".lock"), StringComparison.Ordinal));
        Assert.Single(Directory.GetDirectories(dir, ".lock.corrupt-*"));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Check(string file, string kind, string outcome)
    {
        string dir = Path.Combine(_root, file.Replace('/', '-') + "-" + kind.Replace(' ', '-'));
        string path = Path.Combine(dir, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        byte[] before = Damage(file, kind, path);
        string where = file + " as " + kind + " (expected: " + outcome + ")";

        using var run = new GameRun(dir, readOnlyFiles: kind == "read-only");
        bool reached = run.WaitForGame();
        bool stopped = run.Stop();
        string output = run.Output;
        var problems = new List<string>();
        void Expect(bool condition, string what)
        {
            if (!condition)
            {
                problems.Add(what);
            }
        }

        Expect(stopped, "the run did not end within " + Limit.TotalSeconds + " s");
        var warnings = WarningLines(output).ToList();
        var naming = warnings.Where(l => l.Contains(path, StringComparison.Ordinal)).ToList();
        string[] asides = Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, Path.GetFileName(path) is var name && name.EndsWith(".json", StringComparison.Ordinal) && name.Length > 5
            ? name[..^5] + ".corrupt-*.json"
            : name + ".corrupt-*");
        if (outcome == "refused")
        {
            Expect(run.ExitCode == Unusable, "exit code " + run.ExitCode + ", not " + Unusable);
            Expect(ErrorLines(output).Count(l => l.StartsWith("Starhive: cannot use the data directory: " + path, StringComparison.Ordinal)) == 1, "no one line naming the file");
            Expect(asides.Length == 0 && KindOf(path) == (kind == "pipe" ? "pipe" : "folder"), "the file was not left as it was");
            return Report(where, problems, output);
        }

        Expect(run.ExitCode == 0, "exit code " + run.ExitCode);
        Expect(reached, "the game was not reached");
        bool warnedOnce = outcome is "moved" or "warned";
        Expect(warnings.Count == (warnedOnce ? 1 : 0) && naming.Count == warnings.Count, "warnings: " + (warnings.Count == 0 ? "none" : string.Join(" | ", warnings)));
        switch (outcome)
        {
            case "moved":
                Expect(asides.Length == 1, asides.Length + " files set aside");
                if (asides.Length == 1)
                {
                    Expect(naming.Count == 1 && naming[0].Contains("moved to \"" + asides[0] + "\"", StringComparison.Ordinal), "the warning does not say where the file went");
                    Expect(KindOf(asides[0]) == Expected(kind), "what was set aside is " + KindOf(asides[0]));
                    Expect(before.Length == 0 || kind is "pipe" or "folder" || File.ReadAllBytes(asides[0]).SequenceEqual(before), "what was set aside lost its contents");
                }

                Expect(KindOf(path) is "missing" or "file", "the path now holds a " + KindOf(path));
                break;
            case "kept" or "warned":
                Expect(asides.Length == 0 && KindOf(path) == "file" && File.ReadAllBytes(path).SequenceEqual(before), "the file was not kept as it was");
                break;
            case "replaced":
                Expect(asides.Length == 0 && KindOf(path) == "file", "the file was not saved anew");
                break;
            case "appended":
                byte[] after = KindOf(path) == "file" ? File.ReadAllBytes(path) : [];
                Expect(asides.Length == 0 && after.Length > before.Length && after.AsSpan(0, before.Length).SequenceEqual(before), "this run's lines did not follow the old ones");
                break;
            case "gone":
                Expect(asides.Length == 0 && KindOf(path) == "missing", "the leftover is still there or was set aside");
                break;
            default:
                throw new ArgumentException("no such outcome: " + outcome, nameof(outcome));
        }

        return Report(where, problems, output);
    }

    private static string Report(string where, List<string> problems, string output) =>
        problems.Count == 0 ? string.Empty : where + ": " + string.Join("; ", problems) + "\n--- output ---\n" + output;

    private static string Expected(string kind) => kind switch
    {
        "pipe" => "pipe",
        "folder" => "folder",
        _ => "file",
    };

    /// <summary>Puts the damage in place; gives the bytes written (none for a pipe or a folder).</summary>
    private static byte[] Damage(string file, string kind, string path)
    {
        byte[] valid = Encoding.UTF8.GetBytes(Valid[file]);
        byte[] bytes = kind switch
        {
            "truncated" => valid[..(valid.Length / 2)],
            "binary" => [0xFF, 0xFE, 0x00, 0x9C, 0x81, 0x07, 0x00, 0xC3, 0x28, 0x1B, 0xFF],
            "wrong type" => Encoding.UTF8.GetBytes(file == "device-id" ? "{\"id\": 5}" : "[1, 2, 3]"),
            "read-only" => valid,
            _ => [],
        };
        switch (kind)
        {
            case "pipe":
                Assert.True(TestSupport.NamedPipe.TryCreate(path), "mkfifo failed");
                break;
            case "folder":
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            default:
                File.WriteAllBytes(path, bytes);
                if (kind == "read-only")
                {
                    File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                }

                break;
        }

        return bytes;
    }

    private static string KindOf(string path)
    {
        if (Directory.Exists(path))
        {
            return "folder";
        }

        if (!File.Exists(path))
        {
            return "missing";
        }

        // told apart by stat(1), not by the code under test
        var stat = ChildProcess.Run("stat", ["-c", "%F", path], new Dictionary<string, string?>(), Limit);
        return stat.StandardOutput.Contains("fifo", StringComparison.Ordinal) ? "pipe" : "file";
    }

    private static IEnumerable<string> WarningLines(string output) =>
        output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(l => l.StartsWith("warning: ", StringComparison.Ordinal));

    private static IEnumerable<string> ErrorLines(string output) =>
        output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [GeneratedRegex(@"^Level \d+ started")]
    private static partial Regex LevelStarted();

    [DllImport("libc", SetLastError = false)]
    private static extern uint geteuid();

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// One unbounded headless run: it plays until it is interrupted (Ctrl-C), so the test waits for
    /// the game itself, not for a number of frames. (env and setpriv exec the game: the process
    /// started is the game's.)
    /// </summary>
    private sealed class GameRun : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _output = new();
        private static readonly Lazy<bool> RestoreInterrupt = new(() =>
            ChildProcess.Run("env", ["--default-signal=INT", "true"], new Dictionary<string, string?>(), Limit).ExitCode == 0);

        private readonly ManualResetEventSlim _inGame = new();

        public GameRun(string dir, bool readOnlyFiles)
        {
            // a process started in the background of a shell (a suite run beside another) ignores
            // Ctrl-C, and so would the game it starts: env(1) gives the game the default back. Where
            // env cannot, the run is bounded instead, long enough for a start on a busy machine.
            string[] game = CanRestoreInterrupt
                ? ["env", "--default-signal=INT", ChildProcess.DotnetHost(), ProgramPath, "--headless", "--data-dir", dir]
                : [ChildProcess.DotnetHost(), ProgramPath, "--headless", "--frames", "6000", "--data-dir", dir];

            // as root, file modes hold only without the override of file permissions
            string[] command = readOnlyFiles && IsRoot ? ["/usr/bin/setpriv", "--bounding-set", "-dac_override,-dac_read_search", .. game] : game;
            _process = ChildProcess.Start(command[0], command[1..], new Dictionary<string, string?>(), OnLine, OnLine);
        }

        /// <summary>Whether runs go on until interrupted (see the constructor).</summary>
        public static bool CanRestoreInterrupt => RestoreInterrupt.Value;

        public int ExitCode => _process.HasExited ? _process.ExitCode : -1;

        public string Output
        {
            get
            {
                lock (_output)
                {
                    return _output.ToString();
                }
            }
        }

        /// <summary>Whether a level started before the bound (false too when the run ended first).</summary>
        public bool WaitForGame()
        {
            var until = DateTime.UtcNow + Limit;
            while (!_inGame.Wait(TimeSpan.FromMilliseconds(50)))
            {
                if (_process.HasExited || DateTime.UtcNow > until)
                {
                    return _inGame.IsSet;
                }
            }

            return true;
        }

        /// <summary>Interrupts the run as Ctrl-C would and waits for its end; false when it does not end within the bound (it is then killed).</summary>
        public bool Stop()
        {
            if (CanRestoreInterrupt && !_process.HasExited)
            {
                kill(_process.Id, Interrupt);
            }

            if (_process.WaitForExit(Limit))
            {
                _process.WaitForExit();
                return true;
            }

            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
            return false;
        }

        public string Describe() => "exit code " + ExitCode + "\n--- output ---\n" + Output;

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }

            _process.Dispose();
            _inGame.Dispose();
        }

        private void OnLine(string line)
        {
            lock (_output)
            {
                _output.AppendLine(line);
            }

            if (LevelStarted().IsMatch(line))
            {
                _inGame.Set();
            }
        }
    }
}
