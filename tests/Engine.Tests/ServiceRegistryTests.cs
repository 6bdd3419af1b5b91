/*
 * Checks that services and log listeners belong to one EngineContext. Making a context also makes
 * it current for the thread it is made on, and the tests rely on this to switch engines. They call
 * ClearCurrent at the end so that the thread does not keep a context after the test.
 */
using Engine.Platform;

namespace Engine.Tests;

public sealed class ServiceRegistryTests
{
    private sealed class Counter
    {
        public int Value { get; set; }
    }

    [Fact]
    public void TwoEnginesOnTwoThreadsNeverSeeEachOthersServices()
    {
        using var bothReady = new Barrier(2);
        var seen = new int[2];

        void Run(int index)
        {
            var engine = new EngineContext();
            engine.Services.GetOrCreate<Counter>().Value = index + 10;
            // Neither thread reads until both have written; without the barrier one could finish
            // before the other began, and shared services would go unnoticed.
            bothReady.SignalAndWait();
            // the other engine has set its own counter by now; this one still sees its own value
            seen[index] = EngineContext.Current.Services.Get<Counter>()!.Value;
            EngineContext.ClearCurrent();
        }

        var threads = new[] { new Thread(() => Run(0)), new Thread(() => Run(1)) };
        foreach (var thread in threads)
        {
            thread.Start();
        }

        // Joining both threads makes their writes to seen visible here; each wrote only its own
        // slot, so no lock is needed.
        foreach (var thread in threads)
        {
            thread.Join();
        }

        Assert.Equal([10, 11], seen);
    }

    [Fact]
    public void ANewEngineStartsWithoutTheServicesOfTheOldOne()
    {
        var first = new EngineContext();
        first.Services.GetOrCreate<Counter>().Value = 5;

        var second = new EngineContext();

        Assert.Null(second.Services.Get<Counter>());
        Assert.Same(second, EngineContext.Current);
        Assert.Equal(5, first.Services.Get<Counter>()!.Value);
        EngineContext.ClearCurrent();
    }

    [Fact]
    public void GetOrCreateMakesOneInstanceAndSetNullRemovesIt()
    {
        var registry = new ServiceRegistry();
        int made = 0;
        var a = registry.GetOrCreate(() => { made++; return new Counter(); });
        var b = registry.GetOrCreate(() => { made++; return new Counter(); });

        Assert.Same(a, b);
        Assert.Equal(1, made);

        // Setting null takes the entry out, so TryGet reports a missing service instead of a
        // stored null.
        registry.Set<Counter>(null);
        Assert.False(registry.TryGet<Counter>(out _));
    }

    /// <summary>
    /// Three lines are written, one under the listener's engine, one under another engine on
    /// another thread, and one on this thread after it has changed engines. Only the first may be
    /// heard, so the engine decides and not the thread.
    /// </summary>
    [Fact]
    public void AnEnginesLogListenersHearOnlyLinesWrittenUnderThatEngine()
    {
        var heard = new List<string>();
        var mine = new EngineContext();
        EngineLog.For(mine).MessageReceived += (message, _, _) => heard.Add(message);
        var sink = Log.Sink;
        Log.Sink = null;
        try
        {
            Log.Warning("mine");

            var other = new Thread(() =>
            {
                _ = new EngineContext();
                Log.Warning("theirs");
                EngineContext.ClearCurrent();
            });
            other.Start();
            other.Join();

            _ = new EngineContext(); // this thread moves on to another engine
            Log.Warning("after");
        }
        finally
        {
            // Restored in finally so that a failure above does not leave the sink switched off.
            Log.Sink = sink;
            EngineContext.ClearCurrent();
        }

        Assert.Equal(["mine"], heard);
    }
}
