using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// The services of one engine, one per type: the game's scene-wide controllers and records, the
/// SDK's process-wide services, the engine's own facilities. Static names such as
/// <c>GameManager.Instance</c> are one-line pass-throughs to the registry of the current engine, so
/// two engines (two parallel tests, two simulated games) never see each other's services, and an
/// engine's services go away with it.
/// </summary>
/// <remarks>
/// Reached from the engine's thread; callbacks from other threads come back through the main-thread
/// dispatcher first. The registry is still safe to touch from another thread (a lock guards it), so
/// a stray call cannot corrupt it.
/// </remarks>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = [];
    private readonly Lock _gate = new();

    /// <summary>The service of type <typeparamref name="T"/>, or null when none is set.</summary>
    public T? Get<T>()
        where T : class
    {
        lock (_gate)
        {
            return _services.TryGetValue(typeof(T), out object? service) ? (T)service : null;
        }
    }

    /// <summary>The service of type <typeparamref name="T"/>, or false when none is set.</summary>
    public bool TryGet<T>([NotNullWhen(true)] out T? service)
        where T : class
    {
        service = Get<T>();
        return service is not null;
    }

    /// <summary>Sets the service of type <typeparamref name="T"/>; null removes it.</summary>
    public void Set<T>(T? service)
        where T : class
    {
        lock (_gate)
        {
            if (service is null)
            {
                _services.Remove(typeof(T));
            }
            else
            {
                _services[typeof(T)] = service;
            }
        }
    }

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    /// <remarks><paramref name="create"/> runs outside the lock, so it may reach other services.</remarks>
    public T GetOrCreate<T>(Func<T> create)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        if (Get<T>() is { } existing)
        {
            return existing;
        }

        T made = create() ?? throw new InvalidOperationException("The factory of " + typeof(T).Name + " returned null.");
        lock (_gate)
        {
            // a service that another caller set meanwhile wins, so everyone sees one instance
            if (_services.TryGetValue(typeof(T), out object? raced))
            {
                return (T)raced;
            }

            _services[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>The service of type <typeparamref name="T"/>, made with its parameterless constructor on first use.</summary>
    public T GetOrCreate<T>()
        where T : class, new() => GetOrCreate(static () => new T());

    /// <summary>Removes the service of type <typeparamref name="T"/>; true when one was set.</summary>
    public bool Remove<T>()
        where T : class
    {
        lock (_gate)
        {
            return _services.Remove(typeof(T));
        }
    }

    /// <summary>Removes every service that matches <paramref name="match"/> (for example, the ones of an unloaded scene).</summary>
    public int RemoveWhere(Func<object, bool> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        lock (_gate)
        {
            var gone = _services.Where(pair => match(pair.Value)).Select(pair => pair.Key).ToList();
            foreach (var type in gone)
            {
                _services.Remove(type);
            }

            return gone.Count;
        }
    }
}
