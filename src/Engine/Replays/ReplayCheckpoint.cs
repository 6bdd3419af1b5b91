using System.Numerics;
using System.Text;

namespace Engine.Replays;

/// <summary>
/// A point a replay can start from: the end of a frame in which the game entered a level from
/// stored progress. It holds what a fresh start needs to be in the same state there: the level, the
/// seed the game's random generator was re-seeded with (and its counts), the clocks, the pointer,
/// and the data directory's small files as they were then (progress, the kept consent, the ad
/// network's settings). Body of the checkpoint record, all numbers little-endian:
/// <code>
/// i32 level · i32 seed · i64 draws · u64 mix · f64 time · f64 unscaled time · f64 fixed time ·
/// f32 fixed accumulator · f32 time scale · f32 pointer x · f32 pointer y · u8 pointer (bit 0 held) ·
/// u16 file count · (string name · u32 length · bytes)* · u16 site count · (i32 site · i32 requests)*
/// </code>
/// The last list is how many requests each site of outside answers (<see cref="ReplayHub.Ask{T}"/>)
/// had made by then, so a playback from here numbers its requests as the recording did.
/// </summary>
public sealed class ReplayCheckpoint
{
    public ReplayCheckpoint(
        int frame,
        int level,
        int seed,
        long draws,
        ulong mix,
        (double Time, double Unscaled, double Fixed, float Accumulator, float Scale) clocks,
        (float X, float Y, bool Held) pointer,
        IReadOnlyList<KeyValuePair<string, byte[]>> files,
        IReadOnlyList<KeyValuePair<int, int>>? requests = null)
    {
        ArgumentNullException.ThrowIfNull(files);
        Requests = requests ?? [];
        Frame = frame;
        Level = level;
        Seed = seed;
        Draws = draws;
        Mix = mix;
        Clocks = clocks;
        Pointer = pointer;
        Files = files;
    }

    /// <summary>The frame at whose end the game is in this state.</summary>
    public int Frame { get; }

    /// <summary>The 1-based level the game entered.</summary>
    public int Level { get; }

    /// <summary>The seed the game's random generator was re-seeded with as the level began.</summary>
    public int Seed { get; }

    public long Draws { get; }

    public ulong Mix { get; }

    public (double Time, double Unscaled, double Fixed, float Accumulator, float Scale) Clocks { get; }

    public (float X, float Y, bool Held) Pointer { get; }

    /// <summary>The data directory's small files at the level's start, by name.</summary>
    public IReadOnlyList<KeyValuePair<string, byte[]>> Files { get; }

    /// <summary>The requests each site of outside answers had made by the checkpoint (site key, count).</summary>
    public IReadOnlyList<KeyValuePair<int, int>> Requests { get; }

    /// <summary>"level 7 at frame 40321".</summary>
    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"level {Level} at frame {Frame}");

    /// <summary>The seed a level start re-seeds the game's generator with: the same for the same session, level and frame.</summary>
    public static int SeedFor(EngineRandom random, int level, int frame)
    {
        ArgumentNullException.ThrowIfNull(random);
        var hash = new StateHash();
        hash.Add(random.Seed);
        hash.Add(random.Draws);
        hash.Add(level);
        hash.Add(frame);
        return unchecked((int)(hash.Value ^ (hash.Value >> 32)));
    }

    /// <summary>The state of <paramref name="engine"/> now, as the game enters <paramref name="level"/> (after the re-seed).</summary>
    internal static ReplayCheckpoint Capture(EngineContext engine, int level, IReadOnlyList<KeyValuePair<string, byte[]>> files)
    {
        var time = engine.Time;
        var input = engine.Input;
        return new ReplayCheckpoint(
            time.FrameCount,
            level,
            engine.Random.Seed,
            engine.Random.Draws,
            engine.Random.Mix,
            (time.Time, time.UnscaledTime, time.FixedTime, time.FixedAccumulator, time.TimeScale),
            (input.PointerPosition.X, input.PointerPosition.Y, input.PointerHeld),
            files,
            engine.Replay.RequestCounts());
    }

    /// <summary>Puts <paramref name="engine"/>'s clocks, random generators and pointer where the recording had them.</summary>
    internal void Apply(EngineContext engine)
    {
        var time = engine.Time;
        time.FrameCount = Frame;
        time.Time = Clocks.Time;
        time.UnscaledTime = Clocks.Unscaled;
        time.FixedTime = Clocks.Fixed;
        time.FixedAccumulator = Clocks.Accumulator;
        time.TimeScale = Clocks.Scale;
        Reseed(engine, Seed);
        engine.Random.Restore(Draws, Mix);
        engine.Input.Restore(new Vector2(Pointer.X, Pointer.Y), Pointer.Held);
        engine.Replay.SetRequestCounts(Requests);
    }

    /// <summary>Re-seeds the game's generator and, from the same seed, the looks' generator and the stand-ins' (<see cref="ReplayHub.Reseeded"/>).</summary>
    internal static void Reseed(EngineContext engine, int seed)
    {
        engine.Random.Reseed(seed);
        engine.EffectsRandom.Reseed(unchecked((seed * 31) + 17));
        engine.Replay.RaiseReseeded(seed);
    }

    /// <summary>The record's body (without its tag and length).</summary>
    internal byte[] EncodeBody()
    {
        // BinaryWriter writes little-endian numbers on every machine
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Level);
            w.Write(Seed);
            w.Write(Draws);
            w.Write(Mix);
            w.Write(Clocks.Time);
            w.Write(Clocks.Unscaled);
            w.Write(Clocks.Fixed);
            w.Write(Clocks.Accumulator);
            w.Write(Clocks.Scale);
            w.Write(Pointer.X);
            w.Write(Pointer.Y);
            w.Write(Pointer.Held ? (byte)1 : (byte)0);
            w.Write((ushort)Files.Count);
            foreach (var (name, bytes) in Files)
            {
                byte[] text = Encoding.UTF8.GetBytes(name);
                w.Write((ushort)text.Length);
                w.Write(text);
                w.Write(bytes.Length);
                w.Write(bytes);
            }

            w.Write((ushort)Requests.Count);
            foreach (var (site, count) in Requests)
            {
                w.Write(site);
                w.Write(count);
            }
        }

        return body.ToArray();
    }

    /// <summary>Whether <paramref name="files"/> fit a checkpoint: few, plainly named, and small together.</summary>
    internal static bool Fits(IReadOnlyList<KeyValuePair<string, byte[]>> files)
    {
        if (files.Count > ReplayFormat.MaxStartFiles)
        {
            return false;
        }

        long total = 0;
        foreach (var (name, bytes) in files)
        {
            total += bytes.Length;
            if (!ReplayReader.IsPlainFileName(name))
            {
                return false;
            }
        }

        return total <= ReplayFormat.MaxCheckpointFileBytes;
    }
}
