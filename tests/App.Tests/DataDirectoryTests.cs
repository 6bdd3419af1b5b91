/*
 * Runs the game as a child process against data directories that are malformed, unreadable,
 * read-only, full or already in use, and judges it by its exit code, its standard error and the
 * files it leaves. Play and PlayWithoutOverride wait for the child to end within Limit, while
 * Start leaves an instance running so that the lock can be tested. The helpers build their folders
 * below one root in the temp directory. Dispose takes that root down in a fixed order: mounts,
 * then permissions, then the tree. Cases that need Unix file modes, root or a mount are skipped
 * where the machine cannot provide them.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace App.Tests;

/// <summary>
/// Data directories the game cannot use, or can only read, through the real executable: each ends
/// in one line naming the path and the reason with its own exit code, or plays on with a warning,
/// never a stack trace.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataDirectoryTests : IDisposable
{
    private const int Unusable = 6;
    private const int AlreadyRunning = 7;
    /// <summary>
    /// Written before a run and compared as exact text after it, so even an equivalent store in
    /// another layout counts as a change.
    /// </summary>
    private const string ValidStore = "{\n  \"version\": 1,\n  \"values\": {\n    \"LevelIndex\": { \"type\": \"int\", \"value\": 3 }\n  }\n}\n";
    private const string NotSaving = "Progress is not being saved";

    /// <summary>
    /// Bounds both a child's whole run and the wait for the first instance's store.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so the GUID keeps cases and
    /// parallel runs out of each other's folders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "starhive-datadir-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Folders on which Mount succeeded; Dispose must unmount them before it deletes the tree.
    /// </summary>
    private readonly List<string> _mounts = [];

    public DataDirectoryTests() => Directory.CreateDirectory(_root);

    private static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Starhive.dll");

    /// <summary>
    /// The platform test comes first, so libc is called on Linux only; elsewhere this is false even
    /// for a superuser.
    /// </summary>
    private static bool IsRoot => OperatingSystem.IsLinux() && geteuid() == 0;

    /// <summary>
    /// The labels select the arms of the switch below. The last one has no arm of its own and falls
    /// to the default, so a new label needs an arm or it would run as the path-under-a-file case.
    /// </summary>
    public static TheoryData<string> UnusableCases => ["a file", "an empty path", "a device", "a name over 255 bytes", "prefs.json is a folder", "a path under a file"];

    [Theory]
    [MemberData(nameof(UnusableCases))]
    public void AFolderThatCannotBeUsedEndsWithOneLineAndItsExitCode(string kind)
    {
        (string dir, string reason) = kind switch
        {
            "a file" => (Touch("plain-file"), "is not a folder"),
            "an empty path" => (string.Empty, "the data directory path is empty"),
            "a device" => ("/dev/null", "is not a folder"),
            "a name over 255 bytes" => (Path.Combine(_root, new string('n', 300)), "more than the 255 a file system allows"),
            "prefs.json is a folder" => (FolderWithPrefsFolder(), "prefs.json: is a folder, not the preference file"),
            _ => (Path.Combine(Touch("blocker"), "data"), "the folder cannot be made"),
        };

        // None of these cases rests on permission bits, so root meets the same refusal and plain
        // Play will do.
        var run = Play(dir);

        Assert.True(run.ExitCode == Unusable, run.Describe());
        // ErrorLines drops blank lines, so this demands exactly one line of text.
        string line = Assert.Single(ErrorLines(run));
        Assert.StartsWith("Starhive: cannot use the data directory: ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        // .NET begins each stack frame with "at", so this text would betray a stack trace.
        Assert.DoesNotContain(" at ", run.StandardError, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void AnUnreadablePreferenceFileIsNamedWithItsReason()
    {
        string dir = Folder("unreadable");
        string prefs = Path.Combine(dir, "prefs.json");
        File.WriteAllText(prefs, ValidStore);
        // No bits at all: even the owner cannot open the file, and only root's override could.
        File.SetUnixFileMode(prefs, UnixFileMode.None);

        var run = PlayWithoutOverride(dir);

        Assert.True(run.ExitCode == Unusable, run.Describe());
        Assert.Contains(prefs + ": the preference file cannot be read", Assert.Single(ErrorLines(run)), StringComparison.Ordinal);
    }

    [SkippableFact]
    public void ACorruptFileInAReadOnlyFolderIsRefusedAndLeftAsItIs()
    {
        string dir = Folder("ro-corrupt");
        string prefs = Path.Combine(dir, "prefs.json");
        File.WriteAllText(prefs, "{ not json");
        // Comes after the file is written, because a folder without its write bit takes no new
        // entries.
        MakeReadOnly(dir);

        var run = PlayWithoutOverride(dir);

        Assert.True(run.ExitCode == Unusable, run.Describe());
        Assert.Contains("is not a valid store", Assert.Single(ErrorLines(run)), StringComparison.Ordinal);
        Assert.Equal("{ not json", File.ReadAllText(prefs));
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void AReadOnlyFolderPlaysOnWithAWarningAndKeepsItsFile(bool withValidFile)
    {
        // The flag becomes part of the name, giving ro-True and ro-False.
        string dir = Folder("ro-" + withValidFile);
        string prefs = Path.Combine(dir, "prefs.json");
        if (withValidFile)
        {
            File.WriteAllText(prefs, ValidStore);
        }

        MakeReadOnly(dir);

        // --level writes at once: once a crash, now a warning
        var run = PlayWithoutOverride(dir, "--level", "6", "--frames", "240");

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains(NotSaving, run.StandardError, StringComparison.Ordinal);
        Assert.Contains("Level 6 started", run.StandardError, StringComparison.Ordinal);
        // no exception was logged ("exception: " opens such a line); an error line may name one
        Assert.DoesNotContain("\nexception:", "\n" + run.StandardError, StringComparison.Ordinal);
        if (withValidFile)
        {
            Assert.Equal(ValidStore, File.ReadAllText(prefs));
        }
        else
        {
            // With no file to begin with, none may appear, not even an empty one.
            Assert.False(File.Exists(prefs));
        }
    }

    [SkippableFact]
    public void AFullDiskPlaysOnWithAWarningAndKeepsTheLastGoodFile()
    {
        Skip.IfNot(IsRoot && File.Exists("/bin/mount"), "mounting a tiny tmpfs needs root and mount(8)");
        string dir = Folder("full");
        // Even root can be refused here, for instance in a container without the right to mount.
        Skip.IfNot(Mount(dir), "this machine does not allow mounting a tmpfs");
        // The order matters: a store written before the mount would be hidden beneath it, and one
        // written after FillUp would find no room.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), ValidStore);
        FillUp(dir);

        // A full disk stops root as well, so the override of file permissions need not be dropped.
        var run = Play(dir, "--level", "6", "--frames", "240");

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains(NotSaving, run.StandardError, StringComparison.Ordinal);
        Assert.Contains("Level 6 started", run.StandardError, StringComparison.Ordinal);
        Assert.Equal(ValidStore, File.ReadAllText(Path.Combine(dir, "prefs.json")));
        // A failed save must not leave its half-written temporary file behind.
        Assert.False(File.Exists(Path.Combine(dir, "prefs.json.tmp")));
    }

    [Fact]
    public void ASecondInstanceOnTheSameFolderSaysSoAndExitsWithItsOwnCode()
    {
        string dir = Folder("shared");
        using var first = Start(dir);
        WaitForLock(first, dir);

        // Both runs happen while the first instance is alive: one shares its folder and must be
        // refused, the other has its own and must play, which shows that the lock belongs to the
        // folder and not to the machine.
        var second = Play(dir);
        var elsewhere = Play(Folder("other"));

        Assert.True(second.ExitCode == AlreadyRunning, second.Describe());
        Assert.Equal("Starhive: already running with this data directory: " + dir, Assert.Single(ErrorLines(second)));
        Assert.True(elsewhere.ExitCode == 0, elsewhere.Describe());

        // Kill gives the process no chance to clean up, and WaitForExit makes sure it is gone
        // before its folder is tried again.
        first.Kill();
        first.WaitForExit();

        // the lock goes with the process, however it ended
        var after = Play(dir);
        Assert.True(after.ExitCode == 0, after.Describe());
    }

    public void Dispose()
    {
        // Unmounting comes first, since a mount point cannot be removed while something is mounted
        // on it.
        foreach (string mount in _mounts)
        {
            Run("/bin/umount", mount);
        }

        if (Directory.Exists(_root))
        {
            foreach (string dir in Directory.GetDirectories(_root, "*", SearchOption.AllDirectories))
            {
                // Deleting an entry needs write permission on its parent folder, which
                // MakeReadOnly took away.
                File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }

            try
            {
                // A leftover that raises an IOException must not turn a finished test into a
                // failure.
                Directory.Delete(_root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// The extra arguments follow the fixed ones, so a caller's --frames 240 stands after the
    /// default --frames 30.
    /// </summary>
    private static ChildResult Play(string dir, params string[] more) =>
        ChildProcess.Run(ChildProcess.DotnetHost(), [ProgramPath, "--headless", "--frames", "30", "--data-dir", dir, .. more], new Dictionary<string, string?>(), Limit);

    /// <summary>As <see cref="Play"/>, where file permissions hold: root would read and write through them, so it runs without that power.</summary>
    private static ChildResult PlayWithoutOverride(string dir, params string[] more)
    {
        if (!IsRoot)
        {
            Skip.If(OperatingSystem.IsWindows(), "the permission cases use Unix file modes");
            return Play(dir, more);
        }

        Skip.IfNot(File.Exists("/usr/bin/setpriv"), "as root, permission cases need setpriv(1) to drop the override of file permissions");
        // The two capabilities let root ignore file modes. Taken out of the bounding set, they are
        // not regained when the game is executed, so the mode bits bind it although it still runs
        // as root.
        string[] args = ["--bounding-set", "-dac_override,-dac_read_search", ChildProcess.DotnetHost(), ProgramPath, "--headless", "--frames", "30", "--data-dir", dir, .. more];
        return ChildProcess.Run("/usr/bin/setpriv", args, new Dictionary<string, string?>(), Limit);
    }

    private static IEnumerable<string> ErrorLines(ChildResult run) =>
        run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static Process Start(string dir)
    {
        var info = new ProcessStartInfo(ChildProcess.DotnetHost()) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        TestSupport.ChildEnvironment.Scrub(info);
        // So many frames that the instance is still running when the test kills it.
        foreach (string a in new[] { ProgramPath, "--headless", "--frames", "100000000", "--data-dir", dir })
        {
            info.ArgumentList.Add(a);
        }

        var p = Process.Start(info)!;
        // The empty handlers with the two Begin calls drain the pipes; a child that fills an
        // unread pipe blocks on its next write.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    // the first instance holds the lock once it has written its store
    private static void WaitForLock(Process first, string dir)
    {
        // Polls every 50 ms and fails early if the child has ended, instead of waiting out the
        // whole limit.
        var until = DateTime.UtcNow + Limit;
        while (!File.Exists(Path.Combine(dir, "prefs.json")))
        {
            Assert.False(first.HasExited, "the first instance ended early");
            Assert.True(DateTime.UtcNow < until, "the first instance did not start");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Without the write bit no entry can be created, renamed or removed, while read and execute
    /// still let files inside be opened. The files keep their own modes.
    /// </summary>
    private static void MakeReadOnly(string dir) =>
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);

    private static void FillUp(string dir)
    {
        using var filler = new FileStream(Path.Combine(dir, "filler"), FileMode.Create);
        // At most 16 such blocks fit in the 64k that Mount allows, and the store already takes
        // some of that room.
        var block = new byte[4096];
        try
        {
            while (true)
            {
                filler.Write(block);
                // Pushes the block out of the stream's buffer, so that a lack of space shows up
                // inside this loop.
                filler.Flush(flushToDisk: true);
            }
        }
        catch (IOException)
        {
            // the disk is full
        }
    }

    private bool Mount(string dir)
    {
        if (Run("/bin/mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir) != 0)
        {
            return false;
        }

        // Recorded only after success, so Dispose does not try to unmount a plain folder.
        _mounts.Add(dir);
        return true;
    }

    private static int Run(string program, params string[] args) =>
        ChildProcess.Run(program, args, new Dictionary<string, string?>(), Limit).ExitCode;

    private string Folder(string name)
    {
        string dir = Path.Combine(_root, name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    private string FolderWithPrefsFolder()
    {
        string dir = Folder("prefs-folder");
        Directory.CreateDirectory(Path.Combine(dir, "prefs.json"));
        return dir;
    }

    /// <summary>
    /// Makes a one-character file and returns its path, to stand where a folder is expected.
    /// </summary>
    private string Touch(string name)
    {
        string path = Path.Combine(_root, name);
        File.WriteAllText(path, "x");
        return path;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern uint geteuid();
}
