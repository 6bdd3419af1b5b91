using System.Numerics;
using Engine.Objects;
using Engine.Tweening;

namespace Game.Effects;

/// <summary>
/// A punch of a transform's scale about (1, 1, 1): 0.1 on each axis over 0.3 s, ten vibrations,
/// elasticity 1. Ticked by its owner, so that a hit costs no allocation.
/// </summary>
public sealed class ScalePunch
{
    public const float Strength = 0.1f;
    public const float Duration = 0.3f;
    public const int Vibrato = 10;
    public const float Elasticity = 1f;

    private float _elapsed = -1f;

    public bool IsRunning => _elapsed >= 0f;

    /// <summary>Starts the punch (a running one starts over).</summary>
    public void Start() => _elapsed = 0f;

    /// <summary>Stops the punch without touching the scale.</summary>
    public void Stop() => _elapsed = -1f;

    public void Tick(Transform transform, float deltaTime)
    {
        if (_elapsed < 0f)
        {
            return;
        }

        _elapsed += deltaTime;
        float t = _elapsed / Duration;
        if (t >= 1f)
        {
            _elapsed = -1f;
            transform.LocalScale = Vector3.One;
            return;
        }

        float k = 1f + (Strength * PunchCurve.Evaluate(t, Vibrato, Elasticity));
        transform.LocalScale = new Vector3(k, k, k);
    }
}
