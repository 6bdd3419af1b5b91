using System.Numerics;
using System.Text;
using Engine.Hosting;
using Engine.Objects;
using Engine.Physics;
using Engine.Replays;
using TestSupport;

namespace Engine.Tests.Replays;

/// <summary>
/// A ring of a session longer than the ring keeps the blocks from the last level start before its
/// last frames and plays from there, after a start of its own, to the recorded end with every
/// checksum matched; a ring without a level start in it is refused with the reason; a whole
/// recording with level starts still plays from its start.
/// </summary>
public sealed class ReplayCheckpointTests : IDisposable
{
    /// <summary>Frames the rings of these tests keep (ten seconds).</summary>
    private const int RingFrames = 600;

    /// <summary>Frames of a level before the next one begins, unless a test says otherwise.</summary>
    private const int LevelFrames = 250;

    private readonly TempDirectory _dir = new();

    public void Dispose()
    {
        EngineContext.ClearCurrent();
        _dir.Dispose();
    }

    /// <summary>
    /// A small game: a loader that waits a few frames, then levels that each
    /// enter through the replay hub, draw from the game's generator every frame, walk a collider by
    /// what they drew and by the pointer, and begin the next level after <see cref="LevelFrames"/>.
    /// The level to play is its stored progress, a file of the data directory.
    /// </summary>
    private sealed class LevelGame
    {
        public LevelGame(EngineContext engine, int level, int loaderFrames, bool checkpoints, int levelFrames = LevelFrames)
        {
            Engine = engine;
            Level = level;
            LevelLength = levelFrames;
            engine.Scenes.Register(0, "loader", _ => new GameObject("loader").AddComponent<Loader>().Frames = loaderFrames);
            engine.Scenes.Register(1, "level", _ =>
            {
                engine.Replay.EnterLevel(engine, Level, () => [new("progress.json", Encoding.UTF8.GetBytes(Level.ToString(System.Globalization.CultureInfo.InvariantCulture)))]);
                var walker = new GameObject("walker");
                walker.AddComponent<BoxCollider2D>();
                walker.AddComponent<Walker>().Game = this;
            });
            if (engine.Replay.Recorder is { } recorder)
            {
                recorder.Checkpoints = checkpoints;
            }

            engine.Scenes.LoadNow(0);
        }

        public EngineContext Engine { get; }

        public int Level { get; set; }

        public int LevelLength { get; }

        /// <summary>An outside service each level asks at its first frame (a level's document); none when null.</summary>
        public Func<int, Task<byte[]>>? Outside { get; init; }

        public static int LevelIn(IReadOnlyList<KeyValuePair<string, byte[]>> files) =>
            int.Parse(Encoding.UTF8.GetString(files.Single(f => f.Key == "progress.json").Value), System.Globalization.CultureInfo.InvariantCulture);
    }

    private sealed class Loader : Behaviour
    {
        public int Frames { get; set; }

        protected internal override void Update()
        {
            // looks at the clock as a loader does: a few draws, then the game scene
            _ = EngineRandom.Current.Range(0, 10);
            if (--Frames <= 0)
            {
                EngineContext.Current.Scenes.Load(1);
            }
        }
    }

    private sealed class Walker : Behaviour
    {
        private const string Site = "level document";
        private int _frames;
        private Task<byte[]>? _asked;
        private bool _applied;

        public LevelGame? Game { get; set; }

        protected internal override void Update()
        {
            // the level's answer, once found done, moves the walk by as many draws as it holds bytes
            if (Game?.Outside is { } outside)
            {
                int level = Game.Level;
                _asked ??= ReplayHub.Ask(Site, () => outside(level), bytes => bytes, bytes => bytes);
                if (!_applied && ReplayHub.IsDone(_asked, Site + " done"))
                {
                    _applied = true;
                    for (int i = 0; i < _asked.Result.Length; i++)
                    {
                        _ = EngineRandom.Current.Range(0, 100);
                    }
                }
            }

            var input = EngineContext.Current.Input;
            float step = EngineRandom.Current.Range(-1f, 1f) + (input.PointerHeld ? input.PointerPosition.X * 0.01f : 0f);
            Transform.Position += new Vector3(step, input.PointerDown ? 1f : 0f, 0f);
            if (Game is { } game && ++_frames == game.LevelLength)
            {
                game.Level++;
                EngineContext.Current.Scenes.Load(1);
            }
        }
    }

    /// <summary>Records <paramref name="frames"/> frames of the game with a moving, pressing pointer into a ring (and a whole file).</summary>
    private (string Ring, string Whole) Record(int frames, bool checkpoints, int seed = 9, int levelFrames = LevelFrames, Func<int, Task<byte[]>>? outside = null)
    {
        string ring = _dir.File("replay-" + Guid.NewGuid().ToString("N") + ".ring");
        string whole = _dir.File("whole-" + Guid.NewGuid().ToString("N") + ".replay");
        var engine = new EngineContext(new EngineOptions { Seed = seed, DataDirectory = _dir.Path });
        var writer = new ReplayFileWriter(new ReplayHeader("checkpoints", seed, [], []), ring, whole, RingFrames);
        var recorder = new ReplayRecorder(writer);
        engine.Replay.Recorder = recorder;
        _ = new LevelGame(engine, level: 1, loaderFrames: 30, checkpoints, levelFrames) { Outside = outside };
        HeadlessRunner.Run(engine, frames, beforeFrame: (e, frame) =>
        {
            e.Input.SetPointer(new Vector2(frame % 300, frame % 170), frame % 90 < 20);

            // as in a game, the writer has the rest of the second for the block (a writer behind
            // lets a block go on filling, and a ring of few frames would then be a block or two)
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (frame % ReplayFormat.ChecksumInterval == 1 && writer.Queued > 0)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "The writer did not write a block.");
                Thread.Sleep(1);
            }
        });
        Assert.True(recorder.Close(TimeSpan.FromSeconds(60)));
        Assert.Null(writer.Problem);
        return (ring, whole);
    }

    /// <summary>Plays <paramref name="replay"/> in a fresh game that starts from the files where the playback starts.</summary>
    private static ReplayPlayback Play(Replay replay, int seed, int loaderFrames, int levelFrames = LevelFrames, Func<int, Task<byte[]>>? outside = null)
    {
        var engine = new EngineContext(new EngineOptions { Seed = seed });
        var playback = new ReplayPlayback(replay);
        int level = playback.StartCheckpoint is { } checkpoint ? LevelGame.LevelIn(checkpoint.Files) : 1;
        _ = new LevelGame(engine, level, loaderFrames, checkpoints: false, levelFrames) { Outside = outside };
        engine.Replay.Begin(playback);
        HeadlessRunner.Run(engine, 100_000, 0.5f, (e, _) =>
        {
            // the host's own input never reaches the game being played back
            e.Input.SetPointer(new Vector2(-1f, -1f), true);
            if (playback.Finished)
            {
                e.Quit();
            }
        });
        return playback;
    }

    [Theory]
    [InlineData(LevelFrames)]
    [InlineData(RingFrames * 5 / 2)]
    public void ARingOfASessionLongerThanItPlaysFromALevelStartToTheEndWithEveryChecksumMatched(int levelFrames)
    {
        int frames = (RingFrames * 4) + 77;
        var (ring, whole) = Record(frames, checkpoints: true, levelFrames: levelFrames);
        var replay = ReplayReader.Read(ring);
        Assert.True(replay.Ended);
        Assert.False(replay.HasStart);
        Assert.Equal(frames, replay.FirstFrame - 1 + replay.Frames.Count);

        // the ring begins at the block of the last level start before its last frames (with levels
        // shorter than the ring), or of the first one in them, and keeps no more
        var start = replay.StartCheckpoint;
        Assert.NotNull(start);
        Assert.Equal(start, replay.Checkpoints[0]);
        Assert.InRange(frames - start.Frame, levelFrames < RingFrames ? RingFrames : 1, (2 * RingFrames) + (RingFrames / 10) + ReplayFormat.ChecksumInterval);
        Assert.InRange(start.Frame, replay.FirstFrame, replay.FirstFrame + ReplayFormat.ChecksumInterval);
        Assert.Equal(LevelGame.LevelIn(start.Files), start.Level);

        // a start of its own (a loader of another length, another seed), then the recorded frames
        var playback = Play(replay, seed: 1234, loaderFrames: 7, levelFrames);
        Assert.Null(playback.Divergence);
        Assert.Equal(frames - start.Frame, playback.TotalFrames);
        Assert.Equal(playback.TotalFrames, playback.FramesPlayed);
        Assert.True(playback.ChecksumsToMatch >= (playback.TotalFrames / ReplayFormat.ChecksumInterval) - 1);
        Assert.Equal(playback.ChecksumsToMatch, playback.ChecksumsMatched);

        // the whole recording of the same session plays from its start, through the same level starts
        var all = ReplayReader.Read(whole);
        Assert.True(all.HasStart);
        Assert.Equal(((frames - 30) / levelFrames) + 1, all.Checkpoints.Count);
        var fromStart = Play(all, seed: 9, loaderFrames: 30, levelFrames);
        Assert.Null(fromStart.Divergence);
        Assert.Equal(frames, fromStart.FramesPlayed);
        Assert.Equal(all.ChecksumCount, fromStart.ChecksumsMatched);
    }

    [Fact]
    public void AnOutsideAnswerAfterTheLevelStartAPlaybackBeginsAtIsTheOneTheRecordingGot()
    {
        // every level asks once; the answers the ring lost (those of the levels before its start)
        // must not shift the numbering of the ones it kept
        int frames = (RingFrames * 4) + 77;
        var (ring, _) = Record(frames, checkpoints: true, outside: level => Task.Run(() => new byte[(level % 4) + 1]));
        var replay = ReplayReader.Read(ring);
        var start = replay.StartCheckpoint;
        Assert.NotNull(start);
        Assert.True(start.Level > 1, "the ring should begin after the first level");
        Assert.Contains(start.Requests, r => r.Key == ReplayHub.KeyOf("level document") && r.Value == start.Level - 1);

        var playback = Play(replay, seed: 1234, loaderFrames: 7, outside: _ => throw new InvalidOperationException("a playback never asks the outside"));
        Assert.Null(playback.Divergence);
        Assert.Equal(playback.TotalFrames, playback.FramesPlayed);
        Assert.Equal(playback.ChecksumsToMatch, playback.ChecksumsMatched);
    }

    [Fact]
    public void AReportsExcerptOfTheRingIsItsLastPartFromALevelStartAndPlaysToTheEnd()
    {
        int frames = (RingFrames * 4) + 77;
        var (ring, _) = Record(frames, checkpoints: true);
        var whole = ReplayReader.Read(ring);
        long size = new FileInfo(ring).Length;

        // room for a little more than half the ring: from a later level start than the ring's own
        var excerpt = ReplayExcerpt.Take(ring, (int)(size * 6 / 10));
        Assert.False(excerpt.Cut);
        Assert.True(excerpt.Bytes.Length <= size * 6 / 10);
        var replay = ReplayReader.Parse(excerpt.Bytes, "excerpt");
        Assert.True(replay.Ended);
        Assert.Equal(frames, replay.FirstFrame - 1 + replay.Frames.Count);
        Assert.NotNull(replay.StartCheckpoint);
        Assert.True(replay.StartCheckpoint.Frame > whole.StartCheckpoint!.Frame);
        Assert.Equal(whole.Checkpoints.First(c => c.Frame >= replay.FirstFrame).Frame, replay.StartCheckpoint.Frame);

        var playback = Play(replay, seed: 77, loaderFrames: 3);
        Assert.Null(playback.Divergence);
        Assert.Equal(playback.TotalFrames, playback.FramesPlayed);
        Assert.Equal(playback.ChecksumsToMatch, playback.ChecksumsMatched);

        // room for less than a level: the first blocks from the last level start, cut
        var cut = ReplayExcerpt.Take(ring, (int)(size / 10));
        Assert.True(cut.Cut);
        var lastLevel = ReplayReader.Parse(cut.Bytes, "cut", tolerateTornTail: true);
        Assert.Equal(whole.Checkpoints[^1].Frame, lastLevel.StartCheckpoint!.Frame);
        Assert.False(lastLevel.Ended);
    }

    [Fact]
    public void APlaybackFromALevelStartThatTheGameDoesNotReachAsRecordedDivergesWithTheReason()
    {
        var (ring, _) = Record((RingFrames * 3) + 10, checkpoints: true);
        var replay = ReplayReader.Read(ring);

        // the stored progress of the start says another level than the recording entered
        var engine = new EngineContext(new EngineOptions { Seed = 3 });
        var playback = new ReplayPlayback(replay);
        _ = new LevelGame(engine, LevelGame.LevelIn(replay.StartCheckpoint!.Files) + 1, 5, checkpoints: false);
        engine.Replay.Begin(playback);
        HeadlessRunner.Run(engine, 1000, beforeFrame: (e, _) =>
        {
            if (playback.Finished)
            {
                e.Quit();
            }
        });
        Assert.Contains("but the recording's checkpoint is at level " + replay.StartCheckpoint.Level, playback.Divergence, StringComparison.Ordinal);
        Assert.Equal(replay.StartCheckpoint.Frame, playback.DivergedAt);
    }

    [Fact]
    public void ARingWithoutALevelStartInItIsRefusedWithTheReason()
    {
        var (ring, whole) = Record((RingFrames * 3) + 10, checkpoints: false);
        var replay = ReplayReader.Read(ring);
        Assert.False(replay.HasStart);
        Assert.Empty(replay.Checkpoints);
        Assert.False(replay.Playable);
        var ex = Assert.Throws<InvalidOperationException>(() => new ReplayPlayback(replay));
        Assert.Contains("no level begins in it to play from", ex.Message, StringComparison.Ordinal);

        // the same session recorded whole plays, without level starts, as before
        var all = ReplayReader.Read(whole);
        var fromStart = Play(all, seed: 9, loaderFrames: 30);
        Assert.Null(fromStart.Divergence);
        Assert.Equal(all.ChecksumCount, fromStart.ChecksumsMatched);
    }
}
