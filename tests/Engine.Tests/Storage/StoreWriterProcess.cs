using System.Diagnostics;
using System.Globalization;
using System.Text;
using TestSupport;

namespace Engine.Tests.Storage;

/// <summary>
/// The store-writer console program (tests/StoreWriter) run as a child process. It is built with
/// this test project (a project reference that does not reference its assembly) into its own output
/// folder, which mirrors this project's: the same path with "Engine.Tests" replaced by "StoreWriter".
/// </summary>
internal sealed class StoreWriterProcess : IDisposable
{
    private const string AssemblyFile = "Starhive.StoreWriter.dll";

    private readonly Process _process;
    private readonly StringBuilder _errors = new();

    public StoreWriterProcess(string directory)
    {
        var start = new ProcessStartInfo(ChildProgram.DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardInput = true, // the writer stops by itself if this pipe closes, e.g. when the test host dies
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add(ChildProgram.SiblingAssembly("Engine.Tests", "StoreWriter", AssemblyFile));
        start.ArgumentList.Add(directory);
        _process = Process.Start(start) ?? throw new InvalidOperationException("could not start the store writer");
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

    /// <summary>The last round the writer reported as flushed.</summary>
    public int LastFlushed { get; private set; }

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

    /// <summary>Reads the writer's report lines until it has reported <paramref name="round"/> as flushed.</summary>
    public async Task WaitForFlushedAsync(int round, CancellationToken cancellation)
    {
        while (LastFlushed < round)
        {
            string? line = await _process.StandardOutput.ReadLineAsync(cancellation);
            if (line is null)
            {
                await _process.WaitForExitAsync(cancellation);
                Assert.Fail("the store writer stopped after round " + LastFlushed + " with exit code " + _process.ExitCode + ": " + Errors);
            }

            Report(line);
        }
    }

    /// <summary>Kills the writer and its children, waits for the end, then reads the reports it printed before dying.</summary>
    public async Task KillAsync(CancellationToken cancellation)
    {
        _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync(cancellation);
        string rest = await _process.StandardOutput.ReadToEndAsync(cancellation);
        // only a line with its end was printed whole
        string[] lines = rest.Split('\n');
        foreach (string line in lines[..^1])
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

    private void Report(string line)
    {
        const string Prefix = "flushed ";
        Assert.True(line.StartsWith(Prefix, StringComparison.Ordinal), "unexpected line from the store writer: \"" + line + "\"");
        int round = int.Parse(line.AsSpan(Prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture);
        Assert.Equal(LastFlushed + 1, round);
        LastFlushed = round;
    }

}
