using System.Globalization;
using Platform.Backend;
using TestSupport;

namespace Sdk.Tests.Platform.Orvello;

/// <summary>
/// The outbox-sender console program (tests/OutboxSender) run as a child process. It is built with
/// this test project (a project reference that does not reference its assembly) into its own output
/// folder, which mirrors this project's: the same path with "Sdk.Tests" replaced by "OutboxSender".
/// </summary>
internal sealed class OutboxSenderProcess(string dataDirectory, Uri backend, string token, int first, int count, int batchSize)
    : ReportingChild(
        ChildProgram.SiblingAssembly("Sdk.Tests", "OutboxSender", AssemblyFile),
        [dataDirectory, backend.ToString(), Text(first), Text(count), Text(batchSize)],
        new Dictionary<string, string> { [BackendSettings.TokenVariable] = token })
{
    private const string AssemblyFile = "Starhive.OutboxSender.dll";

    /// <summary>The highest event number the sender reported as stored in its outbox.</summary>
    public int LastStored { get; private set; }

    public bool Delivered { get; private set; }

    /// <summary>Reads the sender's report lines until it reports everything delivered.</summary>
    public async Task WaitForDeliveredAsync(CancellationToken cancellation)
    {
        while (!Delivered)
        {
            if (await ReadReportAsync(cancellation) is { } ended)
            {
                Assert.Fail("the outbox sender stopped before delivering, with " + ended);
            }
        }
    }

    protected override void Report(string line)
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

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
