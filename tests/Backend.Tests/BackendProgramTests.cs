/*
 * Runs the back-end's own executable as a child process and judges it from outside, by its exit
 * code and what it prints. Both theories go through Start, which builds the command line and
 * environment and hands back a ChildRun that collects the two output streams while the test waits.
 * One theory waits for the child to exit by itself; the other polls the collected text until the
 * banner is there and leaves ending the child to Dispose. The data folder is declared before the
 * child, so it is disposed after the child has been stopped.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using TestSupport;

namespace Backend.Tests;

/// <summary>The back-end's executable: what it says and how it exits on the command lines that must not start it.</summary>
public sealed partial class BackendProgramTests
{
    /// <summary>
    /// Bounds the wait for an exit, the polling for the banner and the wait after a kill, so a
    /// child that hangs fails its test instead of blocking the run.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// In these rows 2 goes with options that are malformed or contradict each other, 3 with an
    /// address the rules refuse, 1 with a start that fails later. Port 0 asks the system for any
    /// free port.
    /// </summary>
    public static TheoryData<string[], bool, int, string> Refused => new()
    {
        // arguments ({data} is a fresh folder, with a file named a-file), STARHIVE_BACKEND_TOKEN set, exit code, what standard error says
        { ["--host", "::ffff:zz"], false, 2, "--host must be an IP address written in full" },
        { ["--urls", "http://127.0.0.1:0", "--port", "0"], false, 2, "give either --urls or --host and --port" },
        { ["--host", "0.0.0.0", "--port", "0"], false, 3, "with the packaged development token" },
        { ["--host", "0.0.0.0", "--port", "0"], true, 3, "needs a certificate" },
        { ["--urls", "http://0.0.0.0:0"], true, 3, "pass --insecure-http" },

        // 192.0.2.1 is kept for documentation: no machine has it, so binding fails without any traffic
        { ["--host", "192.0.2.1", "--port", "0", "--insecure-http"], true, 1, "could not listen on http://192.0.2.1:0: " },
        { ["--port", "0", "--config", "{data}"], false, 1, "is a directory, not a regular file" },
        { ["--urls", "https://127.0.0.1:0", "--cert", "{data}/server.pfx"], false, 1, "certificate not found" },
        { ["--port", "0", "--data", "{data}/a-file"], false, 1, "the store cannot be opened" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task RefusedCommandLineExitsWithItsCodeAndReasonAndNoStackTrace(string[] args, bool token, int exitCode, string reason)
    {
        // The folder exists only once the test runs, so the rows carry {data} and it is replaced
        // here: with the folder /tmp/x, {data}/a-file becomes /tmp/x/a-file.
        using var data = new TempDirectory();
        File.WriteAllText(data.File("a-file"), "not a folder");
        // The default --data goes first: the row with its own --data expects the later one to
        // count.
        using var run = Start(new[] { "--data", data.Path }.Concat(args.Select(a => a.Replace("{data}", data.Path, StringComparison.Ordinal))), token);
        using var limit = new CancellationTokenSource(Limit);
        // If the child starts serving instead of refusing, this wait is cancelled after the limit
        // and throws, and disposing the run kills the child.
        await run.Process.WaitForExitAsync(limit.Token);

        string errors = run.Errors();
        // Assert.True rather than Assert.Equal, so that the failure message can carry the child's
        // standard error.
        Assert.True(exitCode == run.Process.ExitCode, "exit " + run.Process.ExitCode + ", not " + exitCode + ": " + errors);
        Assert.Contains(reason, errors, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", errors, StringComparison.Ordinal);
        Assert.DoesNotMatch(StackFrame(), errors + run.Output());
    }

    /// <summary>
    /// The first row gives an IPv4 address mapped into IPv6 and expects it bound and shown in its
    /// plain IPv4 form. A null warning also stands for a loopback address in the checks.
    /// </summary>
    public static TheoryData<string[], bool, string, string?> Started => new()
    {
        // arguments, STARHIVE_BACKEND_TOKEN set, the host bound, the warning on standard error
        { ["--host", "::ffff:127.0.0.1", "--port", "0"], false, "127.0.0.1", null },
        { ["--urls", "http://127.0.0.1:0"], false, "127.0.0.1", null },
        { ["--host", "0.0.0.0", "--port", "0", "--insecure-http"], true, "0.0.0.0", "warning: serving plain HTTP beyond loopback (--insecure-http)" },
    };

    [Theory]
    [MemberData(nameof(Started))]
    public async Task BannerGivesTheAddressActuallyBound(string[] args, bool token, string host, string? warning)
    {
        using var data = new TempDirectory();

        // an endpoint in Kestrel's own settings would bind beyond loopback behind the back-end's rules: it is not used
        using var run = Start([.. args, "--data", data.Path], token, ("Kestrel__Endpoints__Extra__Url", "http://0.0.0.0:0"));
        using var limit = new CancellationTokenSource(Limit);
        // the banner's last line, and the warning (standard error is read apart from standard output)
        while (!run.Output().Contains("  the game:", StringComparison.Ordinal)
            || (warning is not null && !run.ErrorsSoFar().Contains(warning, StringComparison.Ordinal)))
        {
            // Checked on each turn, so a child that dies early fails at once with its own errors
            // rather than at the time limit.
            Assert.False(run.Process.HasExited, "the back-end exited: " + run.Errors());
            await Task.Delay(50, limit.Token);
        }

        var banner = Banner().Match(run.Output());
        Assert.True(banner.Success, run.Output());

        string port = banner.Groups["port"].Value;
        Assert.Equal(host, banner.Groups["host"].Value);
        Assert.NotEqual("0", port);
        Assert.Equal("http://127.0.0.1:" + port + "/", banner.Groups["local"].Value);
        // The line about the bearer token must be there exactly when the row expects a warning,
        // and be absent on loopback.
        Assert.Equal(warning is not null, run.Output().Contains("every path but /remoteConfig needs a bearer token", StringComparison.Ordinal));
        Assert.DoesNotContain("own-token-of-this-machine", run.Output() + run.ErrorsSoFar(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The steps on the environment are ordered: inherited settings are removed, then the token is
    /// set, then the caller's extras, which would otherwise be removed too. The caller owns the
    /// ChildRun and must dispose it.
    /// </summary>
    private static ChildRun Start(IEnumerable<string> args, bool token, params (string Name, string Value)[] environment)
    {
        // Redirecting streams and changing the environment both require UseShellExecute to be
        // false.
        var start = new ProcessStartInfo(ChildProgram.DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        // The host takes the assembly path as its first argument and passes what follows to the
        // program.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Starhive.Backend.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // nothing of the caller's settings reaches the child
        foreach (string name in start.Environment.Keys.ToList())
        {
            if (name.StartsWith("STARHIVE_", StringComparison.OrdinalIgnoreCase) || name.StartsWith("Kestrel__", StringComparison.OrdinalIgnoreCase)
                || name.StartsWith("ASPNETCORE_", StringComparison.OrdinalIgnoreCase) || name.StartsWith("XDG_", StringComparison.OrdinalIgnoreCase))
            {
                start.Environment.Remove(name);
            }
        }

        if (token)
        {
            start.Environment[BackendOptions.TokenVariable] = "own-token-of-this-machine";
        }

        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        return new ChildRun(Process.Start(start) ?? throw new InvalidOperationException("the back-end did not start"));
    }

    /// <summary>
    /// Multiline lets ^ match at each line's start, so a frame such as "   at Some.Method(" is
    /// found anywhere in the text.
    /// </summary>
    [GeneratedRegex(@"^\s+at \S+\(", RegexOptions.Multiline)]
    private static partial Regex StackFrame();

    [GeneratedRegex(@"Starhive back-end on http://(?<host>[0-9.]+):(?<port>\d+) \(open (?<local>\S+) in a browser\)")]
    private static partial Regex Banner();

    private sealed class ChildRun : IDisposable
    {
        /// <summary>
        /// Each builder is also the lock for its own text: the stream callbacks append on other
        /// threads while the test reads.
        /// </summary>
        private readonly StringBuilder _output = new();
        private readonly StringBuilder _errors = new();

        /// <summary>
        /// The handlers are attached before reading begins, so no line is missed. Both streams are
        /// drained all the time, as a full pipe would block the child.
        /// </summary>
        public ChildRun(Process process)
        {
            Process = process;
            process.OutputDataReceived += (_, e) => Append(_output, e.Data);
            process.ErrorDataReceived += (_, e) => Append(_errors, e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public string Output()
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }

        public string ErrorsSoFar()
        {
            lock (_errors)
            {
                return _errors.ToString();
            }
        }

        public string Errors()
        {
            // the exit is seen before the last lines of a redirected stream are read: wait for its end
            if (Process.HasExited)
            {
                // The overload without a timeout is the one that also waits for the redirected
                // streams to end.
                Process.WaitForExit();
            }

            return ErrorsSoFar();
        }

        /// <summary>
        /// For a child that started properly this is the normal end: it is still serving and has to
        /// be killed.
        /// </summary>
        public void Dispose()
        {
            if (!Process.HasExited)
            {
                Process.Kill(entireProcessTree: true);
                Process.WaitForExit(Limit);
            }

            Process.Dispose();
        }

        /// <summary>
        /// A null line marks the end of the stream. AppendLine puts back the line break that the
        /// event strips, which StackFrame relies on.
        /// </summary>
        private static void Append(StringBuilder text, string? line)
        {
            if (line is not null)
            {
                lock (text)
                {
                    text.AppendLine(line);
                }
            }
        }
    }
}
