using Engine.Physics;
using Engine.Timing;

namespace Engine.Objects;

/// <summary>A component with per-frame callbacks and frame routines.</summary>
public abstract class Behaviour : Component
{
    internal bool Started { get; set; }

    internal BehaviourCallbacks Callbacks { get; set; }

    /// <summary>Called once, on the first frame after the behaviour became active and enabled, before its first Update.</summary>
    protected internal virtual void Start() { }

    /// <summary>Called every frame while active and enabled.</summary>
    protected internal virtual void Update() { }

    /// <summary>Called every physics step (0.02 s of scaled time) while active and enabled.</summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>Called every frame after every Update, routine and tween.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>Called when a trigger collider of this object starts touching another collider, or the other way round.</summary>
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }

    /// <summary>Starts a frame routine owned by this behaviour; it runs at once up to its first yield.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) =>
        EngineContext.Current.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => EngineContext.Current.Routines.StopAll(this);
}

/// <summary>Which per-frame callbacks a behaviour type overrides (so that empty ones are never called).</summary>
[Flags]
internal enum BehaviourCallbacks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Trigger = 8,
}
