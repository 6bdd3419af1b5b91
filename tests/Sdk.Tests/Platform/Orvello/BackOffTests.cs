using Backend.Testing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Time.Testing;
using Platform.Orvello;

namespace Sdk.Tests.Platform.Orvello;

/// <summary>
/// The sender's back-off against a recording back-end, on a clock the test moves: the game's new
/// events never cut a wait short, the waits grow to the ceiling, and only a reset or a good answer
/// ends the streak.
/// </summary>
public sealed class BackOffTests
{
    private static readonly TimeSpan First = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Ceiling = TimeSpan.FromSeconds(60);

    private static async Task WaitForAsync(Func<bool> condition, Func<string> state)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TransportFixture.Limit, "Gave up waiting: " + state());
            await Task.Delay(5);
        }
    }

    public static TheoryData<int, string> Failures => new()
    {
        { 503, string.Empty },
        { 200, "{}" }, // a 2xx that acknowledges nothing
        { 200, "<html>Welcome to the hotel network</html>" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task NewEventsNeverCutTheWaitShortAndOnlyAResetOrAGoodAnswerEndsTheStreak(int status, string body)
    {
        int posts = 0;
        int failing = 1;
        await using var backend = await LocalBackend.StartAsync(pipeline: app => app.Use(async (context, next) =>
        {
            if (context.Request.Path != "/events" || Volatile.Read(ref failing) == 0)
            {
                await next(context);
                return;
            }

            Interlocked.Increment(ref posts);
            context.Response.StatusCode = status;
            await context.Response.WriteAsync(body);
        }));
        var clock = new TimerCountingClock();

        // the outbox is made before the run: the writer and the sender opening a new file at once may
        // find it busy, and a retry of either would be one more timer on the clock than the sender's waits
        using var data = new TestSupport.TempDirectory();
        using (new Outbox(data.Path))
        {
        }

        await using var run = new TransportFixture(TransportFixture.Online(backend.BaseAddress), dataDirectory: data.Path,
            tune: o => o with { Clock = clock, FirstRetryDelay = First, MaxRetryDelay = Ceiling });
        run.Transport.Init(LocalBackend.TestToken, "starhive");
        run.SendNumbered(1, 5);
        int Posts() => Volatile.Read(ref posts);
        string State() => Posts() + " posts, " + clock.Timers + " timers; the transport logged:\n" + run.LogText;

        int next = 6;
        const int Failures = 9; // 1, 2, 4, ... 60, 60 s: past the ceiling
        for (int failure = 1; failure <= Failures; failure++)
        {
            await WaitForAsync(() => Posts() == failure && clock.Timers == failure, State);

            // the game goes on sending while the sender waits: none of it may end the wait
            run.SendNumbered(next, next + 99);
            next += 100;
            await run.Transport.FlushAsync();
            var ceiling = RetryDelay.After(failure, First, Ceiling, 1);
            clock.Advance((ceiling / 2) - TimeSpan.FromMilliseconds(1));
            await Task.Delay(100); // a sender woken wrongly would post now
            Assert.Equal(failure, Posts());

            clock.Advance((ceiling / 2) + TimeSpan.FromMilliseconds(1));
        }

        await WaitForAsync(() => Posts() == Failures + 1 && clock.Timers == Failures + 1, State);
        Assert.Equal(Ceiling, RetryDelay.After(Failures, First, Ceiling, 1));

        // a reset (a new start, a regained focus) tries at once, and the next wait is the first step again
        run.Transport.RetryNow();
        await WaitForAsync(() => Posts() == Failures + 2 && clock.Timers == Failures + 2, State);
        clock.Advance(First);
        await WaitForAsync(() => Posts() == Failures + 3, State);

        // a good answer ends the streak: everything goes out without the clock moving
        Volatile.Write(ref failing, 0);
        run.Transport.RetryNow();
        using var limit = new CancellationTokenSource(TransportFixture.Limit);
        await run.Transport.WhenDeliveredAsync(limit.Token);
        Assert.Equal(Failures + 3, Posts());
        Assert.Single(run.Log, l => l.Message.Contains("Events not delivered", StringComparison.Ordinal));
    }

    /// <summary>A hand-moved clock that counts the timers made on it: one per wait of the sender.</summary>
    private sealed class TimerCountingClock : FakeTimeProvider
    {
        private int _timers;

        public int Timers => Volatile.Read(ref _timers);

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            Interlocked.Increment(ref _timers);
            return base.CreateTimer(callback, state, dueTime, period);
        }
    }
}
