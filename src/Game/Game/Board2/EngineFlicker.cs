using System.Numerics;
using Engine.Objects;
using Engine.Timing;

namespace Game.Board2;

/// <summary>Makes an engine flame flicker: its length wobbles quickly around its size.</summary>
public sealed class EngineFlicker : Behaviour
{
    private float _time;

    public float Phase { get; set; }

    protected override void Update()
    {
        _time += Time.DeltaTime;
        float t = _time + Phase;
        float k = 1f + (0.12f * MathF.Sin(t * 31f)) + (0.08f * MathF.Sin((t * 17f) + 1.3f));
        Transform.LocalScale = new Vector3(1f - ((k - 1f) * 0.4f), k, 1f);
    }
}
