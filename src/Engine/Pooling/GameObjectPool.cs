using System.Numerics;
using Engine.Objects;

namespace Engine.Pooling;

/// <summary>
/// Reuses short-lived objects (shots, effects, pop-ups) so that a busy scene does not make and
/// destroy objects every frame. A spawned object is placed and activated like a fresh
/// copy of its template; <see cref="Despawn"/> deactivates it and keeps it for the next spawn.
/// </summary>
public sealed class GameObjectPool
{
    private readonly Dictionary<GameObject, Stack<GameObject>> _free = new(ReferenceEqualityComparer.Instance);

    /// <summary>Objects made so far, in the pool or out of it.</summary>
    public int Created { get; private set; }

    /// <summary>How many copies of <paramref name="template"/> wait in the pool.</summary>
    public int FreeCount(GameObject template) => _free.TryGetValue(template, out var stack) ? stack.Count : 0;

    /// <summary>A copy of <paramref name="template"/> at <paramref name="position"/> under <paramref name="parent"/>, active.</summary>
    public GameObject Spawn(GameObject template, Vector3 position, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (_free.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var go = stack.Pop();
                if (go.IsDestroyed || go.IsDestroyRequested)
                {
                    continue;
                }

                Reuse(go, template, position, parent);
                return go;
            }
        }

        var copy = EngineObject.Instantiate(template, position, parent);
        var member = copy.AddComponent<PoolMember>();
        member.Template = template;
        member.Pool = this;
        Created++;
        return copy;
    }

    /// <summary>A copy of the object carrying <paramref name="template"/>, returning the same behaviour of the copy.</summary>
    public T Spawn<T>(T template, Vector3 position, Transform? parent)
        where T : Component
    {
        var go = Spawn(template.GameObject, position, parent);
        int index = IndexOf(template.GameObject, template);
        return (T)go.ComponentsView[index];
    }

    /// <summary>Makes copies of <paramref name="template"/> ahead of need, so that the pool holds at least <paramref name="count"/> waiting.</summary>
    public void Prewarm(GameObject template, int count, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        var made = new List<GameObject>();
        while (FreeCount(template) + made.Count < count)
        {
            made.Add(Spawn(template, new Vector3(0f, 1000f, 0f), parent));
        }

        foreach (var go in made)
        {
            Despawn(go);
        }
    }

    /// <summary>Puts a spawned object back into its pool; an object that no pool made is destroyed.</summary>
    /// <exception cref="InvalidOperationException">The object is already back in its pool: two owners let go of one copy.</exception>
    public static void Despawn(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        var member = gameObject.GetComponent<PoolMember>();
        if (member?.Pool is not { } pool || member.Template is null || member.Template.IsDestroyed)
        {
            EngineObject.Destroy(gameObject);
            return;
        }

        if (member.InPool)
        {
            // handing one copy out twice later would give two owners the same object
            throw new InvalidOperationException($"{gameObject.Name} was returned to its pool twice.");
        }

        member.InPool = true;
        gameObject.SetActive(false);
        if (!pool._free.TryGetValue(member.Template, out var stack))
        {
            stack = new Stack<GameObject>();
            pool._free[member.Template] = stack;
        }

        stack.Push(gameObject);
    }

    private static void Reuse(GameObject go, GameObject template, Vector3 position, Transform? parent)
    {
        var transform = go.Transform;
        if (transform.Parent != parent)
        {
            transform.SetParent(parent, keepWorldPosition: false);
        }

        var source = template.Transform;
        transform.LocalRotation = source.LocalRotation;
        transform.LocalScale = source.LocalScale;
        transform.Position = position;

        var components = go.ComponentsView;
        var originals = template.ComponentsView;
        for (int i = 0; i < components.Count && i < originals.Count; i++)
        {
            if (components[i] is IPoolReset reset)
            {
                reset.ResetFrom(originals[i]);
            }
        }

        go.GetComponent<PoolMember>()!.InPool = false;
        go.SetActive(true);
    }

    private static int IndexOf(GameObject go, Component component)
    {
        var list = go.ComponentsView;
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], component))
            {
                return i;
            }
        }

        throw new ArgumentException($"{component} is not on {go.Name}.", nameof(component));
    }
}
