using Engine.Rendering;

namespace Engine.Platform;

/// <summary>
/// The desktop's stand-in for a vibration motor: every pattern becomes a short shake of the main
/// camera, stronger for heavier patterns, and is remembered for tests and tools.
/// </summary>
public sealed class CameraShakeHaptics : IHaptics
{
    private readonly List<HapticPattern> _played = [];

    /// <summary>Every pattern asked for, in order.</summary>
    public IReadOnlyList<HapticPattern> Played => _played;

    public void Clear() => _played.Clear();

    public void Play(HapticPattern pattern)
    {
        _played.Add(pattern);
        if (Camera.Main is not { } camera)
        {
            return;
        }

        var shake = camera.GetComponent<CameraShake>() ?? camera.AddComponent<CameraShake>();
        var (amplitude, duration) = StrengthOf(pattern);
        shake.Shake(amplitude, duration);
    }

    /// <summary>
    /// How hard and how long each pattern shakes: amplitude as a fraction of the visible half height
    /// (so a shake looks the same at every zoom), duration in seconds.
    /// </summary>
    public static (float Amplitude, float Duration) StrengthOf(HapticPattern pattern) => pattern switch
    {
        HapticPattern.Selection => (0.004f, 0.06f),
        HapticPattern.ImpactLight => (0.006f, 0.1f),
        HapticPattern.Vibrate => (0.009f, 0.14f),
        HapticPattern.ImpactMedium => (0.014f, 0.18f),
        HapticPattern.NotificationSuccess => (0.012f, 0.2f),
        HapticPattern.NotificationWarning => (0.02f, 0.25f),
        HapticPattern.ImpactHeavy => (0.03f, 0.3f),
        HapticPattern.NotificationFailure => (0.045f, 0.45f),
        _ => (0.009f, 0.14f),
    };
}
