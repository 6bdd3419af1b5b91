namespace Engine.Platform;

/// <summary>The device's vibration motor: plays a pattern once and returns at once.</summary>
public interface IHaptics
{
    void Play(HapticPattern pattern);
}
