using System.Runtime;
using Engine.Audio;

namespace Content.Audio;

/// <summary>
/// Every sound of the game, synthesized the first time it is asked for and kept for the rest of the
/// process (safe to ask from any thread). The effects take a few milliseconds in all; the music takes
/// longer, so <see cref="PrepareMusic"/> builds it in the background and <see cref="IsMusicReady"/>
/// says when it can start.
/// </summary>
public static class GameSounds
{
    public const int Variants = 3;

    private static readonly Lazy<AudioClip> ClickClip = Make("click", EffectRecipes.Click);
    private static readonly Lazy<AudioClip> FailClip = Make("fail", EffectRecipes.Fail);
    private static readonly Lazy<AudioClip> WinClip = Make("win", EffectRecipes.Win);
    private static readonly Lazy<AudioClip> UpgradeClip = Make("upgrade", EffectRecipes.Upgrade);
    private static readonly Lazy<AudioClip> DeniedClip = Make("denied", EffectRecipes.Denied);
    private static readonly Lazy<AudioClip> EnemySpawnClip = Make("enemy-spawn", EffectRecipes.EnemySpawn);
    private static readonly Lazy<AudioClip> TouchDownClip = Make("touch-down", EffectRecipes.TouchDown);
    private static readonly Lazy<AudioClip> TouchUpClip = Make("touch-up", EffectRecipes.TouchUp);
    private static readonly Lazy<AudioClip[]> GetDamageClips = MakeVariants("get-damage", EffectRecipes.GetDamage);
    private static readonly Lazy<AudioClip[]> EnemyDeathClips = MakeVariants("enemy-death", EffectRecipes.EnemyDeath);
    private static readonly Lazy<AudioClip> MusicClip = Make("music", MusicTrack.Render);

    private static readonly Lock MusicLock = new();
    private static Task<AudioClip>? _musicTask;
    private static Task? _effectsTask;

    public static AudioClip Click => ClickClip.Value;

    public static AudioClip Fail => FailClip.Value;

    public static AudioClip Win => WinClip.Value;

    public static AudioClip EnemySpawn => EnemySpawnClip.Value;

    /// <summary>A hangar upgrade bought.</summary>
    public static AudioClip Upgrade => UpgradeClip.Value;

    /// <summary>A buy the gems do not reach.</summary>
    public static AudioClip Denied => DeniedClip.Value;

    public static AudioClip TouchDown => TouchDownClip.Value;

    public static AudioClip TouchUp => TouchUpClip.Value;

    /// <summary>The hit sounds; a copy of the list, in a fixed order.</summary>
    public static AudioClip[] GetDamage => [.. GetDamageClips.Value];

    /// <summary>The explosion sounds; a copy of the list, in a fixed order.</summary>
    public static AudioClip[] EnemyDeath => [.. EnemyDeathClips.Value];

    /// <summary>The looping music (built on the calling thread if it is not ready yet).</summary>
    public static AudioClip Music => MusicClip.Value;

    public static bool IsMusicReady => MusicClip.IsValueCreated;

    /// <summary>
    /// Starts making every effect on a worker thread unless that has started already: the game
    /// scene's audio takes them all when it is built, and that frame should not make them.
    /// </summary>
    public static Task PrepareEffects()
    {
        lock (MusicLock)
        {
            // a thread of its own, so that the pool's threads stay free for the SDK's start
            return _effectsTask ??= Task.Factory.StartNew(MakeEffects, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
    }

    private static void MakeEffects()
    {
        Lazy<AudioClip>[] one = [ClickClip, FailClip, WinClip, UpgradeClip, DeniedClip, EnemySpawnClip, TouchDownClip, TouchUpClip];
        foreach (var clip in one)
        {
            _ = clip.Value;
        }

        _ = GetDamageClips.Value;
        _ = EnemyDeathClips.Value;
    }

    /// <summary>Starts building the music on a worker thread unless it is built or being built.</summary>
    public static Task<AudioClip> PrepareMusic()
    {
        lock (MusicLock)
        {
            return _musicTask ??= Task.Run(() =>
            {
                var clip = MusicClip.Value;
                ReleaseRenderScratch();
                return clip;
            });
        }
    }

    /// <summary>
    /// The loop's render leaves about 20 MB of half-minute scratch buffers behind on the large-object
    /// heap, where nothing collects them while a game allocates little: they would stay resident
    /// for the whole session. One full collection right after the render hands them back.
    /// </summary>
    private static void ReleaseRenderScratch()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private static Lazy<AudioClip> Make(string name, Func<float[]> recipe) =>
        new(() => new AudioClip(name, recipe(), Signal.SampleRate), LazyThreadSafetyMode.ExecutionAndPublication);

    private static Lazy<AudioClip[]> MakeVariants(string name, Func<int, float[]> recipe) =>
        new(
            () =>
            {
                var clips = new AudioClip[Variants];
                for (int i = 0; i < Variants; i++)
                {
                    clips[i] = new AudioClip(name + "-" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), recipe(i), Signal.SampleRate);
                }

                return clips;
            },
            LazyThreadSafetyMode.ExecutionAndPublication);
}
