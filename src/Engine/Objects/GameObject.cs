/*
 * Ties a Transform and a list of components together and reports each change to ObjectRegistry,
 * which runs the lifecycle callbacks. Attaching a component or flipping the active flag ends in
 * the registry's sync step, so callbacks can run before AddComponent or SetActive returns. The
 * component searches read the list in order of attachment and walk the Transform tree up or down
 * from this object.
 */
namespace Engine.Objects;

/// <summary>
/// An object of the scene: a name, an active flag, a <see cref="Transform"/> and a list of components.
/// New objects join the scene that is current when they are made.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(name, EngineContext.Current.Objects, parent)
    {
    }

    internal GameObject(string name, ObjectRegistry registry, Transform? parent)
    {
        Name = name;
        Transform = new Transform(this);
        Registry = registry;
        Scene = registry.ActiveScene;
        registry.Register(this);
        if (parent is not null)
        {
            Transform.SetParent(parent, keepWorldPosition: false);
        }
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>The physics layer (an index of <see cref="Physics.Layers"/>); 0 is "Default".</summary>
    public int Layer { get; set; }

    /// <summary>The scene the object belongs to; null for objects kept alive across scene loads.</summary>
    public Scene? Scene { get; private set; }

    internal ObjectRegistry Registry { get; }

    public IReadOnlyList<Component> ComponentsView => _components;

    internal List<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Worked out on each call by walking up to the root, so one inactive ancestor is enough for
    /// false. With A inactive and B and C active in the chain A &gt; B &gt; C, C gives false
    /// although its own flag is true.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject._activeSelf)
                {
                    return false;
                }
            }

            return !IsDestroyed;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        // Read before the flag changes, since the property depends on it. Under an inactive parent
        // it is false both before and after, so the registry is not called.
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyActiveMaybeChanged(was);
    }

    /// <summary>
    /// On an active object outside a batch, Awake and OnEnable have already run when this returns,
    /// so fields the caller sets afterwards come too late for them. Open a registry batch to set
    /// them first.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        // The owner must be set first because the registry reads the object's active state through
        // it, and the list entry must exist so that Awake can find the component with
        // GetComponent.
        component.GameObject = this;
        _components.Add(component);
        Registry.OnComponentAdded(component);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            // Tests IsDestroyed and not IsDestroyRequested, so a component waiting for the
            // end-of-frame destruction is still found.
            if (_components[i] is T match && !_components[i].IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                // Appends without clearing the list, which lets CollectInChildren gather a whole
                // tree into one list.
                results.Add(match);
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, as nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(list);
        foreach (var child in Transform.Children)
        {
            child.GameObject.CollectInChildren(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    internal void SetScene(Scene? scene)
    {
        // A null scene protects the object from a scene load, which destroys just the roots whose
        // Scene is the old one.
        Scene = scene;
        foreach (var child in Transform.Children)
        {
            child.GameObject.SetScene(scene);
        }
    }

    /// <summary>
    /// The caller passes the state it read before its change; the registry hears of it only if the
    /// effective state really flipped.
    /// </summary>
    internal void OnHierarchyActiveMaybeChanged(bool wasActiveInHierarchy)
    {
        bool now = ActiveInHierarchy;
        if (now != wasActiveInHierarchy)
        {
            Registry.OnActiveChanged(this, now);
        }
    }

    public override string ToString() => Name;
}
