namespace Engine.Platform;

/// <summary>The vibration patterns a phone's haptics offer.</summary>
public enum HapticPattern
{
    /// <summary>A plain vibration (the phone's default buzz).</summary>
    Vibrate = 0,
    Selection = 1,
    ImpactLight = 2,
    ImpactMedium = 3,
    ImpactHeavy = 4,
    NotificationSuccess = 5,
    NotificationWarning = 6,
    NotificationFailure = 7,
}
