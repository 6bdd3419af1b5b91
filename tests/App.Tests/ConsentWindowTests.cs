using System.Text;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// The consent question in the real program's window: the first run asks over the loader (the
/// dialog's screenshot is looked at), a click on Accept lets the game start and is remembered, and
/// the next run goes straight to the game.
/// </summary>
[Collection(DesktopWindowCollection.Name)]
public sealed class ConsentWindowTests : IDisposable
{
    // the centres of the Accept and Reject buttons, side by side, in the 540 × 960 window
    private const int AcceptX = 172;
    private const int RejectX = 367;
    private const int AcceptY = 755;

    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);

    private readonly XvfbDisplay _display;
    private readonly ITestOutputHelper _output;
    private readonly string _dir;

    public ConsentWindowTests(XvfbDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
        _dir = Path.Combine(Path.GetTempPath(), "starhive-consent-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
    }

    private static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Starhive.dll");

    private string Data => Path.Combine(_dir, "data");

    [Fact]
    public void TheFirstRunAsksOverTheLoaderAnAcceptLetsTheGameStartAndTheNextRunGoesStraightThrough()
    {
        if (_display.Name is null)
        {
            Assert.True(Environment.GetEnvironmentVariable("CI") is null, "No X display for the window test: " + _display.Problem);
            _output.WriteLine("SKIPPED: no X display for the window test (" + _display.Problem + "); install Xvfb to run it.");
            return;
        }

        if (XvfbDisplay.FindOnPath("xdotool") is not { } xdotool)
        {
            Assert.True(Environment.GetEnvironmentVariable("CI") is null, "xdotool is needed to click in the window");
            _output.WriteLine("SKIPPED: xdotool is not installed, so nothing can click in the window.");
            return;
        }

        // 1: the dialog is up over the loader when the bounded run ends; nothing is answered yet
        string dialogShot = Path.Combine(_dir, "dialog.png");
        var first = Run(["--frames", "150", "--screenshot", dialogShot], untilLine: null, onLine: null);
        Assert.Contains("CMP consent status : Required", first.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Level 1 started", first.Output, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(Data, "consent.json")), "an unanswered dialog was remembered");
        var dialog = PngImage.Load(dialogShot);
        AssertDialog(dialog);

        // 2: a click on Accept; the game scene starts and the answer is kept
        bool clicked = false;
        using var answered = new ManualResetEventSlim();
        var second = Run([], untilLine: "Level 1 started", onLine: (line, env) =>
        {
            if (line.Contains("CMP consent granted", StringComparison.Ordinal))
            {
                answered.Set();
            }

            if (!clicked && line.Contains("CMP consent status : Required", StringComparison.Ordinal))
            {
                clicked = true;

                // the form loads for a moment after the status line, on a busy machine for longer: a click
                // that came before it is tried again until the answer is in
                var clock = System.Diagnostics.Stopwatch.StartNew();
                do
                {
                    Click(xdotool, env);
                }
                while (!answered.Wait(TimeSpan.FromSeconds(5)) && clock.Elapsed < RunTimeout);
            }
        });
        Assert.True(clicked, "the dialog never came up: " + second.Output);
        Assert.Contains("CMP consent granted", second.Output, StringComparison.Ordinal);
        Assert.Contains("Level 1 started", second.Output, StringComparison.Ordinal);
        Assert.Contains("\"accepted\"", File.ReadAllText(Path.Combine(Data, "consent.json")), StringComparison.Ordinal);

        // 3: straight through, no dialog
        string gameShot = Path.Combine(_dir, "game.png");
        var third = Run(["--frames", "240", "--screenshot", gameShot], untilLine: null, onLine: null);
        Assert.Contains("CMP consent status : Obtained", third.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Required", third.Output, StringComparison.Ordinal);
        Assert.Contains("Level 1 started", third.Output, StringComparison.Ordinal);
        Assert.True(BlueFace(PngImage.Load(gameShot), AcceptX) < 12, "the dialog is still on screen in the second run");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // left for the system's temp cleaning
        }
    }

    /// <summary>Accept and Reject side by side with the same blue face (neither answer pushed), over a dimmed loader, with a title above them.</summary>
    private void AssertDialog(PngImage image)
    {
        int accept = BlueFace(image, AcceptX);
        int reject = BlueFace(image, RejectX);
        _output.WriteLine("button face pixels: accept " + accept + ", reject " + reject);
        Assert.True(accept >= 12, "no Accept button where the dialog draws it");
        Assert.InRange(reject, accept - 3, accept + 3);

        // the title row holds light text on the dark card
        int bright = 0;
        for (int x = 60; x < 480; x++)
        {
            for (int y = 300; y < 340; y++)
            {
                if (Brightness(image.Pixel(x, y)) > 200)
                {
                    bright++;
                }
            }
        }

        _output.WriteLine("title pixels: " + bright);
        Assert.InRange(bright, 400, 8000);

        // the loader behind is dimmed: the corner is darker than the bare loader's star field would be
        Assert.True(Brightness(image.Pixel(5, 955)) < 40, "the backdrop is not dimmed");
    }

    /// <summary>How many points across a button's face, above its caption, show the answers' blue.</summary>
    private static int BlueFace(PngImage image, int centreX)
    {
        int blue = 0;
        for (int dx = -80; dx <= 80; dx += 10)
        {
            uint p = image.Pixel(centreX + dx, AcceptY - 20);
            int r = (int)(p >> 24), g = (int)((p >> 16) & 0xFF), b = (int)((p >> 8) & 0xFF);
            if (b > 150 && b > g + 40 && r < 90)
            {
                blue++;
            }
        }

        return blue;
    }

    private static double Brightness(uint p) => ((p >> 24) + ((p >> 16) & 0xFF) + ((p >> 8) & 0xFF)) / 3.0;

    private void Click(string xdotool, IReadOnlyDictionary<string, string?> env)
    {
        // the form loads for a moment after the status line; the press is held over a few frames
        Thread.Sleep(1500);
        string window = Tool(xdotool, env, "search", "--sync", "--name", "^Starhive$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? string.Empty;
        Assert.False(string.IsNullOrEmpty(window), "the window was not found");
        Tool(xdotool, env, "mousemove", "--window", window, AcceptX.ToString(System.Globalization.CultureInfo.InvariantCulture), AcceptY.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(200);
        Tool(xdotool, env, "mousedown", "1");
        Thread.Sleep(250);
        Tool(xdotool, env, "mouseup", "1");
    }

    private string Tool(string program, IReadOnlyDictionary<string, string?> env, params string[] args)
    {
        var run = ChildProcess.Run(program, args, env, TimeSpan.FromSeconds(60));
        _output.WriteLine("xdotool " + string.Join(' ', args) + " -> " + run.ExitCode + " " + run.StandardOutput.Trim() + run.StandardError.Trim());
        return run.StandardOutput;
    }

    private Dictionary<string, string?> ChildEnvironment()
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = _display.Name, ["WAYLAND_DISPLAY"] = null };
        if (_display.StartedHere)
        {
            env["LIBGL_ALWAYS_SOFTWARE"] = "1";
        }

        return env;
    }

    /// <summary>Runs the program; with <paramref name="untilLine"/> it is ended once that line was printed.</summary>
    private (int ExitCode, string Output) Run(string[] args, string? untilLine, Action<string, IReadOnlyDictionary<string, string?>>? onLine)
    {
        Assert.True(File.Exists(ProgramPath), $"{ProgramPath} is missing");
        var env = ChildEnvironment();
        var output = new StringBuilder();
        using var seen = new ManualResetEventSlim();
        void Line(string line)
        {
            lock (output)
            {
                output.AppendLine(line);
            }

            if (untilLine is not null && line.Contains(untilLine, StringComparison.Ordinal))
            {
                seen.Set();
            }

            // clicks happen off the reader's thread, so the output keeps flowing
            if (onLine is not null)
            {
                ThreadPool.QueueUserWorkItem(_ => onLine(line, env));
            }
        }

        using var process = ChildProcess.Start(ChildProcess.DotnetHost(), [ProgramPath, "--seed", "3", "--data-dir", Data, .. args], env, Line, Line);
        int exit;
        if (untilLine is not null)
        {
            bool found = seen.Wait(RunTimeout);
            Thread.Sleep(500);
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
            exit = found ? 0 : -1;
        }
        else
        {
            exit = process.WaitForExit(RunTimeout) ? process.ExitCode : -1;
            process.WaitForExit();
        }

        string text;
        lock (output)
        {
            text = output.ToString();
        }

        _output.WriteLine("--- run " + string.Join(' ', args) + " exit " + exit + "\n" + text);
        Assert.Equal(0, exit);
        return (exit, text);
    }
}
