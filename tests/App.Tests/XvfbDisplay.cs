using System.Diagnostics;
using System.Runtime.InteropServices;

namespace App.Tests;

/// <summary>
/// An X display for window tests: a private Xvfb server started for the test run (and stopped
/// after it), or the one in DISPLAY where Xvfb is not installed. <see cref="Name"/> is null when
/// neither exists.
/// </summary>
public sealed partial class XvfbDisplay : IDisposable
{
    private const int SigTerm = 15;

    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private readonly Process? _server;

    public XvfbDisplay()
    {
        // a private server first: the caller's own display may be any size, busy or gone
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            string? existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrWhiteSpace(existing))
            {
                Name = existing;
                return;
            }

            Problem = "Xvfb is not installed and DISPLAY is not set";
            return;
        }

        // -displayfd 1: the server picks a free display number and prints it once it accepts clients
        var info = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1024x1280x24", "-nolisten", "tcp", "-noreset" })
        {
            info.ArgumentList.Add(arg);
        }

        var server = Process.Start(info) ?? throw new InvalidOperationException("Could not start Xvfb.");
        var errors = new System.Text.StringBuilder();
        server.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartTimeout) || string.IsNullOrWhiteSpace(line.Result) || server.HasExited)
        {
            Stop(server);
            lock (errors)
            {
                Problem = "Xvfb did not start: " + errors.ToString().Trim();
            }

            return;
        }

        _server = server;
        Name = ":" + line.Result.Trim();
        StartedHere = true;
    }

    /// <summary>The display to pass in DISPLAY, or null when there is none.</summary>
    public string? Name { get; }

    /// <summary>Whether this fixture started the server (software OpenGL only).</summary>
    public bool StartedHere { get; }

    /// <summary>Why there is no display.</summary>
    public string? Problem { get; }

    /// <summary>
    /// The environment of a program run in this display, or null (the test is skipped, and says
    /// so) when there is none; under continuous integration a missing display fails the test.
    /// </summary>
    public Dictionary<string, string?>? WindowEnvironment(Xunit.Abstractions.ITestOutputHelper output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (Name is null)
        {
            Assert.True(Environment.GetEnvironmentVariable("CI") is null, "No X display for the window test: " + Problem);
            output.WriteLine("SKIPPED: no X display for the window test (" + Problem + "); install Xvfb to run it.");
            return null;
        }

        var env = new Dictionary<string, string?> { ["DISPLAY"] = Name, ["WAYLAND_DISPLAY"] = null, ["STARHIVE_BACKEND"] = null };
        if (StartedHere)
        {
            env["LIBGL_ALWAYS_SOFTWARE"] = "1";
        }

        return env;
    }

    public static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    public void Dispose()
    {
        if (_server is not null)
        {
            Stop(_server);
        }
    }

    private static void Stop(Process p)
    {
        try
        {
            // a terminated server removes its socket and lock file; a killed one leaves them behind
            if (!p.HasExited && (Kill(p.Id, SigTerm) != 0 || !p.WaitForExit(10_000)))
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
            // already gone
        }

        p.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
