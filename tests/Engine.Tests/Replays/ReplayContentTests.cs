using System.Buffers.Binary;
using Engine.Objects;
using Engine.Replays;
using TestSupport;

namespace Engine.Tests.Replays;

/// <summary>
/// What an outside answer carried is kept in the file, and a playback is answered from it without
/// asking again; an answer too large to keep stops the playback with the site named; a file of the
/// version before (no contents) still reads, and a content record in it is refused (hostile
/// content records are in <see cref="ReplayFileTests"/>' table).
/// </summary>
public sealed class ReplayContentTests : IDisposable
{
    private const int Frames = 120;
    private const string Site = "test answer";

    private readonly TempDirectory _dir = new();

    public void Dispose()
    {
        EngineContext.ClearCurrent();
        _dir.Dispose();
    }

    private sealed record Answer(int Value);

    /// <summary>Asks once, at its first frame; once the answer is found done, draws from the game's generator as many numbers as it says.</summary>
    private sealed class Asker : Behaviour
    {
        public Func<Task<Answer>> Ask { get; set; } = () => throw new InvalidOperationException("no question set");

        public Func<Answer, byte[]> Encode { get; set; } = a => BitConverter.GetBytes(a.Value);

        public Task<Answer>? Asked { get; private set; }

        public bool Applied { get; private set; }

        protected internal override void Update()
        {
            Asked ??= ReplayHub.Ask(Site, Ask, Encode, bytes => bytes.Length == 4 ? new Answer(BinaryPrimitives.ReadInt32LittleEndian(bytes)) : null);
            if (!Applied && ReplayHub.IsDone(Asked, Site + " done"))
            {
                Applied = true;
                for (int i = 0; i < Asked.Result.Value; i++)
                {
                    _ = EngineRandom.Current.Range(0, 100);
                }
            }
        }
    }

    [Fact]
    public void APlaybackIsAnsweredFromTheFileAndNeverAsksTheOutside()
    {
        var replay = ReplayReader.Read(Record(() => Task.Run(() => new Answer(7))));
        Assert.Equal(ReplayFormat.Version, replay.Version);
        var content = Assert.Single(replay.Contents);
        Assert.Equal((ReplayHub.KeyOf(Site), 0), content.Key);
        Assert.Equal(BitConverter.GetBytes(7), content.Value);

        // the outside would answer otherwise now, and must not be asked at all
        int asked = 0;
        var (playback, asker) = Play(replay, () =>
        {
            asked++;
            return Task.FromResult(new Answer(50));
        });
        Assert.Null(playback.Divergence);
        Assert.Equal(replay.ChecksumCount, playback.ChecksumsMatched);
        Assert.True(asker.Applied);
        Assert.Equal(0, asked);
    }

    [Fact]
    public void AnAnswerLargerThanAReplayKeepsStopsThePlaybackWithTheSiteNamed()
    {
        string path = Record(() => Task.Run(() => new Answer(3)), _ => new byte[ReplayFormat.MaxContentBytes + 1]);
        var replay = ReplayReader.Read(path);
        Assert.Null(Assert.Single(replay.Contents).Value);

        var (playback, _) = Play(replay, () => Task.FromResult(new Answer(3)));
        Assert.Equal(1, playback.DivergedAt);
        Assert.Contains("the answer to request 1 of test answer was larger than a replay keeps (256 KB)", playback.Divergence, StringComparison.Ordinal);
    }

    [Fact]
    public void AFileOfTheVersionBeforeReadsAndAContentRecordInItIsRefused()
    {
        byte[] file = File.ReadAllBytes(Record(() => Task.Run(() => new Answer(2))));
        byte[] older = [.. file];
        older[8] = 1;

        var ex = Assert.Throws<ReplayFormatException>(() => ReplayReader.Parse(older, "old"));
        Assert.Contains("an unknown record 0x05", ex.Reason, StringComparison.Ordinal);

        byte[] plain = File.ReadAllBytes(RecordWithoutAsking());
        plain[8] = 1;
        var read = ReplayReader.Parse(plain, "old");
        Assert.Equal(1, read.Version);
        Assert.Equal(Frames, read.Frames.Count);
        Assert.Empty(read.Contents);
    }

    /// <summary>Records <see cref="Frames"/> frames; the answer is waited for after the first, so the game finds it in the second.</summary>
    private string Record(Func<Task<Answer>> ask, Func<Answer, byte[]>? encode = null)
    {
        string path = _dir.File("asked-" + Guid.NewGuid().ToString("N") + ".replay");
        var engine = new EngineContext(new EngineOptions { Seed = 4 });
        var asker = new GameObject("asker").AddComponent<Asker>();
        asker.Ask = ask;
        if (encode is not null)
        {
            asker.Encode = encode;
        }

        var writer = new ReplayFileWriter(new ReplayHeader("test-build", 4, [], []), null, path);
        var recorder = new ReplayRecorder(writer);
        engine.Replay.Recorder = recorder;
        for (int frame = 1; frame <= Frames; frame++)
        {
            engine.Frame(1f / 60f);
            if (frame == 1)
            {
                Assert.True(SpinWait.SpinUntil(() => asker.Asked!.IsCompleted, TimeSpan.FromSeconds(60)), "The answer did not come.");
            }
        }

        Assert.True(asker.Applied);
        Assert.True(recorder.Close(TimeSpan.FromSeconds(30)));
        Assert.Null(writer.Problem);
        EngineContext.ClearCurrent();
        return path;
    }

    private string RecordWithoutAsking()
    {
        string path = _dir.File("plain.replay");
        var engine = new EngineContext(new EngineOptions { Seed = 4 });
        var writer = new ReplayFileWriter(new ReplayHeader("test-build", 4, [], []), null, path);
        var recorder = new ReplayRecorder(writer);
        engine.Replay.Recorder = recorder;
        Hosting.HeadlessRunner.Run(engine, Frames);
        Assert.True(recorder.Close(TimeSpan.FromSeconds(30)));
        EngineContext.ClearCurrent();
        return path;
    }

    private static (ReplayPlayback Playback, Asker Asker) Play(Replay replay, Func<Task<Answer>> ask)
    {
        var engine = new EngineContext(new EngineOptions { Seed = 4 });
        var asker = new GameObject("asker").AddComponent<Asker>();
        asker.Ask = ask;
        var playback = new ReplayPlayback(replay);
        engine.Replay.Playback = playback;
        Hosting.HeadlessRunner.Run(engine, Frames, 0.5f);
        EngineContext.ClearCurrent();
        return (playback, asker);
    }
}
