/*
 * Puts three cases through SideBySide.Run, each with its own engine: one blocks in its first
 * frame, one plays ten frames, and one throws after them. The blocked thread waits on an event
 * that is set only after Run has returned, so Run has to give up on it instead of joining it.
 */
using Engine;
using Engine.Objects;
using Starhive.Testing;

namespace Game.Tests.Hostile;

/// <summary>The tables' runner: a case whose frame never ends fails with what it was running, and the rest of the table still runs.</summary>
public sealed class SideBySideTests
{
    private sealed class Stuck : Behaviour
    {
        public ManualResetEventSlim? Until { get; set; }

        protected override void Update() => Until?.Wait();
    }

    [Fact]
    public void AFrameThatNeverEndsFailsItsCaseByNameWhileTheOtherCasesFinish()
    {
        using var release = new ManualResetEventSlim();
        var finished = new List<string>();
        var failures = SideBySide.Run(
            ["stuck", "plays", "throws"],
            name => name,
            (name, run) =>
            {
                using var data = new TestSupport.TempDirectory();
                var engine = new EngineContext(new EngineOptions { DataDirectory = data.Path });
                engine.MakeCurrent();
                run.Engine = engine;
                // Paired with Forget in the finally block, which a thrown case reaches too.
                SideBySide.Watchdog.Watch(engine);
                try
                {
                    if (name == "stuck")
                    {
                        // The object's name and the component's type both appear in the failure
                        // text expected below.
                        new GameObject("radar dish").AddComponent<Stuck>().Until = release;
                    }

                    for (int i = 0; i < 10; i++)
                    {
                        engine.Frame(TestEngine.Frame);
                    }

                    if (name == "throws")
                    {
                        throw new InvalidOperationException("the case broke");
                    }

                    lock (finished)
                    {
                        finished.Add(name);
                    }
                }
                finally
                {
                    SideBySide.Watchdog.Forget(engine);
                    EngineContext.ClearCurrent();
                }
            },
            TimeSpan.FromSeconds(60));

        // Copied before the release, because the freed thread can go on through its frames and add
        // "stuck" to the list.
        List<string> done;
        lock (finished)
        {
            done = [.. finished];
        }

        // the stuck case's thread still waits for this; the table did not
        release.Set();
        Assert.Equal(["plays"], done);
        Assert.Equal(2, failures.Count);
        // Frame 1, because the component is there before the first call to Frame and blocks in its
        // first Update.
        Assert.Contains(failures, f => f.StartsWith("stuck: A frame took over 2 s: frame 1, Update of Stuck on 'radar dish'", StringComparison.Ordinal));
        Assert.Contains("throws: the case broke", failures);
    }
}
