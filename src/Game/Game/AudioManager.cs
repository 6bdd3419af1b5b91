using Engine.Audio;
using Engine.Objects;

namespace Game;

// Placeholder until the game's sounds land: every call is accepted and plays nothing.
public sealed class AudioManager : Behaviour
{
    public static AudioManager? Instance { get; private set; }

    public AudioSource? TouchAudioSource { get; set; }

    public AudioClip? TouchDown { get; set; }

    public AudioClip? TouchUp { get; set; }

    protected override void Awake() => Instance ??= this;

    public static void PlayClick()
    {
    }

    public void PlaySound(AudioSource? source, AudioClip? clip, float volumeScale, float pitch)
    {
    }

    public void PlayEnemySpawn(float volume)
    {
    }

    public void PlayGetDamage(float volume)
    {
    }

    public void PlayEnemyDeath(float volume)
    {
    }

    public void PlayFail(float volume)
    {
    }

    public void PlayWin()
    {
    }

    public void PlayMusic()
    {
    }

    public void SwitchToGameplayMusic()
    {
    }

    public void StopMusic()
    {
    }
}
