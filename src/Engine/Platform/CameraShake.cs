using System.Numerics;
using Engine.Objects;
using Engine.Rendering;

namespace Engine.Platform;

/// <summary>
/// Jolts its camera for a moment through <see cref="Camera.ShakeOffset"/>, on real time so a pause
/// does not freeze it, and always leaves the offset at zero when done. A new shake replaces a
/// running one unless the running one is still the stronger.
/// </summary>
public sealed class CameraShake : Behaviour
{
    private const float Frequency = 21f;

    private Camera? _camera;
    private float _amplitude;
    private float _duration;
    private float _elapsed;

    public bool IsShaking => _elapsed < _duration;

    /// <summary>Starts a shake of <paramref name="amplitude"/> × the visible half height, fading out over <paramref name="duration"/> seconds.</summary>
    public void Shake(float amplitude, float duration)
    {
        if (amplitude <= 0f || duration <= 0f || amplitude < CurrentAmplitude())
        {
            return;
        }

        _amplitude = amplitude;
        _duration = duration;
        _elapsed = 0f;
    }

    protected internal override void Awake() => _camera = GetComponent<Camera>();

    protected internal override void LateUpdate()
    {
        if (_camera is null || !IsShaking)
        {
            return;
        }

        _elapsed += EngineContext.Current.Time.UnscaledDeltaTime;
        if (!IsShaking)
        {
            _camera.ShakeOffset = Vector2.Zero;
            return;
        }

        float reach = CurrentAmplitude() * _camera.HalfHeight;
        float w = 2f * MathF.PI * Frequency * _elapsed;
        var jolt = new Vector2(
            (0.7f * MathF.Sin(w)) + (0.3f * MathF.Sin((2.3f * w) + 0.5f)),
            (0.7f * MathF.Sin((1.3f * w) + 1.1f)) + (0.3f * MathF.Sin((2.9f * w) + 2f)));
        _camera.ShakeOffset = jolt * reach;
    }

    protected internal override void OnDisable()
    {
        _elapsed = _duration;
        if (_camera is not null)
        {
            _camera.ShakeOffset = Vector2.Zero;
        }
    }

    private float CurrentAmplitude()
    {
        if (!IsShaking)
        {
            return 0f;
        }

        float left = 1f - (_elapsed / _duration);
        return _amplitude * left * left;
    }
}
