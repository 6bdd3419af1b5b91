using System.Diagnostics;
using System.Text;

namespace TestSupport;

/// <summary>
/// A test program run as a child process that reports its progress one line at a time on standard
/// output. Its standard input is a pipe, so the child can stop by itself when the test host dies;
/// standard error is collected for failure messages.
/// </summary>
public abstract class ReportingChild : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _errors = new();

    /// <param name="assembly">The child's assembly, run by the tests' dotnet host.</param>
    /// <param name="args">Its arguments.</param>
    /// <param name="environment">Variables set for it.</param>
    protected ReportingChild(string assembly, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        var start = new ProcessStartInfo(ChildProgram.DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add(assembly);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        ChildEnvironment.Scrub(start);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        _process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + assembly);
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (_errors)
                {
                    _errors.AppendLine(e.Data);
                }
            }
        };
        _process.BeginErrorReadLine();
    }

    /// <summary>What the child wrote to standard error so far.</summary>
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

    /// <summary>Kills the child and its children, waits for the end, then reads the reports it printed before dying.</summary>
    public async Task KillAsync(CancellationToken cancellation)
    {
        _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync(cancellation);
        string rest = await _process.StandardOutput.ReadToEndAsync(cancellation);
        // only a line with its end was printed whole
        foreach (string line in rest.Split('\n')[..^1])
        {
            Report(line.TrimEnd('\r'));
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(TimeSpan.FromSeconds(10));
            }
        }
        catch (InvalidOperationException)
        {
            // already gone
        }

        _process.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Reads and hands on the next report line. Null when the child has ended instead: then the
    /// text says how (exit code and standard error), for the test's failure message.
    /// </summary>
    protected async Task<string?> ReadReportAsync(CancellationToken cancellation)
    {
        string? line = await _process.StandardOutput.ReadLineAsync(cancellation);
        if (line is null)
        {
            await _process.WaitForExitAsync(cancellation);
            return "exit code " + _process.ExitCode + ": " + Errors;
        }

        Report(line);
        return null;
    }

    /// <summary>Takes one whole line the child printed.</summary>
    protected abstract void Report(string line);
}
