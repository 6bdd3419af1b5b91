using System.Diagnostics;
using System.Text;

namespace App.Tests;

/// <summary>What a finished child process left behind.</summary>
public sealed record ChildResult(int ExitCode, string StandardOutput, string StandardError, bool TimedOut)
{
    public string Describe() =>
        $"exit code {ExitCode}{(TimedOut ? " (killed on timeout)" : string.Empty)}\n--- stdout ---\n{StandardOutput}\n--- stderr ---\n{StandardError}";
}

/// <summary>Runs a program to completion with a time limit, capturing its output.</summary>
public static class ChildProcess
{
    /// <summary>The dotnet host that runs the tests (so the child uses the same runtime).</summary>
    public static string DotnetHost() => TestSupport.ChildProgram.DotnetHost();

    /// <param name="program"></param>

    /// <param name="args"></param>    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    /// <param name="timeout"></param>
    public static ChildResult Run(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment, TimeSpan timeout)
    {
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var p = Start(program, args, environment, line => Append(stdout, line), line => Append(stderr, line));
        bool timedOut = !p.WaitForExit(timeout);
        if (timedOut)
        {
            try
            {
                p.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // it ended just now
            }

            p.WaitForExit(10_000);
        }
        else
        {
            // let the output readers drain
            p.WaitForExit();
        }

        lock (stdout)
        {
            lock (stderr)
            {
                return new ChildResult(timedOut ? -1 : p.ExitCode, stdout.ToString(), stderr.ToString(), timedOut);
            }
        }
    }

    /// <summary>
    /// Starts the program with its input closed and the environment's variables set (a null value
    /// removes one); each line of its output and of its errors goes to the callbacks as it comes.
    /// </summary>
    public static Process Start(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment, Action<string> onOutput, Action<string> onError)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        TestSupport.ChildEnvironment.Scrub(info);
        foreach (var (key, value) in environment)
        {
            if (value is null)
            {
                info.Environment.Remove(key);
            }
            else
            {
                info.Environment[key] = value;
            }
        }

        var p = new Process { StartInfo = info };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                onOutput(e.Data);
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                onError(e.Data);
            }
        };
        p.Start();
        p.StandardInput.Close();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static void Append(StringBuilder sb, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (sb)
        {
            sb.AppendLine(line);
        }
    }
}
