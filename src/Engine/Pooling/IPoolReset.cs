using Engine.Objects;

namespace Engine.Pooling;

/// <summary>
/// A behaviour that a <see cref="GameObjectPool"/> reuses: before an object comes back out of the pool,
/// every such behaviour on its root is put back into the state a fresh copy of its template would have.
/// </summary>
public interface IPoolReset
{
    /// <summary>Copies the settings of <paramref name="template"/> (the same behaviour on the template) and clears the run state.</summary>
    void ResetFrom(Component template);
}
