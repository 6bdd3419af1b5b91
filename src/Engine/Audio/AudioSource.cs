/*
 * Keeps at most one voice on the current engine's audio output, remembered by its handle, and
 * fires one-shots beside it without tracking them. Play and Stop replace or clear the handle,
 * while the volume, pitch and mute setters push new values to the held voice through Refresh.
 * Disabling the component stops the voice but not its one-shots.
 */
using Engine.Objects;

namespace Engine.Audio;

/// <summary>Plays a clip (looping or not) and one-shot sounds, at its volume and pitch.</summary>
public sealed class AudioSource : Component
{
    /// <summary>
    /// 0 means no voice; a clip that ends by itself leaves the handle set, so IsPlaying also asks
    /// the output.
    /// </summary>
    private int _voice;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _mute;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            Refresh();
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            Refresh();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            Refresh();
        }
    }

    private static AudioSystem System => EngineContext.Current.Audio;

    public bool IsPlaying => _voice != 0 && System.Output.IsVoicePlaying(_voice);

    public void Play()
    {
        // Stopping first keeps the old voice from playing on with its handle overwritten.
        Stop();
        if (Clip is null || !IsActiveAndEnabled)
        {
            return;
        }

        _voice = System.Output.StartVoice(Clip, EffectiveVolume, _pitch, Loop);
    }

    public void Stop()
    {
        if (_voice != 0)
        {
            System.Output.StopVoice(_voice);
            _voice = 0;
        }
    }

    /// <summary>Plays a clip once over this source, at the source's volume times <paramref name="volumeScale"/> and its pitch.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled)
        {
            return;
        }

        // The scale is not clamped: volume 0.5, master 0.8 and scale 2 give 0.8.
        System.Output.PlayOneShot(clip, EffectiveVolume * volumeScale, _pitch);
    }

    private float EffectiveVolume => _mute ? 0f : _volume * System.MasterVolume;

    private void Refresh()
    {
        // Without an engine on this thread, System would throw, so setters then only store the
        // value.
        if (_voice != 0 && EngineContext.HasCurrent)
        {
            System.Output.UpdateVoice(_voice, EffectiveVolume, _pitch);
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();
}
