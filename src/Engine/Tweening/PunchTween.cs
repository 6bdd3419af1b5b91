using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Shakes a vector about the value it has when the punch starts, along <see cref="PunchCurve"/>,
/// and ends exactly on that value.
/// </summary>
internal sealed class PunchTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;
    private Vector3 _start;

    public PunchTween(TweenEngine engine, Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(engine, duration, Ease.OutQuad)
    {
        _getter = getter;
        _setter = setter;
        _punch = punch;
        _vibrato = vibrato;
        _elasticity = elasticity;
    }

    private protected override void Startup() => _start = _getter();

    private protected override void Apply(int loop, float t) => _setter(_start + (_punch * PunchCurve.Evaluate(t, _vibrato, _elasticity)));
}
