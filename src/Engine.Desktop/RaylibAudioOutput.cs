using System.Runtime.InteropServices;
using Engine.Audio;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Plays the engine's sounds on the Raylib audio device. Each clip becomes one Raylib sound the
/// first time it plays; one-shots and voices play through aliases of it, so a clip can overlap
/// itself. Looping voices stream the clip as music, which loops without a gap. The host calls
/// <see cref="Update"/> once a frame.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>At most this many copies of one clip sound at once; the oldest gives way.</summary>
    private const int MaxOneShotsPerClip = 12;

    private const float MinPitch = 0.05f;
    private const float MaxPitch = 8f;

    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<int> _finished = [];
    private int _nextVoice = 1;
    private bool _disposed;

    /// <summary>Voices started and not yet stopped or finished.</summary>
    public int VoiceCount => _voices.Count;

    public void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_disposed || clip.Samples.Length == 0)
        {
            return;
        }

        var sounds = SoundsOf(clip);
        var sound = sounds.SoundFor(clip);
        Sound alias = default;
        bool found = false;
        for (int i = 0; i < sounds.OneShots.Count; i++)
        {
            if (!Raylib.IsSoundPlaying(sounds.OneShots[i]))
            {
                alias = sounds.OneShots[i];
                sounds.OneShots.RemoveAt(i);
                found = true;
                break;
            }
        }

        if (!found)
        {
            if (sounds.OneShots.Count >= MaxOneShotsPerClip)
            {
                alias = sounds.OneShots[0];
                sounds.OneShots.RemoveAt(0);
                Raylib.StopSound(alias);
            }
            else
            {
                alias = Raylib.LoadSoundAlias(sound);
            }
        }

        // most recently started last, so the oldest is the first to give way
        sounds.OneShots.Add(alias);
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(alias, ClampPitch(pitch));
        Raylib.PlaySound(alias);
    }

    public int StartVoice(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int id = _nextVoice++;
        if (_disposed || clip.Samples.Length == 0)
        {
            return id;
        }

        var sounds = SoundsOf(clip);
        Voice voice;
        if (loop)
        {
            var (wav, length) = sounds.WavFor(clip);
            Music music;
            fixed (byte* type = ".wav\0"u8)
            {
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)wav, length);
            }

            if (!Raylib.IsMusicValid(music))
            {
                return id;
            }

            music.Looping = true;
            voice = new Voice { Music = music, IsMusic = true };
            Raylib.PlayMusicStream(music);
        }
        else
        {
            voice = new Voice { Sound = Raylib.LoadSoundAlias(sounds.SoundFor(clip)) };
        }

        _voices[id] = voice;
        UpdateVoice(id, volume, pitch);
        if (!voice.IsMusic)
        {
            Raylib.PlaySound(voice.Sound);
        }

        return id;
    }

    public void UpdateVoice(int voice, float volume, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v))
        {
            return;
        }

        volume = Math.Clamp(volume, 0f, 1f);
        pitch = ClampPitch(pitch);
        if (v.IsMusic)
        {
            Raylib.SetMusicVolume(v.Music, volume);
            Raylib.SetMusicPitch(v.Music, pitch);
        }
        else
        {
            Raylib.SetSoundVolume(v.Sound, volume);
            Raylib.SetSoundPitch(v.Sound, pitch);
        }
    }

    public void StopVoice(int voice)
    {
        if (_voices.Remove(voice, out var v))
        {
            Release(v);
        }
    }

    public bool IsVoicePlaying(int voice) =>
        _voices.TryGetValue(voice, out var v) && (v.IsMusic || Raylib.IsSoundPlaying(v.Sound));

    /// <summary>Feeds the looping voices and lets go of voices that have finished; once a frame.</summary>
    public void Update()
    {
        if (_disposed)
        {
            return;
        }

        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.IsMusic)
            {
                Raylib.UpdateMusicStream(v.Music);
            }
            else if (!Raylib.IsSoundPlaying(v.Sound))
            {
                _finished.Add(id);
            }
        }

        foreach (int id in _finished)
        {
            StopVoice(id);
        }

        _finished.Clear();
    }

    /// <summary>Stops everything and frees the sounds (call before the audio device closes).</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var v in _voices.Values)
        {
            Release(v);
        }

        _voices.Clear();
        foreach (var s in _clips.Values)
        {
            foreach (var alias in s.OneShots)
            {
                Raylib.StopSound(alias);
                Raylib.UnloadSoundAlias(alias);
            }

            s.Dispose();
        }

        _clips.Clear();
    }

    /// <summary>The clip as a 16-bit mono WAV file, the form Raylib's music streams read.</summary>
    internal static byte[] EncodeWav(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var bytes = new byte[WavLength(clip)];
        WriteWav(clip, bytes);
        return bytes;
    }

    private static int WavLength(AudioClip clip) => 44 + (clip.Samples.Length * 2);

    /// <summary>Writes <see cref="EncodeWav"/>'s bytes into <paramref name="span"/>, <see cref="WavLength"/> long.</summary>
    private static void WriteWav(AudioClip clip, Span<byte> span)
    {
        int dataBytes = clip.Samples.Length * 2;
        "RIFF"u8.CopyTo(span);
        WriteInt(span[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        WriteInt(span[16..], 16);
        WriteShort(span[20..], 1); // PCM
        WriteShort(span[22..], 1); // mono
        WriteInt(span[24..], clip.SampleRate);
        WriteInt(span[28..], clip.SampleRate * 2);
        WriteShort(span[32..], 2);
        WriteShort(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        WriteInt(span[40..], dataBytes);
        for (int i = 0; i < clip.Samples.Length; i++)
        {
            float s = clip.Samples[i];
            short v = float.IsNaN(s) ? (short)0 : (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
            WriteShort(span[(44 + (i * 2))..], v);
        }
    }

    private static void WriteInt(Span<byte> to, int v) => System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(to, v);

    private static void WriteShort(Span<byte> to, int v) => System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(to, (short)v);

    private static float ClampPitch(float pitch) =>
        float.IsNaN(pitch) ? 1f : Math.Clamp(pitch, MinPitch, MaxPitch);

    private static void Release(Voice v)
    {
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    private ClipSounds SoundsOf(AudioClip clip)
    {
        if (!_clips.TryGetValue(clip, out var sounds))
        {
            sounds = new ClipSounds();
            _clips[clip] = sounds;
        }

        return sounds;
    }

    /// <summary>
    /// What Raylib plays a clip from, each made the first time it is needed: a sound (converted to the
    /// device's format, by default stereo floats, several times the WAV's size) for one-shots and
    /// voices, a WAV file for loops. The music only loops, so it never takes a sound.
    /// </summary>
    private sealed class ClipSounds : IDisposable
    {
        private Sound? _sound;
        private void* _wav;
        private int _wavLength;

        public List<Sound> OneShots { get; } = [];

        public Sound SoundFor(AudioClip clip)
        {
            if (_sound is { } made)
            {
                return made;
            }

            fixed (float* samples = clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Samples.Length,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 32,
                    Channels = 1,
                    Data = samples,
                };

                // Raylib converts the samples to the device's format and keeps its own copy
                _sound = Raylib.LoadSoundFromWave(wave);
            }

            return _sound.Value;
        }

        /// <summary>The clip as a WAV file in native memory, which music streams read while they play.</summary>
        public (nint Wav, int Length) WavFor(AudioClip clip)
        {
            if (_wav is null)
            {
                int length = WavLength(clip);
                var wav = NativeMemory.Alloc((nuint)length);
                WriteWav(clip, new Span<byte>(wav, length));
                _wav = wav;
                _wavLength = length;
            }

            return ((nint)_wav, _wavLength);
        }

        public void Dispose()
        {
            if (_sound is { } sound)
            {
                Raylib.UnloadSound(sound);
                _sound = null;
            }

            NativeMemory.Free(_wav);
            _wav = null;
        }
    }

    private sealed class Voice
    {
        public bool IsMusic { get; init; }

        public Sound Sound { get; init; }

        public Music Music { get; init; }
    }
}
