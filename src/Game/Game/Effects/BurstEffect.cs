using Engine.Objects;
using Engine.Pooling;
using Engine.Rendering;

namespace Game.Effects;

/// <summary>
/// A one-shot effect made of particle bursts (sparks, debris, a shock ring): <see cref="Play"/>
/// throws every burst's particles out, and the object goes back to its pool once the last one is gone.
/// </summary>
public sealed class BurstEffect : Behaviour, IPoolReset
{
    private bool _playing;

    /// <summary>The bursts of the effect (on this object or its children).</summary>
    public ParticleBurst[] Bursts { get; set; } = [];

    /// <summary>How many particles each burst emits, by index.</summary>
    public int[] Counts { get; set; } = [];

    public bool IsPlaying => _playing;

    public void Play()
    {
        for (int i = 0; i < Bursts.Length; i++)
        {
            Bursts[i].Emit(i < Counts.Length ? Counts[i] : 8);
        }

        _playing = true;
    }

    public void ResetFrom(Component template) => _playing = false;

    protected override void Update()
    {
        if (!_playing)
        {
            return;
        }

        for (int i = 0; i < Bursts.Length; i++)
        {
            if (Bursts[i].AliveCount > 0)
            {
                return;
            }
        }

        _playing = false;
        GameObjectPool.Despawn(GameObject);
    }
}
