/*
 * Checks which store Prefs.Store hands out: the current engine's own if it has one, otherwise the
 * process-wide Prefs.Default, and an exception if there is neither. The current engine belongs to
 * a thread, so RunOnNewThread serves to look from a thread with no engine or with another one.
 * Both tests replace Prefs.Default and put it back in a finally block.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>These tests change the process-wide default store, so they run alone.</summary>
[CollectionDefinition(nameof(PrefsDefaultCollection), DisableParallelization = true)]
public sealed class PrefsDefaultCollection
{
}

[Collection(nameof(PrefsDefaultCollection))]
public sealed class PrefsTests
{
    [Fact]
    public void AnEngineStoreWinsOverTheDefaultOnlyInItsEngine()
    {
        var previous = Prefs.Default;
        try
        {
            var shared = new MemoryPreferenceStore();
            var mine = new MemoryPreferenceStore();
            Prefs.Default = shared;
            var engine = new EngineContext();
            // Needs the engine created just before, because the store is kept for that engine and
            // not for the process.
            Prefs.Store = mine;

            IPreferenceStore? seenElsewhere = null;
            RunOnNewThread(() => seenElsewhere = Prefs.Store);
            IPreferenceStore? seenByAnotherEngine = null;
            RunOnNewThread(() =>
            {
                _ = new EngineContext();
                seenByAnotherEngine = Prefs.Store;
            });

            Assert.Same(mine, Prefs.Store);
            Assert.Same(shared, seenElsewhere);
            Assert.Same(shared, seenByAnotherEngine);

            Prefs.Store = null;
            Assert.Same(shared, Prefs.Store);
        }
        finally
        {
            // Keeps this engine from staying current for whatever runs on the thread next.
            EngineContext.ClearCurrent();
            Prefs.Default = previous;
        }
    }

    [Fact]
    public void StoreWithNeitherSetThrowsAClearError()
    {
        var previous = Prefs.Default;
        try
        {
            Prefs.Default = null;
            Exception? error = null;
            // The exception is recorded inside the thread, since one that escaped it would end the
            // test process.
            RunOnNewThread(() => error = Record.Exception(() => Prefs.Store));

            var invalid = Assert.IsType<InvalidOperationException>(error);
            Assert.Contains("Prefs.Default", invalid.Message, StringComparison.Ordinal);
        }
        finally
        {
            Prefs.Default = previous;
        }
    }

    private static void RunOnNewThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "the helper thread did not finish");
    }
}
