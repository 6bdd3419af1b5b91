/*
 * Pins down when the engine calls a component's lifecycle methods: creation, activation, the first
 * frame, destruction, batching and failure in Update. A Probe writes each call to a list and
 * counts its updates, and its OnUpdate hook lets a test act from inside the update loop. Tests
 * compare the list before and after a step, since some calls come at once and others wait for the
 * frame.
 */
using Engine.Objects;
using Starhive.Testing;

namespace Engine.Tests.Objects;

public sealed class LifecycleTests
{
    private sealed class Probe : Behaviour
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Stays at -1 until Start has run, which sets it apart from any real frame number.
        /// </summary>
        public int StartFrame { get; private set; } = -1;

        public int Updates { get; private set; }

        public Action<Probe>? OnUpdate { get; set; }

        protected internal override void Awake() => Calls.Add("Awake");

        protected internal override void OnEnable() => Calls.Add("OnEnable");

        protected internal override void Start()
        {
            Calls.Add("Start");
            StartFrame = Engine.Timing.Time.FrameCount;
        }

        protected internal override void Update()
        {
            Updates++;
            // Runs after the counter is raised, so a hook that throws or destroys objects does not
            // lose this update.
            OnUpdate?.Invoke(this);
        }

        protected internal override void OnDisable() => Calls.Add("OnDisable");

        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void StartRunsOnTheFirstFrameAfterCreationBeforeUpdate()
    {
        using var t = new TestEngine();
        var probe = new GameObject("p").AddComponent<Probe>();
        // Both calls happen inside AddComponent, before any step; Start is still missing.
        Assert.Equal(["Awake", "OnEnable"], probe.Calls);
        t.Step();
        Assert.Equal(1, probe.StartFrame);
        Assert.Equal(1, probe.Updates);

        // made during an Update: starts on the next frame, not the same one
        Probe? spawned = null;
        probe.OnUpdate = p =>
        {
            // The hook runs on each update, but the null check makes it spawn one object only.
            spawned ??= new GameObject("late").AddComponent<Probe>();
        };
        t.Step();
        Assert.NotNull(spawned);
        Assert.Equal(-1, spawned!.StartFrame);
        Assert.Equal(0, spawned.Updates);
        t.Step();
        // Spawned during frame 2, the object gets both Start and its first Update in frame 3.
        Assert.Equal(3, spawned.StartFrame);
        Assert.Equal(1, spawned.Updates);
    }

    [Fact]
    public void InactiveObjectsWaitForAwakeAndStartUntilActivated()
    {
        using var t = new TestEngine();
        var go = new GameObject("p");
        // Has to come before AddComponent, or Awake and OnEnable would run right there.
        go.SetActive(false);
        var probe = go.AddComponent<Probe>();
        t.Step(3);
        Assert.Empty(probe.Calls);
        go.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], probe.Calls);
        t.Step();
        Assert.Equal(["Awake", "OnEnable", "Start"], probe.Calls);
        go.SetActive(false);
        t.Step();
        // One update from the single step made while active; the three steps before and the one
        // after add none.
        Assert.Equal(1, probe.Updates);
        Assert.Equal("OnDisable", probe.Calls[^1]);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrameAndDuringIterationIsSafe()
    {
        using var t = new TestEngine();
        var probes = Enumerable.Range(0, 5).Select(i => new GameObject("p" + i).AddComponent<Probe>()).ToList();

        // the first destroys every other probe while the update loop runs
        probes[0].OnUpdate = _ =>
        {
            foreach (var p in probes.Skip(1))
            {
                EngineObject.Destroy(p.GameObject);
            }
        };
        t.Step();

        // the others still got this frame's Update: destruction waits for the frame's end
        Assert.All(probes, p => Assert.Equal(1, p.Updates));
        // After the step the marked objects are gone, and their last two calls show that OnDisable
        // comes before OnDestroy.
        Assert.All(probes.Skip(1), p => Assert.True(p.GameObject.IsDestroyed));
        Assert.All(probes.Skip(1), p => Assert.Equal(["OnDisable", "OnDestroy"], p.Calls.TakeLast(2)));
        t.Step();
        Assert.Equal(2, probes[0].Updates);
        Assert.All(probes.Skip(1), p => Assert.Equal(1, p.Updates));
        // Destroyed objects must also leave the engine's own list, not just carry the flag.
        Assert.DoesNotContain(t.Engine.Objects.Objects, o => o.IsDestroyed);
    }

    [Fact]
    public void DestroyingAParentDestroysItsChildren()
    {
        using var t = new TestEngine();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform).AddComponent<Probe>();
        EngineObject.Destroy(parent);
        // The parent stops counting as alive as soon as Destroy is called, while the child's
        // OnDestroy is checked after the step.
        Assert.False(EngineObject.IsAlive(parent));
        t.Step();
        Assert.True(child.GameObject.IsDestroyed);
        Assert.Contains("OnDestroy", child.Calls);
    }

    [Fact]
    public void BatchDefersAwakeUntilTheBuilderHasWiredFields()
    {
        using var t = new TestEngine();
        Probe probe;
        // While the batch is open, AddComponent returns without calling Awake, so fields can be
        // set first. Disposing the batch runs the delayed Awake and OnEnable, with no step needed.
        using (t.Engine.Objects.Batch())
        {
            probe = new GameObject("p").AddComponent<Probe>();
            Assert.Empty(probe.Calls);
        }

        Assert.Equal(["Awake", "OnEnable"], probe.Calls);
    }

    [Fact]
    public void AnExceptionInUpdateIsLoggedAndOthersStillRun()
    {
        using var t = new TestEngine();
        var bad = new GameObject("bad").AddComponent<Probe>();
        var good = new GameObject("good").AddComponent<Probe>();
        bad.OnUpdate = _ => throw new InvalidOperationException("boom in update");
        // Opened before the step so that it catches what the failing update logs.
        using var log = new LogCapture(t.Engine);
        t.Step();
        Assert.Equal(1, good.Updates);
        Assert.Contains(log.Lines, l => l.Contains("boom in update", StringComparison.Ordinal));
    }
}
