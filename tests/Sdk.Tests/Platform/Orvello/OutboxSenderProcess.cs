using System.Diagnostics;
using System.Globalization;
using System.Text;
using Platform.Backend;
using TestSupport;

namespace Sdk.Tests.Platform.Orvello;

/// <summary>
/// The outbox-sender console program (tests/OutboxSender) run as a child process. It is built with
/// this test project (a project reference that does not reference its assembly) into its own output
/// folder, which mirrors this project's: the same path with "Sdk.Tests" replaced by "OutboxSender".
/// </summary>
internal sealed class OutboxSenderProcess : IDisposable
{
    private const string AssemblyFile = "Starhive.OutboxSender.dll";

    private readonly Process _process;
    private readonly StringBuilder _errors = new();

    public OutboxSenderProcess(string dataDirectory, Uri backend, string token, int first, int count, int batchSize)
    {
        var start = new ProcessStartInfo(ChildProgram.DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardInput = true, // the sender stops by itself if this pipe closes, e.g. when the test host dies
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        start.Environment[BackendSettings.TokenVariable] = token;
        start.ArgumentList.Add(ChildProgram.SiblingAssembly("Sdk.Tests", "OutboxSender", AssemblyFile));
        foreach (string arg in new[] { dataDirectory, backend.ToString(), Text(first), Text(count), Text(batchSize) })
        {
            start.ArgumentList.Add(arg);
        }

        _process = Process.Start(start) ?? throw new InvalidOperationException("could not start the outbox sender");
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

    /// <summary>The highest event number the sender reported as stored in its outbox.</summary>
    public int LastStored { get; private set; }

    public bool Delivered { get; private set; }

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

    /// <summary>Reads the sender's report lines until it reports everything delivered.</summary>
    public async Task WaitForDeliveredAsync(CancellationToken cancellation)
    {
        while (!Delivered)
        {
            string? line = await _process.StandardOutput.ReadLineAsync(cancellation);
            if (line is null)
            {
                await _process.WaitForExitAsync(cancellation);
                Assert.Fail("the outbox sender stopped with exit code " + _process.ExitCode + " before delivering: " + Errors);
            }

            Report(line);
        }
    }

    /// <summary>Kills the sender, waits for the end, then reads the reports it printed before dying.</summary>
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
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private void Report(string line)
    {
        const string Prefix = "stored ";
        if (line == "delivered")
        {
            Delivered = true;
            return;
        }

        Assert.True(line.StartsWith(Prefix, StringComparison.Ordinal), "unexpected line from the outbox sender: \"" + line + "\"");
        int stored = int.Parse(line.AsSpan(Prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture);
        Assert.True(stored > LastStored, "the outbox sender went back from " + LastStored + " to " + stored);
        LastStored = stored;
    }

}
