/*
 * Copies an object tree in two passes inside one registry batch. CopyTree first builds the objects
 * and shallow component copies, recording each original and its copy in a map; RemapFields then
 * uses the full map to redirect references. OnCloned follows for each pair, and Awake and OnEnable
 * wait until the batch closes, so they see finished fields. If the caller already has a batch
 * open, they wait for that outer one.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Objects;

/// <summary>
/// Copies an object tree. Component fields are copied one by one; fields that refer to objects or
/// components inside the copied tree are pointed at their copies, lists and arrays are copied so
/// that the copy never shares a mutable collection with its template.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    /// <summary>
    /// The method is protected on object, so it has to be reached through reflection.
    /// </summary>
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static GameObject Clone(GameObject template, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        var registry = EngineContext.Current.Objects;
        // Keys are compared by identity, so a field value whose type overrides Equals cannot be
        // mistaken for an object of the tree.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Original, Component Copy)>();
        GameObject root;
        using (registry.Batch())
        {
            root = CopyTree(template, parent, registry, map, pairs, isRoot: true);
            foreach (var (original, copy) in pairs)
            {
                // Needs the complete map: a component on the root may refer to one on a child that
                // was copied after it.
                RemapFields(copy, map);
            }

            foreach (var (original, copy) in pairs)
            {
                copy.OnCloned(original);
            }
        }

        return root;
    }

    private static GameObject CopyTree(
        GameObject source,
        Transform? parent,
        ObjectRegistry registry,
        Dictionary<object, object> map,
        List<(Component, Component)> pairs,
        bool isRoot)
    {
        // Only the root gets the suffix: "Coin" with a child "Glow" becomes "Coin(Clone)" with a
        // child "Glow".
        var copy = new GameObject(isRoot ? source.Name + "(Clone)" : source.Name, registry, parent);
        copy.Layer = source.Layer;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        // the root of a copy is active; inactive templates are the usual case
        if (!isRoot && !source.ActiveSelf)
        {
            copy.SetActive(false);
        }

        foreach (var component in source.Components)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            // Copies all fields without running a constructor, lifecycle flags included, so these
            // are reset below. With Awoken left true, the registry would skip Awake and never put
            // the copy in its callback lists. AttachComponent later replaces the copied owner.
            var c = (Component)MemberwiseCloneMethod.Invoke(component, null)!;
            c.IsDestroyed = false;
            c.IsDestroyRequested = false;
            c.Awoken = false;
            c.LifecycleEnabled = false;
            if (c is Behaviour b)
            {
                b.Started = false;
            }

            map[component] = c;
            pairs.Add((component, c));
            copy.AttachComponent(c);
        }

        foreach (var child in source.Transform.Children.ToArray())
        {
            CopyTree(child.GameObject, copy.Transform, registry, map, pairs, isRoot: false);
        }

        return copy;
    }

    private static void RemapFields(Component copy, Dictionary<object, object> map)
    {
        foreach (var field in FieldCache.GetOrAdd(copy.GetType(), CollectFields))
        {
            var value = field.GetValue(copy);
            if (value is null)
            {
                continue;
            }

            var mapped = Remap(value, map);
            if (!ReferenceEquals(mapped, value))
            {
                field.SetValue(copy, mapped);
            }
        }
    }

    /// <summary>
    /// Works one level deep. A value that is itself in the map is swapped for its copy; a
    /// collection is copied and, for arrays and lists, its elements are looked up. Other values,
    /// such as a component outside the tree, come back as the same reference, which tells
    /// RemapFields to leave the field alone.
    /// </summary>
    private static object Remap(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var mapped))
        {
            return mapped;
        }

        switch (value)
        {
            // Strings are immutable and can be shared; a delegate keeps the target it was bound
            // to.
            case string or Delegate:
                return value;
            case Array array:
                {
                    var result = (Array)array.Clone();
                    // Value-type elements cannot be keys of the map, so the plain clone is enough
                    // for them.
                    if (IsReferenceElement(array.GetType().GetElementType()!))
                    {
                        for (int i = 0; i < result.Length; i++)
                        {
                            if (result.GetValue(i) is { } e && map.TryGetValue(e, out var m))
                            {
                                result.SetValue(m, i);
                            }
                        }
                    }

                    return result;
                }

            // Matches exactly List<T>; a class derived from it goes to the default case. Null
            // entries and entries outside the tree keep their place, so indexes stay the same.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var result = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var e in list)
                    {
                        result.Add(e is not null && map.TryGetValue(e, out var m) ? m : e);
                    }

                    return result;
                }

            default:
                {
                    // other generic collections (dictionaries, sets, queues) are copied through their copy constructors
                    var type = value.GetType();
                    if (type.IsGenericType && type.Namespace == "System.Collections.Generic" && value is IEnumerable)
                    {
                        try
                        {
                            // The entries are carried over as they are, without a map lookup.
                            return Activator.CreateInstance(type, value) ?? value;
                        }
                        catch (MissingMethodException)
                        {
                            // A collection with no matching constructor stays shared with the
                            // template.
                            return value;
                        }
                    }

                    return value;
                }
        }
    }

    private static bool IsReferenceElement(Type t) => !t.IsValueType;

    private static FieldInfo[] CollectFields(Type type)
    {
        var fields = new List<FieldInfo>();
        // Walks up level by level because GetFields on a derived type leaves out private fields of
        // its bases. Stopping at Component keeps the owner set by AttachComponent out of the
        // remapping.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Plain value fields were already copied by MemberwiseClone. Generic structs pass
                // the filter too; an int? holding 5 arrives boxed as an int and Remap returns it
                // unchanged.
                if (!f.FieldType.IsValueType || f.FieldType.IsGenericType)
                {
                    fields.Add(f);
                }
            }
        }

        return [.. fields];
    }
}
