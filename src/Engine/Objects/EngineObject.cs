namespace Engine.Objects;

/// <summary>Base of everything that lives in a scene and can be destroyed.</summary>
public abstract class EngineObject
{
    /// <summary>True once the object has been destroyed (at the end of the frame of its Destroy call).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the Destroy call on; the object still exists until the end of the frame.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>Unity-style "is alive" test: null and destroyed objects are both false.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed && !obj.IsDestroyRequested;

    /// <summary>Destroys a game object (with its children) or a component at the end of this frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyRequested)
        {
            return;
        }

        obj.IsDestroyRequested = true;
        EngineContext.Current.Objects.QueueDestroy(obj);
    }

    /// <summary>Copies a template object and its children, with every component, into the current scene.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null) =>
        ObjectCloner.Clone(template, parent);

    /// <summary>Copies a template and places it at a world position.</summary>
    public static GameObject Instantiate(GameObject template, System.Numerics.Vector3 position, Transform? parent = null)
    {
        var copy = ObjectCloner.Clone(template, parent);
        copy.Transform.Position = position;
        return copy;
    }

    /// <summary>Copies the object that carries a component and returns the same component of the copy.</summary>
    public static T Instantiate<T>(T template, Transform? parent = null)
        where T : Component
    {
        var copy = ObjectCloner.Clone(template.GameObject, parent);
        int index = template.GameObject.Components.IndexOf(template);
        return (T)copy.Components[index];
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var root = obj.Transform.Root.GameObject;
        root.SetScene(null);
    }
}
