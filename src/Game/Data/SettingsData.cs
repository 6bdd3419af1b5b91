/*
 * Keeps four independent on/off switches, each in its own stored value under a fixed string key
 * with true as its starting value. Reads and toggles go straight to that stored value, so the
 * class holds no second copy to keep in step.
 */
using Core.Prefs;

namespace Data;

/// <summary>The player's four switches: sound, music, haptics and notifications, all on at first.</summary>
public sealed class SettingsData
{
    /// <summary>
    /// These strings name the saved entries; renaming one would leave the choice saved under the
    /// old name unread.
    /// </summary>
    public const string KeyHapticOn = "SettingsHapticOn";
    public const string KeySoundOn = "SettingsSoundOn";
    public const string KeyMusicOn = "SettingsMusicOn";
    public const string KeyNotifOn = "SettingsNotifOn";

    private readonly PrefstoreBoolValue _hapticOn = new(KeyHapticOn, true);
    private readonly PrefstoreBoolValue _soundOn = new(KeySoundOn, true);
    private readonly PrefstoreBoolValue _musicOn = new(KeyMusicOn, true);
    private readonly PrefstoreBoolValue _notifOn = new(KeyNotifOn, true);

    public bool IsHapticOn() => _hapticOn.GetValue();

    public bool IsSoundOn() => _soundOn.GetValue();

    public bool IsMusicOn() => _musicOn.GetValue();

    public bool IsNotifOn() => _notifOn.GetValue();

    public void ToggleHaptic() => _hapticOn.SetValue(!_hapticOn.GetValue());

    public void ToggleSound() => _soundOn.SetValue(!_soundOn.GetValue());

    public void ToggleMusic() => _musicOn.SetValue(!_musicOn.GetValue());

    public void ToggleNotif() => _notifOn.SetValue(!_notifOn.GetValue());
}
