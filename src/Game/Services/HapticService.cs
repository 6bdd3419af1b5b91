using Data;
using Engine;
using Engine.Platform;

namespace Services;

/// <summary>
/// Vibration for button taps and the end of a level, through the platform's haptics (a camera
/// shake on the desktop). Every call does nothing while the player has haptics switched off.
/// </summary>
public static class HapticService
{
    public static bool IsHapticEnabled() => GameData.Inst().GetSettings().IsHapticOn();

    /// <summary>A plain vibration: button taps.</summary>
    public static void MakeButtonHaptic() => Play(HapticPattern.Vibrate);

    public static void MakeLight() => Play(HapticPattern.ImpactLight);

    public static void MakeMedium() => Play(HapticPattern.ImpactMedium);

    /// <summary>A heavy impact: the level is completed.</summary>
    public static void MakeHeavy() => Play(HapticPattern.ImpactHeavy);

    /// <summary>The strongest pattern (a failure notification): the win panel bursts in.</summary>
    public static void MakeExplosion() => Play(HapticPattern.NotificationFailure);

    public static void MakeWarning() => Play(HapticPattern.NotificationWarning);

    private static void Play(HapticPattern pattern)
    {
        if (!EngineContext.HasCurrent || !IsHapticEnabled())
        {
            return;
        }

        Haptics.Current.Play(pattern);
    }
}
