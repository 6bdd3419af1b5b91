using Content.Audio;
using Data;
using Engine;
using Engine.Audio;
using Engine.Objects;
using Engine.Timing;

namespace Game;

/// <summary>
/// Plays the game's sound effects and runs the music. One instance lives for the whole run: the
/// first one made registers itself and survives scene loads; any later one (the game scene makes
/// one on every load) removes itself at once. Every effect goes through <see cref="PlaySound"/>,
/// which respects the player's sound switch; the music follows the music switch on its own source.
/// Sources and clips left unset by the scene are made here, the clips synthesized in code.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public const float ClickVolume = 0.8f;
    public const float ClickPitch = 0.85f;
    public const float GetDamageVolume = 0.8f;
    public const float WinVolume = 0.5f;

    // sound variation has its own generator, so playing sounds never shifts the game's random sequence
    private readonly Random _variation = new(7919);
    private EngineContext? _engine;
    private float _lastTimeSpawnEnemiesPlayed = float.NegativeInfinity;
    private bool _musicWanted;
    private bool _musicAsked;

    /// <summary>The live manager of the current engine, if any.</summary>
    public static AudioManager? Instance => EngineContext.CurrentOrNull?.Services.Get<AudioManager>() is { } manager && IsAlive(manager) ? manager : null;

    /// <summary>Clicks, hits, spawns, deaths and the fail sound.</summary>
    public AudioSource? AudioSourceDefault { get; set; }

    /// <summary>Picking up and setting down items.</summary>
    public AudioSource? TouchAudioSource { get; set; }

    public AudioSource? WinSoundSource { get; set; }

    public AudioSource? MusicSource { get; set; }

    public AudioClip? Click { get; set; }

    public AudioClip? Fail { get; set; }

    public AudioClip? Win { get; set; }

    public AudioClip? EnemySpawn { get; set; }

    public AudioClip? Upgrade { get; set; }

    public AudioClip? Denied { get; set; }

    public AudioClip? TouchDown { get; set; }

    public AudioClip? TouchUp { get; set; }

    public AudioClip[] GetDamage { get; set; } = [];

    public AudioClip[] EnemyDeath { get; set; } = [];

    /// <summary>The music played when none was set on the music source (the synthesized loop once it is built).</summary>
    public AudioClip? Music { get; set; }

    /// <summary>Where the music comes from when none is set: null while it is still being built (the synthesized loop by default).</summary>
    public Func<AudioClip?> MusicLoader { get; set; } = static () => GameSounds.IsMusicReady ? GameSounds.Music : null;

    /// <summary>
    /// Starts building the music in the background (the synthesized loop by default): once, on the
    /// first frame the output can be heard, when no music was set.
    /// </summary>
    public Action MusicBuilder { get; set; } = static () => _ = GameSounds.PrepareMusic();

    /// <summary>Least real time between two enemy-spawn sounds, in seconds.</summary>
    public float SpawnEnemiesInterval { get; set; } = 0.1f;

    /// <summary>Set while the gameplay music is allowed; cleared by <see cref="StopMusic"/>.</summary>
    public bool AllowGameplayMusic { get; private set; }

    /// <summary>The player's sound switch.</summary>
    public static bool IsSoundOn() => GameData.Inst().GetSettings().IsSoundOn();

    private static bool IsMusicOn() => GameData.Inst().GetSettings().IsMusicOn();

    protected override void Awake()
    {
        if (Instance is { } other && other != this)
        {
            Destroy(GameObject);
            return;
        }

        _engine = EngineContext.Current;
        _engine.Services.Set(this);
        MakeMissingSources();
        TakeMissingClips();
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        _engine?.Services.RemoveWhere(service => ReferenceEquals(service, this));
    }

    protected override void Update()
    {
        // a second manager (a scene's own, while one kept from an earlier scene lives) destroys
        // itself on waking, and still gets this frame's update: it must not build the music
        if (_engine is null)
        {
            return;
        }

        // the synthesized music is built on the first frame its output can be heard: never in a
        // window without a sound device (half a minute of samples kept all session for nobody)
        if (!_musicAsked && _engine.Audio.Output is not SilentAudioOutput)
        {
            _musicAsked = true;
            if (Music is null && MusicSource?.Clip is null)
            {
                MusicBuilder();
            }
        }

        // the music may still be in the making when it is first asked for: start it once it is there
        if (_musicWanted && MusicSource is { } source && !source.IsPlaying && source.Clip is null && ReadyMusic() is { } clip)
        {
            source.Clip = clip;
            source.Play();
        }
    }

    /// <summary>Plays a clip once on a source at a pitch, unless the player switched sound off.</summary>
    public void PlaySound(AudioSource? source, AudioClip? clip, float volumeScale, float pitch)
    {
        if (source is null || clip is null || !IsSoundOn())
        {
            return;
        }

        // the pitch belongs to the source: it also bends whatever still plays on it
        source.Pitch = pitch;
        source.PlayOneShot(clip, volumeScale);
    }

    /// <summary>The button click, if a manager exists.</summary>
    public static void PlayClick()
    {
        var manager = Instance;
        manager?.PlaySound(manager.AudioSourceDefault, manager.Click, ClickVolume, ClickPitch);
    }

    /// <summary>The spawn whoosh, at most once per <see cref="SpawnEnemiesInterval"/> of real time.</summary>
    public void PlayEnemySpawn(float volume)
    {
        float now = Time.RealtimeSinceStartup;
        if (now - _lastTimeSpawnEnemiesPlayed < SpawnEnemiesInterval)
        {
            return;
        }

        _lastTimeSpawnEnemiesPlayed = now;
        PlaySound(AudioSourceDefault, EnemySpawn, volume, 1f);
    }

    /// <summary>A random hit sound, always at the same volume (the argument is kept for callers and not used).</summary>
    public void PlayGetDamage(float volume)
    {
        _ = volume;
        PlaySound(AudioSourceDefault, Pick(GetDamage), GetDamageVolume, 1f);
    }

    /// <summary>A random explosion at <paramref name="volume"/>.</summary>
    public void PlayEnemyDeath(float volume) => PlaySound(AudioSourceDefault, Pick(EnemyDeath), volume, 1f);

    public void PlayFail(float volume) => PlaySound(AudioSourceDefault, Fail, volume, 1f);

    public void PlayWin() => PlaySound(WinSoundSource, Win, WinVolume, 1f);

    /// <summary>A hangar upgrade was bought; each level a little higher.</summary>
    public void PlayUpgrade(int level) => PlaySound(AudioSourceDefault, Upgrade, 0.9f, 1f + (0.03f * Math.Clamp(level, 0, 10)));

    /// <summary>A buy that the gems do not reach.</summary>
    public void PlayDenied() => PlaySound(AudioSourceDefault, Denied, 0.8f, 1f);

    /// <summary>
    /// Follows the music switch: off stops the music at once; on starts it unless it already plays
    /// (the game calls this when a level starts, the settings after the switch was flipped).
    /// </summary>
    public void PlayMusic()
    {
        if (MusicSource is not { } source)
        {
            return;
        }

        if (!IsMusicOn())
        {
            _musicWanted = false;
            source.Stop();
            return;
        }

        _musicWanted = true;
        if (source.IsPlaying)
        {
            return;
        }

        source.Clip ??= ReadyMusic();
        if (source.Clip is not null)
        {
            source.Play();
        }
    }

    public void SwitchToGameplayMusic()
    {
        if (IsMusicOn())
        {
            AllowGameplayMusic = true;
        }
    }

    /// <summary>The level is over: the music stops until the next level starts it.</summary>
    public void StopMusic()
    {
        AllowGameplayMusic = false;
        _musicWanted = false;
        MusicSource?.Stop();
    }

    private AudioClip? Pick(AudioClip[] clips) => clips.Length == 0 ? null : clips[_variation.Next(clips.Length)];

    private AudioClip? ReadyMusic()
    {
        Music ??= MusicLoader();
        return Music;
    }

    private void MakeMissingSources()
    {
        AudioSourceDefault ??= MakeSource("Effects", 1f, loop: false);
        TouchAudioSource ??= MakeSource("Touch", 0.75f, loop: false);
        WinSoundSource ??= MakeSource("Win", 1f, loop: false);
        MusicSource ??= MakeSource("Music", 0.55f, loop: true);
    }

    private AudioSource MakeSource(string name, float volume, bool loop)
    {
        var source = new GameObject(name, Transform).AddComponent<AudioSource>();
        source.Volume = volume;
        source.Loop = loop;
        return source;
    }

    private void TakeMissingClips()
    {
        Click ??= GameSounds.Click;
        Fail ??= GameSounds.Fail;
        Win ??= GameSounds.Win;
        EnemySpawn ??= GameSounds.EnemySpawn;
        Upgrade ??= GameSounds.Upgrade;
        Denied ??= GameSounds.Denied;
        TouchDown ??= GameSounds.TouchDown;
        TouchUp ??= GameSounds.TouchUp;
        if (GetDamage.Length == 0)
        {
            GetDamage = GameSounds.GetDamage;
        }

        if (EnemyDeath.Length == 0)
        {
            EnemyDeath = GameSounds.EnemyDeath;
        }
    }
}
