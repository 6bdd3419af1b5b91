/*
 * Starts the built program as a child process, waits for a text on its standard error, sends a
 * signal, then checks the exit code, the messages and the files in the data directory. Running
 * wraps one such process: callbacks gather its output under locks while the test thread polls.
 * WaitFor comes before Signals.Send, so that the signal lands at a known point of play, and
 * WaitForExit comes before the exit code is read. The window tests take their environment from
 * WindowEnvironment and return early when it gives null.
 */
using System.Diagnostics;
using System.Text;
using Engine.Storage;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// Ctrl-C (SIGINT) and SIGTERM sent to the real program, headless and in a window: it closes as the
/// window's close button does (the store saved, the telemetry flushed, the frame statistics printed),
/// at once and with exit code 0, and the next process on the same data directory goes on from the file.
/// A window that loses the focus saves the store too.
/// </summary>
[Collection(DesktopWindowCollection.Name)]
public sealed class SignalCloseTests : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(90);

    // generous for a loaded machine; the close itself takes milliseconds
    private static readonly TimeSpan CloseLimit = TimeSpan.FromSeconds(60);

    private readonly XvfbDisplay _display;
    private readonly ITestOutputHelper _output;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starhive-signal-" + Guid.NewGuid().ToString("N"));

    public SignalCloseTests(XvfbDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
        Directory.CreateDirectory(_dir);
        // Signal handling is inherited when a process starts, so this has to run before the first
        // child does.
        Signals.LetChildrenHearInterrupts();
    }

    private static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Starhive.dll");

    /// <summary>
    /// Both runs of a test share this directory, which is how the second finds what the first
    /// saved. The constructor creates only its parent, so the program makes this one itself.
    /// </summary>
    private string Data => Path.Combine(_dir, "data");

    [Theory]
    [InlineData(Signals.Interrupt)]
    [InlineData(Signals.Terminate)]
    public void ASignalInAHeadlessRunSavesAndFlushesAndTheNextProcessGoesOnFromTheFile(int signal)
    {
        var headless = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["STARHIVE_BACKEND"] = null };

        // the bot wins level 5: the milestone is paid for once, and only the store remembers it
        using (var first = Running.Start(headless, _output, "--headless", "--bot", "--level", "5", "--data-dir", Data))
        {
            first.WaitFor("[CPA sh_lvl05]", StartLimit);
            Signals.Send(first.Id, signal);
            first.WaitForExit(CloseLimit);

            Assert.True(first.ExitCode == ExitCodes.Ok, first.Describe());
            Assert.Contains("Starhive: interrupted; progress is saved.", first.Errors, StringComparison.Ordinal);
        }

        // Read after the process has ended, so the value comes from what the close left on disk.
        Assert.Equal(1, new JsonPreferenceStore(Data).GetInt("AdjustCpaTracker.Events.sh_lvl05"));
        Assert.Contains("\"token\":\"sh_lvl05\"", File.ReadAllText(Path.Combine(Data, "telemetry", "adjust.jsonl")), StringComparison.Ordinal);

        using var second = Running.Start(headless, _output, "--headless", "--bot", "--level", "5", "--data-dir", Data);
        // The last assert is about a line that must be absent, which means something only once
        // this run has got as far as this text.
        second.WaitFor("Item card shown", StartLimit);
        Signals.Send(second.Id, Signals.Terminate);
        second.WaitForExit(CloseLimit);

        Assert.True(second.ExitCode == ExitCodes.Ok, second.Describe());
        Assert.DoesNotContain("[CPA sh_lvl05]", second.Errors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(Signals.Interrupt)]
    [InlineData(Signals.Terminate)]
    public void ASignalInTheWindowClosesAsTheCloseButtonDoes(int signal)
    {
        if (WindowEnvironment() is not { } env)
        {
            // xunit counts this early return as a pass; only the test output tells that it was
            // skipped.
            return;
        }

        using var run = Running.Start(env, _output, "--consent", "reject", "--frame-stats", "--level", "3", "--data-dir", Data);
        run.WaitFor("Level 3 started", StartLimit);
        Signals.Send(run.Id, signal);
        run.WaitForExit(CloseLimit);

        Assert.True(run.ExitCode == ExitCodes.Ok, run.Describe());
        Assert.Contains("Starhive: interrupted; progress is saved.", run.Errors, StringComparison.Ordinal);
        Assert.Contains("startup_ms=", run.Errors, StringComparison.Ordinal);
        // The stored index counts from zero, so level 3 is kept as 2.
        Assert.Equal(2, new JsonPreferenceStore(Data).GetInt("LevelIndex"));
        Assert.Contains("\"kind\":\"start\"", File.ReadAllText(Path.Combine(Data, "telemetry", "adjust.jsonl")), StringComparison.Ordinal);
    }

    [Fact]
    public void AWindowThatLosesTheFocusSavesTheStore()
    {
        if (WindowEnvironment() is not { } env)
        {
            return;
        }

        if (XvfbDisplay.FindOnPath("xdotool") is not { } xdotool || XvfbDisplay.FindOnPath("xwininfo") is not { } xwininfo)
        {
            _output.WriteLine("SKIPPED: xdotool and xwininfo move the focus in this test; install them to run it.");
            return;
        }

        using var run = Running.Start(env, _output, "--consent", "reject", "--level", "3", "--data-dir", Data);
        run.WaitFor("Level 3 started", StartLimit);
        string window = Tool(env, xdotool, "search", "--name", "^Starhive$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        // The line reads like "xwininfo: Window id: 0x1e7 (the root window)"; split at spaces, its
        // element 3 is the id, here 0x1e7.
        string root = Tool(env, xwininfo, "-root").Split('\n').Single(l => l.Contains("Window id:", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[3];
        string prefs = Path.Combine(Data, "prefs.json");

        // the file is taken away while the game has the focus; losing the focus writes it again (a
        // focus given and taken between two frames is never seen, so the round is tried again)
        var clock = Stopwatch.StartNew();
        bool saved = false;
        while (!saved)
        {
            // Looked at once a round, so the last round may run a little past the limit.
            Assert.True(clock.Elapsed < StartLimit, "Losing the focus never saved the store: " + run.Describe());
            Tool(env, xdotool, "windowfocus", "--sync", window);
            // Deleted only after the game has the focus, so a file found later was written after
            // this point. Deleting a file that is not there does nothing, which covers a round
            // that follows one without a save.
            File.Delete(prefs);
            Tool(env, xdotool, "windowfocus", root);
            var round = Stopwatch.StartNew();
            // The condition stores each reading in saved, so finding the file ends both loops.
            // After 5 seconds without it the outer loop gives the focus and takes it away again.
            while (!(saved = File.Exists(prefs)) && round.Elapsed < TimeSpan.FromSeconds(5))
            {
                Thread.Sleep(20);
            }
        }

        // Checked while the game still runs, so that the save at the close cannot stand in for the
        // one at the loss of focus.
        Assert.Equal(2, new JsonPreferenceStore(Data).GetInt("LevelIndex"));
        Signals.Send(run.Id, Signals.Terminate);
        run.WaitForExit(CloseLimit);
        Assert.True(run.ExitCode == ExitCodes.Ok, run.Describe());
    }

    public void Dispose()
    {
        try
        {
            // A missing directory also raises an IOException and is passed over; an
            // UnauthorizedAccessException would still fail the test.
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // left for the system's temp cleaning
        }
    }

    /// <summary>
    /// Needs the environment the game was started with, so that the tool talks to the same display.
    /// A non-zero exit code fails the test with the tool's output.
    /// </summary>
    private static string Tool(IReadOnlyDictionary<string, string?> env, string program, params string[] args)
    {
        var run = ChildProcess.Run(program, args, env, TimeSpan.FromSeconds(30));
        Assert.True(run.ExitCode == 0, program + " " + string.Join(' ', args) + ": " + run.Describe());
        return run.StandardOutput;
    }

    /// <summary>The environment of a run in the test's X display, or null (the test skipped) when there is none.</summary>
    private Dictionary<string, string?>? WindowEnvironment()
    {
        if (_display.Name is null)
        {
            // continuous integration installs Xvfb: there, a missing display is a failure, not a skip
            Assert.True(Environment.GetEnvironmentVariable("CI") is null, "No X display for the window test: " + _display.Problem);
            _output.WriteLine("SKIPPED: no X display for the window test (" + _display.Problem + "); install Xvfb to run it.");
            return null;
        }

        var env = new Dictionary<string, string?> { ["DISPLAY"] = _display.Name, ["WAYLAND_DISPLAY"] = null, ["STARHIVE_BACKEND"] = null };
        // Makes Mesa render in software on a display the fixture started itself; one that was
        // already there keeps its own driver.
        if (_display.StartedHere)
        {
            env["LIBGL_ALWAYS_SOFTWARE"] = "1";
        }

        return env;
    }

    /// <summary>The program running, its standard error gathered as it comes.</summary>
    private sealed class Running : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Both buffers are filled by the output callbacks and read by the test thread, so each is
        /// used only under a lock on itself.
        /// </summary>
        private readonly StringBuilder _errors = new();
        private readonly StringBuilder _output = new();
        private readonly ITestOutputHelper _log;

        private Running(IReadOnlyDictionary<string, string?> env, ITestOutputHelper log, string[] args)
        {
            _log = log;
            Assert.True(File.Exists(ProgramPath), ProgramPath + " is missing");
            _process = ChildProcess.Start(ChildProcess.DotnetHost(), [ProgramPath, .. args], env, line => Add(_output, line), line => Add(_errors, line));
        }

        public int Id => _process.Id;

        /// <summary>
        /// Process.ExitCode throws while the process runs; -1 lets Describe be called at any time.
        /// </summary>
        public int ExitCode => _process.HasExited ? _process.ExitCode : -1;

        public string Errors
        {
            get
            {
                lock (_errors)
                {
                    return _errors.ToString();
                }
            }
        }

        public static Running Start(IReadOnlyDictionary<string, string?> env, ITestOutputHelper log, params string[] args) => new(env, log, args);

        /// <summary>
        /// Searches all of standard error since the start, so a text that came before the call
        /// counts too. Standard output is not searched. A program that ends early fails the test at
        /// once instead of using up the limit.
        /// </summary>
        public void WaitFor(string text, TimeSpan limit)
        {
            var clock = Stopwatch.StartNew();
            while (!Errors.Contains(text, StringComparison.Ordinal))
            {
                Assert.False(_process.HasExited, "The program ended before \"" + text + "\": " + Describe());
                Assert.True(clock.Elapsed < limit, "No \"" + text + "\" within " + limit + ": " + Describe());
                Thread.Sleep(20);
            }
        }

        public void WaitForExit(TimeSpan limit)
        {
            // The overload with a limit can return while redirected output is still arriving. The
            // second call, without a limit, waits for the end of both streams, so asserts on
            // Errors see the whole text.
            Assert.True(_process.WaitForExit(limit), "Still running " + limit + " after the signal: " + Describe());

            // the output readers drain
            _process.WaitForExit();
            _log.WriteLine(Describe());
        }

        public string Describe()
        {
            // Errors takes the second lock inside this one. That cannot deadlock, because Add
            // holds only one of them at a time.
            lock (_output)
            {
                return $"exit code {ExitCode}\n--- stdout ---\n{_output}\n--- stderr ---\n{Errors}";
            }
        }

        public void Dispose()
        {
            try
            {
                // Reached with the process still running when an assert failed midway; the whole
                // tree is killed so that no game outlives its test.
                if (!_process.HasExited)
                {
                    _process.Kill(entireProcessTree: true);
                    _process.WaitForExit(10_000);
                }
            }
            catch (InvalidOperationException)
            {
                // it ended just now
            }

            _process.Dispose();
        }

        private static void Add(StringBuilder sb, string line)
        {
            lock (sb)
            {
                sb.AppendLine(line);
            }
        }
    }
}
