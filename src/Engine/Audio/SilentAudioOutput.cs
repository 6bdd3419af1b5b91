namespace Engine.Audio;

/// <summary>
/// The output of a window with no sound device: plays nothing and keeps nothing of what it was asked
/// to play, so a long session holds no record of its sounds. Voices count as playing until stopped,
/// or until their clip's length has passed for non-looping ones, as on a device. Nothing heard,
/// nothing worth making for it: the game skips building its music here.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly Dictionary<int, (float Length, bool Loop, double Start)> _voices = [];
    private int _nextVoice = 1;

    /// <summary>The time base used to end non-looping voices (the engine's unscaled time by default).</summary>
    public Func<double> Clock { get; set; } = () => EngineContext.HasCurrent ? EngineContext.Current.Time.UnscaledTime : 0d;

    public void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
    }

    public int StartVoice(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int id = _nextVoice++;
        _voices[id] = (clip.Length, loop, Clock());
        return id;
    }

    public void UpdateVoice(int voice, float volume, float pitch)
    {
    }

    public void StopVoice(int voice) => _voices.Remove(voice);

    public bool IsVoicePlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v))
        {
            return false;
        }

        if (v.Loop || Clock() - v.Start < v.Length)
        {
            return true;
        }

        // a finished voice is let go of here, the one place that learns it has ended
        _voices.Remove(voice);
        return false;
    }
}
