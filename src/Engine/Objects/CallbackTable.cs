/*
 * Uses reflection to turn a behaviour type into a set of flags, one for each of four virtual
 * callbacks that the type replaces, and caches the result per type. ObjectRegistry asks for the
 * flags when a behaviour is added, so a type that leaves Update alone never enters the update
 * list.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Objects;

/// <summary>Finds out once per behaviour type which per-frame callbacks it overrides.</summary>
internal static class CallbackTable
{
    private static readonly ConcurrentDictionary<Type, BehaviourCallbacks> Cache = new();

    public static BehaviourCallbacks For(Type type) => Cache.GetOrAdd(type, Compute);

    private static BehaviourCallbacks Compute(Type type)
    {
        var flags = BehaviourCallbacks.None;
        if (Overrides(type, nameof(Behaviour.Update)))
        {
            flags |= BehaviourCallbacks.Update;
        }

        if (Overrides(type, nameof(Behaviour.FixedUpdate)))
        {
            flags |= BehaviourCallbacks.FixedUpdate;
        }

        if (Overrides(type, nameof(Behaviour.LateUpdate)))
        {
            flags |= BehaviourCallbacks.LateUpdate;
        }

        if (Overrides(type, nameof(Behaviour.OnTriggerEnter2D)))
        {
            flags |= BehaviourCallbacks.Trigger;
        }

        return flags;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // For an override, GetBaseDefinition leads back to the type that first declared the
        // method, so the two declaring types differ.
        return method is not null && method.GetBaseDefinition().DeclaringType != method.DeclaringType;
    }
}
