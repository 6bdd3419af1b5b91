using System.Globalization;
using TestSupport;

namespace Engine.Tests.Storage;

/// <summary>
/// The store-writer console program (tests/StoreWriter) run as a child process. It is built with
/// this test project (a project reference that does not reference its assembly) into its own output
/// folder, which mirrors this project's: the same path with "Engine.Tests" replaced by "StoreWriter".
/// </summary>
internal sealed class StoreWriterProcess(string directory)
    : ReportingChild(ChildProgram.SiblingAssembly("Engine.Tests", "StoreWriter", AssemblyFile), [directory])
{
    private const string AssemblyFile = "Starhive.StoreWriter.dll";

    /// <summary>The last round the writer reported as flushed.</summary>
    public int LastFlushed { get; private set; }

    /// <summary>Reads the writer's report lines until it has reported <paramref name="round"/> as flushed.</summary>
    public async Task WaitForFlushedAsync(int round, CancellationToken cancellation)
    {
        while (LastFlushed < round)
        {
            if (await ReadReportAsync(cancellation) is { } ended)
            {
                Assert.Fail("the store writer stopped after round " + LastFlushed + " with " + ended);
            }
        }
    }

    protected override void Report(string line)
    {
        const string Prefix = "flushed ";
        Assert.True(line.StartsWith(Prefix, StringComparison.Ordinal), "unexpected line from the store writer: \"" + line + "\"");
        int round = int.Parse(line.AsSpan(Prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture);
        Assert.Equal(LastFlushed + 1, round);
        LastFlushed = round;
    }
}
