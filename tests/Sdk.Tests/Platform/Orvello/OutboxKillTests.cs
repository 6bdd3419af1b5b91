using Backend.Testing;
using Microsoft.AspNetCore.Builder;
using TestSupport;

namespace Sdk.Tests.Platform.Orvello;

/// <summary>
/// A sending process is killed while the back-end holds one of its batches; a second process on the
/// same data directory then delivers the rest. Every event the first reported stored must arrive,
/// in order, and the back-end must keep each once.
/// </summary>
public sealed class OutboxKillTests
{
    private const int Events = 400;
    private const int BatchSize = 25;
    private const int HeldRequest = 4;

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    [Theory]
    [InlineData(true)] // the back-end stored the batch; its answer never reached the killed sender
    [InlineData(false)] // the batch never reached the store
    public async Task KilledSenderMidBatchLosesNothingAndLeavesNoDuplicate(bool storedBeforeKill)
    {
        using var data = new TempDirectory();
        using var cancellation = new CancellationTokenSource(Limit);
        var held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int posts = 0;
        await using var backend = await LocalBackend.StartAsync(pipeline: app => app.Use(async (context, next) =>
        {
            if (context.Request.Path != "/events" || Interlocked.Increment(ref posts) != HeldRequest)
            {
                await next(context);
                return;
            }

            if (storedBeforeKill)
            {
                // store it, but hold the answer back until the sender is dead
                var answer = context.Response.Body;
                context.Response.Body = new MemoryStream();
                await next(context);
                context.Response.Body = answer;
            }

            held.TrySetResult();
            await release.Task;
        }));

        int lastStored;
        using (var first = new OutboxSenderProcess(data.Path, backend.BaseAddress, LocalBackend.TestToken, 1, Events, BatchSize))
        {
            await held.Task.WaitAsync(cancellation.Token);
            await first.KillAsync(cancellation.Token);
            lastStored = first.LastStored;
            Assert.False(first.Delivered);
        }

        release.TrySetResult();
        Assert.True(lastStored >= BatchSize * HeldRequest, "the sender reported only " + lastStored + " events stored");

        using (var second = new OutboxSenderProcess(data.Path, backend.BaseAddress, LocalBackend.TestToken, 1, 0, BatchSize))
        {
            await second.WaitForDeliveredAsync(cancellation.Token);
        }

        var kept = backend.Server.Store.LatestEvents("numbered", 10_000).OrderBy(e => e.Seq).Select(e => e.Level).ToList();
        Assert.Equal(kept.Count, kept.Distinct().Count());
        Assert.Equal(Enumerable.Range(1, kept.Count), kept); // in order, from the first, without a gap
        Assert.InRange(kept.Count, lastStored, Events);
        bool resent = backend.Log.Lines.Any(l => l.Contains("already kept", StringComparison.Ordinal));
        Assert.Equal(storedBeforeKill, resent);
    }
}
