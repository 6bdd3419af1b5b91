namespace Engine.Audio;

/// <summary>A sound device. The desktop host plays through Raylib; headless runs record.</summary>
public interface IAudioOutput
{
    /// <summary>Plays a clip once, mixed over whatever plays.</summary>
    void PlayOneShot(AudioClip clip, float volume, float pitch);

    /// <summary>Starts a voice (for a source's own clip); returns its handle.</summary>
    int StartVoice(AudioClip clip, float volume, float pitch, bool loop);

    void UpdateVoice(int voice, float volume, float pitch);

    void StopVoice(int voice);

    bool IsVoicePlaying(int voice);
}
