/*
 * Drives component lifecycles by comparing the flags stored on each component (Awoken,
 * LifecycleEnabled, Started) with its current active and enabled state. Adding a component,
 * refreshing its enabled flag and changing an object's active state all lead to Sync, which runs
 * the callbacks that are due or, inside a batch, parks the component until the outermost scope
 * ends. Sync also puts a newly awoken behaviour in the per-callback lists and the start queue; the
 * update passes skip it until RunStarts has marked it Started. Destruction is queued, and
 * FlushDestroyed ends the queued items before it compacts the lists. Exceptions from lifecycle
 * callbacks are logged, so one failing component does not stop the others.
 */
using Engine.Platform;

namespace Engine.Objects;

/// <summary>
/// Keeps every object of an engine instance and drives their lifecycle: Awake, OnEnable, Start,
/// the per-frame callbacks, OnDisable and the end-of-frame destruction.
/// </summary>
public sealed class ObjectRegistry
{
    private static readonly Predicate<GameObject> IsDestroyedObject = static o => o.IsDestroyed;
    private static readonly Predicate<Behaviour> IsDestroyedBehaviour = static b => b.IsDestroyed;

    private readonly EngineContext _context;
    private readonly List<GameObject> _objects = [];
    private readonly List<Behaviour> _updates = [];
    private readonly List<Behaviour> _fixedUpdates = [];
    private readonly List<Behaviour> _lateUpdates = [];
    private List<Behaviour> _pendingStart = [];
    private List<Behaviour> _pendingStartNext = [];
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly List<Component> _batched = [];
    private int _batchDepth;
    /// <summary>
    /// Set when an object or component has ended. Its entries stay in the lists until
    /// FlushDestroyed, so Objects can still hold destroyed objects between DestroyNow and the next
    /// flush.
    /// </summary>
    private bool _listsDirty;

    internal ObjectRegistry(EngineContext context)
    {
        _context = context;
        // Gives ActiveScene a value before the first load. SceneManager.LoadNow compares root
        // objects against it, so those that belong to this placeholder scene are destroyed by the
        // first load.
        ActiveScene = new Scene(-1, "(none)");
    }

    /// <summary>The scene new objects join.</summary>
    public Scene ActiveScene { get; internal set; }

    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    internal IReadOnlyList<Behaviour> UpdateList => _updates;

    /// <summary>
    /// Defers Awake and OnEnable of every component added until the returned scope ends, so that a
    /// builder can wire fields first. Scopes nest.
    /// </summary>
    public BatchScope Batch()
    {
        _batchDepth++;
        return new BatchScope(this);
    }

    internal void EndBatch()
    {
        // Only the outermost scope gets past this. The depth is already zero when the loop runs,
        // so Sync acts on the components instead of parking them again.
        if (--_batchDepth > 0)
        {
            return;
        }

        // components added while awakening the batch are handled in the same pass
        for (int i = 0; i < _batched.Count; i++)
        {
            Sync(_batched[i]);
        }

        _batched.Clear();
    }

    internal void Register(GameObject obj) => _objects.Add(obj);

    internal void OnComponentAdded(Component component)
    {
        if (component is Behaviour b)
        {
            // Must be set before Sync, which reads the flags once, at awakening, to choose the
            // update lists.
            b.Callbacks = CallbackTable.For(b.GetType());
        }

        Sync(component);
    }

    internal void RefreshEnabled(Component component) => Sync(component);

    internal void OnActiveChanged(GameObject root, bool active)
    {
        SyncTree(root);
        if (!active)
        {
            // Runs after the sync, so routines started from an OnDisable callback are stopped too.
            // Turning off only a component's enabled flag goes through RefreshEnabled and leaves
            // its routines running.
            StopRoutinesInTree(root);
        }
    }

    private void SyncTree(GameObject obj)
    {
        // components may add components or objects while being enabled: walk copies of the lists
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Sync(components[i]);
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            // A child that is switched off itself is inactive whatever its ancestors do, so a
            // change above it alters nothing in its subtree.
            if (children[i].GameObject.ActiveSelf)
            {
                SyncTree(children[i].GameObject);
            }
        }
    }

    private void StopRoutinesInTree(GameObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b)
            {
                _context.Routines.StopAll(b);
            }
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            StopRoutinesInTree(children[i].GameObject);
        }
    }

    /// <summary>Brings a component's lifecycle in line with its object's active state and its own enabled flag.</summary>
    private void Sync(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        // Parking records only that the component needs a look; its state is read when the batch
        // ends. A component added and then disabled within one batch therefore gets Awake but no
        // OnEnable. The Contains check keeps one entry per component at the cost of a linear
        // search.
        if (_batchDepth > 0)
        {
            if (!_batched.Contains(c))
            {
                _batched.Add(c);
            }

            return;
        }

        // A component on an inactive object is not awoken here; Awake waits for the first Sync
        // that finds the object active.
        if (!c.GameObject.ActiveInHierarchy)
        {
            if (c.LifecycleEnabled)
            {
                c.LifecycleEnabled = false;
                Guard(c, static x => x.OnDisable());
            }

            return;
        }

        if (!c.Awoken)
        {
            // Set before the callback, so a nested Sync triggered from Awake cannot run Awake
            // twice, and an Awake that throws is not retried.
            c.Awoken = true;
            if (c is Behaviour b)
            {
                if ((b.Callbacks & BehaviourCallbacks.Update) != 0)
                {
                    // Joined once and kept until destruction: disabling does not remove the entry,
                    // the passes filter on LifecycleEnabled instead. Call order is thus the order
                    // of awakening.
                    _updates.Add(b);
                }

                if ((b.Callbacks & BehaviourCallbacks.FixedUpdate) != 0)
                {
                    _fixedUpdates.Add(b);
                }

                if ((b.Callbacks & BehaviourCallbacks.LateUpdate) != 0)
                {
                    _lateUpdates.Add(b);
                }

                _pendingStart.Add(b);
            }

            Guard(c, static x => x.Awake());
            // Awake may have destroyed the component or deactivated its object, in which case
            // OnEnable must not follow.
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy)
            {
                return;
            }
        }

        // Acts only on a difference between the wanted and the recorded state, so repeated Syncs
        // do not repeat callbacks. The flag changes before the call for the same reason.
        if (c.Enabled && !c.LifecycleEnabled)
        {
            c.LifecycleEnabled = true;
            Guard(c, static x => x.OnEnable());
        }
        else if (!c.Enabled && c.LifecycleEnabled)
        {
            c.LifecycleEnabled = false;
            Guard(c, static x => x.OnDisable());
        }
    }

    internal void RunStarts()
    {
        // Swaps in the empty spare list, so behaviours awoken by a Start call queue up for the
        // next RunStarts instead of extending this loop. With A, B (disabled) and C pending, A and
        // C start now and B moves to the new queue, where it waits until it is enabled.
        var pending = _pendingStart;
        _pendingStart = _pendingStartNext;
        for (int i = 0; i < pending.Count; i++)
        {
            var b = pending[i];
            if (b.IsDestroyed || b.Started)
            {
                continue;
            }

            if (!b.LifecycleEnabled)
            {
                _pendingStart.Add(b);
                continue;
            }

            b.Started = true;
            _context.Activity.Run(b);
            Guard(b, static x => ((Behaviour)x).Start());
        }

        pending.Clear();
        _pendingStartNext = pending;
    }

    internal void RunUpdates()
    {
        var activity = _context.Activity;
        var list = _updates;
        // Count is read again on each turn because an Update may awaken behaviours that append
        // themselves here. They are reached in this pass but skipped, as they have not been
        // started.
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.Started && b.LifecycleEnabled && !b.IsDestroyed)
            {
                activity.Run(b);
                try
                {
                    b.Update();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
    }

    internal void RunFixedUpdates()
    {
        var activity = _context.Activity;
        var list = _fixedUpdates;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            // Tested at each behaviour's turn, so one disabled by an earlier FixedUpdate in this
            // pass is already skipped.
            if (b.Started && b.LifecycleEnabled && !b.IsDestroyed)
            {
                activity.Run(b);
                try
                {
                    b.FixedUpdate();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
    }

    internal void RunLateUpdates()
    {
        var activity = _context.Activity;
        var list = _lateUpdates;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            // IsDestroyed turns true only when the object or component is actually ended, so a
            // behaviour whose Destroy was merely requested during Update still gets its
            // LateUpdate.
            if (b.Started && b.LifecycleEnabled && !b.IsDestroyed)
            {
                activity.Run(b);
                try
                {
                    b.LateUpdate();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
    }

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    /// <summary>Destroys everything whose Destroy was called this frame (and anything destroyed while doing so).</summary>
    internal void FlushDestroyed()
    {
        // The queue can grow while it is walked: a Destroy call made in OnDisable or OnDestroy is
        // appended and handled in this same loop.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case GameObject go:
                    DestroyNow(go);
                    break;
                case Component c:
                    DestroyComponentNow(c);
                    break;
            }
        }

        _destroyQueue.Clear();
        if (_listsDirty)
        {
            // Compacting once after the loop costs one pass per list, however many objects ended.
            _objects.RemoveAll(IsDestroyedObject);
            _updates.RemoveAll(IsDestroyedBehaviour);
            _fixedUpdates.RemoveAll(IsDestroyedBehaviour);
            _lateUpdates.RemoveAll(IsDestroyedBehaviour);
            _listsDirty = false;
        }
    }

    /// <summary>Destroys an object and its children at once (scene unloads use this).</summary>
    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        go.IsDestroyRequested = true;
        var children = go.Transform.Children;
        // Goes backwards because each destroyed child removes itself from this list through
        // DetachFromParentForDestroy; the indexes still to be visited stay valid. Children end
        // before their parent's own components.
        for (int i = children.Count - 1; i >= 0; i--)
        {
            DestroyNow(children[i].GameObject);
        }

        // Iterates a snapshot, since the callbacks may add components to the object.
        foreach (var c in go.Components.ToArray())
        {
            EndComponent(c);
        }

        go.IsDestroyed = true;
        go.Transform.DetachFromParentForDestroy();
        _listsDirty = true;
    }

    private void DestroyComponentNow(Component c)
    {
        // Already ended when its game object was destroyed earlier in the same flush, for example
        // when both were queued.
        if (c.IsDestroyed)
        {
            return;
        }

        EndComponent(c);
        c.GameObject.RemoveComponent(c);
    }

    /// <summary>
    /// Closes a component's lifecycle: OnDisable only if it is currently enabled, OnDestroy only if
    /// it was awoken. One whose object was never active gets neither callback.
    /// </summary>
    private void EndComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        c.IsDestroyRequested = true;
        if (c.LifecycleEnabled)
        {
            c.LifecycleEnabled = false;
            Guard(c, static x => x.OnDisable());
        }

        if (c.Awoken)
        {
            Guard(c, static x => x.OnDestroy());
        }

        if (c is Behaviour b)
        {
            // Comes after both callbacks, so routines they start are stopped as well.
            _context.Routines.StopAll(b);
        }

        // Set last: during OnDisable and OnDestroy the component reports IsDestroyRequested but
        // not yet IsDestroyed.
        c.IsDestroyed = true;
        _listsDirty = true;
    }

    /// <summary>
    /// Callers update the lifecycle flags before calling this, so a callback that throws still
    /// counts as done; after a failed Awake, for instance, OnEnable still runs.
    /// </summary>
    private static void Guard(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>A scope from <see cref="Batch"/>.</summary>
    public readonly struct BatchScope : IDisposable
    {
        private readonly ObjectRegistry _registry;

        internal BatchScope(ObjectRegistry registry) => _registry = registry;

        public void Dispose() => _registry.EndBatch();
    }
}
