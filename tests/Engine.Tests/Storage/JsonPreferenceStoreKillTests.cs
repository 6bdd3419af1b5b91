using Engine.Storage;
using Starhive.Testing;
using TestSupport;

namespace Engine.Tests.Storage;

/// <summary>
/// A writer process saving the store over and over is killed at some moment of a save; the store
/// it leaves must hold every round it reported as flushed, whole and unmixed.
/// </summary>
public sealed class JsonPreferenceStoreKillTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    [Theory]
    [InlineData(200)]
    [InlineData(263)]
    [InlineData(331)]
    [InlineData(412)]
    public async Task KilledWriterLeavesEveryFlushedRound(int killAfter)
    {
        using var directory = new TempDirectory();
        using var cancellation = new CancellationTokenSource(Limit);
        int lastFlushed;
        using (var writer = new StoreWriterProcess(directory.Path))
        {
            await writer.WaitForFlushedAsync(killAfter, cancellation.Token);
            await writer.KillAsync(cancellation.Token);
            lastFlushed = writer.LastFlushed;
        }

        // the store is opened on this thread, under an engine of its own, so the capture sees its warnings
        using var engine = new TestEngine();
        using var log = new LogCapture(engine.Engine, message => message.Contains(directory.Path, StringComparison.Ordinal));
        var store = new JsonPreferenceStore(directory.Path);

        // a torn file would have been moved aside with a warning
        Assert.Empty(log.Lines);
        Assert.Empty(Directory.GetFiles(directory.Path, "*.corrupt-*"));
        Assert.False(File.Exists(store.FilePath + ".tmp"));
        int n = store.GetInt("n", -1);
        // the writer may have finished the save of the next round before printing it
        Assert.InRange(n, lastFlushed, lastFlushed + 1);
        // the writer's rounds: square, fraction, label and padding all derived from n
        Assert.Equal(n * n, store.GetInt("square", -1));
        Assert.Equal(n / 7f, store.GetFloat("fraction", -1f));
        Assert.Equal("round " + n, store.GetString("label", "missing"));
        Assert.Equal(new string('x', n % 97), store.GetString("padding", "missing"));
    }
}
