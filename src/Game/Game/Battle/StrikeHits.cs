using Engine;
using Engine.Physics;

namespace Game.Battle;

/// <summary>
/// The scratch buffer a beam's strike collects its hits in, one per engine and shared by every
/// beam of it (strikes run one after another on the engine's thread), so a strike allocates nothing.
/// </summary>
internal sealed class StrikeHits
{
    private readonly Collider2D[] _buffer = new Collider2D[64];

    /// <summary>The buffer of the current engine, at least <paramref name="size"/> long.</summary>
    public static Collider2D[] Current(int size)
    {
        var hits = EngineContext.Current.Services.GetOrCreate<StrikeHits>();
        return hits._buffer.Length >= size ? hits._buffer : new Collider2D[size];
    }
}
