namespace Engine.Objects;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="GameObject"/>. The engine calls
/// <see cref="Awake"/> once when the object first becomes active, <see cref="OnEnable"/> and
/// <see cref="OnDisable"/> as it becomes active and enabled or stops being so, and
/// <see cref="OnDestroy"/> at the end of the frame it is destroyed in.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public string Name => GameObject.Name;

    internal bool Awoken { get; set; }

    /// <summary>True while OnEnable has run and OnDisable has not run since.</summary>
    internal bool LifecycleEnabled { get; set; }

    /// <summary>Whether the component takes part; a disabled component gets no updates or events.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            GameObject?.Registry?.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => LifecycleEnabled;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Called on the copy right after <see cref="EngineObject.Instantiate(GameObject, Transform?)"/> has copied
    /// its fields, before Awake. Fields that refer to objects of the copied tree are already remapped;
    /// override to deep-copy private mutable state that must not be shared with the template.
    /// </summary>
    protected internal virtual void OnCloned(Component original) { }

    public override string ToString() => GetType().Name + " on " + (GameObject?.Name ?? "(detached)");
}
