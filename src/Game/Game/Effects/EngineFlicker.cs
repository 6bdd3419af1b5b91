using System.Numerics;
using Engine.Objects;
using Engine.Timing;
using Game.Battle;

namespace Game.Effects;

/// <summary>Makes an engine flame flicker: its length wobbles quickly around its size, shorter while the ship idles between fights.</summary>
public sealed class EngineFlicker : Behaviour, IBattlePart
{
    private BattleContext? _context;

    /// <summary>The battle this object belongs to, handed over by the scene's builders.</summary>
    public BattleContext Context
    {
        get => _context ??= new BattleContext();
        set => _context = value;
    }

    private float _time;
    private float _thrust = 0.4f;

    public float Phase { get; set; }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _time += dt;

        // full thrust in fights, idling between them
        float target = Context.IsFighting ? 1f : 0.4f;
        _thrust += (target - _thrust) * Math.Clamp(dt * 4f, 0f, 1f);
        float t = _time + Phase;
        float k = 1f + (0.12f * MathF.Sin(t * 31f)) + (0.08f * MathF.Sin((t * 17f) + 1.3f));
        Transform.LocalScale = new Vector3(1f - ((k - 1f) * 0.4f), k * _thrust, 1f);
    }
}
