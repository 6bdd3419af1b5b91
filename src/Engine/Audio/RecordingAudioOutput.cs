namespace Engine.Audio;

/// <summary>One sound a recording output was asked to play.</summary>
public readonly record struct PlayedSound(string Clip, float Volume, float Pitch, bool Loop, bool OneShot, double Time);

/// <summary>
/// An output that plays nothing and remembers every request (headless runs and tests). Voices
/// count as playing until stopped, or until their clip's length has passed for non-looping ones.
/// </summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<PlayedSound> _played = [];
    private readonly Dictionary<int, (AudioClip Clip, bool Loop, double Start)> _voices = [];
    private int _nextVoice = 1;

    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>The time base used to end non-looping voices (the engine's unscaled time by default).</summary>
    public Func<double> Clock { get; set; } = () => EngineContext.HasCurrent ? EngineContext.Current.Time.UnscaledTime : 0d;

    public void Clear() => _played.Clear();

    public void PlayOneShot(AudioClip clip, float volume, float pitch) =>
        _played.Add(new PlayedSound(clip.Name, volume, pitch, false, true, Clock()));

    public int StartVoice(AudioClip clip, float volume, float pitch, bool loop)
    {
        _played.Add(new PlayedSound(clip.Name, volume, pitch, loop, false, Clock()));
        int id = _nextVoice++;
        _voices[id] = (clip, loop, Clock());
        return id;
    }

    public void UpdateVoice(int voice, float volume, float pitch)
    {
    }

    public void StopVoice(int voice) => _voices.Remove(voice);

    public bool IsVoicePlaying(int voice) =>
        _voices.TryGetValue(voice, out var v) && (v.Loop || Clock() - v.Start < v.Clip.Length);
}
