/*
 * Takes the replay format through a full circle: sessions are recorded by ReplayRecorder and
 * ReplayFileWriter, read by ReplayReader and run again under ReplayPlayback. Record and Play build
 * the same scene through MakeEngine, so a different outcome comes from the seed or the file. The
 * damage tests edit a good recording with Changed and WithInt, while the record tests build a
 * block by hand with FirstBlock, whose right CRC-32 leaves the refusal to the record parser. A
 * recorder has to be closed before its file is read, and the engine made last stays current until
 * it is cleared.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.Replays;
using TestSupport;

namespace Engine.Tests.Replays;

/// <summary>
/// A recorded session plays back frame for frame; a changed game stops at the first checksum with
/// the state that differs; a damaged or hostile file is refused with its offset and reason; the ring
/// keeps the session's header and its last ten minutes.
/// </summary>
public sealed class ReplayFileTests : IDisposable
{
    /// <summary>
    /// With a checksum due each 60 frames, 200 frames give three checksums (60, 120, 180) and leave
    /// 20 frames over for a short last block, which the torn-tail test relies on.
    /// </summary>
    private const int Frames = 200;

    private readonly TempDirectory _dir = new();

    /// <summary>Draws from the game's generator on every press and walks by what it drew.</summary>
    private sealed class Drawer : Behaviour
    {
        protected internal override void Update()
        {
            var input = EngineContext.Current.Input;
            // The draws hang on the input and the position hangs on the draws, so a playback that
            // loses a press or starts from another seed ends up in a different state, which a
            // checksum can show.
            if (input.PointerDown || input.BackPressed)
            {
                Transform.Position += new Vector3(EngineRandom.Current.Range(0, 100), 0f, 0f);
            }
        }
    }

    /// <summary>
    /// Play, and the tests that build their own engine, leave it current; clearing it here keeps it
    /// from reaching the next test.
    /// </summary>
    public void Dispose()
    {
        EngineContext.ClearCurrent();
        _dir.Dispose();
    }

    [Fact]
    public void ASessionPlaysBackFrameForFrameAndAnotherSeedDivergesAtTheFirstChecksum()
    {
        string path = Record(seed: 5);
        var replay = ReplayReader.Read(path);
        Assert.Equal(Frames, replay.Frames.Count);
        // Integer division: the 20 frames after the checksum at frame 180 add none.
        Assert.Equal(Frames / ReplayFormat.ChecksumInterval, replay.ChecksumCount);
        Assert.True(replay.Ended);
        Assert.Equal("test-build", replay.Header.BuildId);
        Assert.Equal("{}"u8.ToArray(), replay.Header.StartFiles.Single(f => f.Key == "prefs.json").Value);

        // the quick click between frames and the back press are kept as they came
        Assert.Equal([(10f, 20f, true), (10f, 20f, false)], replay.Queued.Select(q => (q.X, q.Y, q.Down)));
        // Frames is indexed from 0 while Record counts from 1: index 29 is frame 30, where back
        // was pressed, and index 99 is frame 100, the first with the longer step.
        Assert.Equal(1, replay.Frames[29].BackPresses);
        Assert.Equal(0.02f, replay.Frames[99].Delta);

        var same = Play(replay, seed: 5);
        Assert.Null(same.Divergence);
        Assert.Equal(Frames, same.FramesPlayed);
        Assert.Equal(replay.ChecksumCount, same.ChecksumsMatched);

        // The recorded input is the same, but seed 6 puts the generator in another state. That is
        // noticed when the first checksum is compared, at frame 60, and not at the frame where the
        // first draw differs.
        var other = Play(replay, seed: 6);
        Assert.Equal(60, other.DivergedAt);
        Assert.Contains("frame 60: the random generator differ", other.Divergence, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first string picks the edit in the test's switch, so a new row needs a case there too;
    /// the second is a part of the expected reason.
    /// </summary>
    public static TheoryData<string, string> Damages() => new()
    {
        { "empty", "not a replay file" },
        { "magic", "not a replay file" },
        { "version", "version 3 of the format (this build reads versions 1 to 2)" },
        { "version 0", "version 0 of the format (this build reads versions 1 to 2)" },
        { "huge header", "a header of 2147483632 bytes" },
        { "header cut", "the header claims" },
        { "header byte", "the header's CRC-32 does not match" },
        { "block head cut", "the file ends inside a block's head" },
        { "block cut", "the block claims" },
        { "huge block", "a block of 2147483632 bytes" },
        { "block byte", "the block's CRC-32 does not match" },
        { "after end", "bytes follow the end record" },
        { "frame gap", "the block starts at frame 200 but the frame before it was 60" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileIsRefusedWithItsOffsetAndReason(string damage, string reason)
    {
        byte[] good = File.ReadAllBytes(Record(seed: 5));
        // The header is 8 bytes of magic, the version at 8, the body's length at 12, the body from
        // 16 and a CRC-32 after it. A body of 50 bytes, for example, puts the first block at 8 + 4
        // + 4 + 50 + 4 = 70.
        int headerEnd = 8 + 4 + 4 + BinaryPrimitives.ReadInt32LittleEndian(good.AsSpan(12)) + 4;
        int firstBlockLength = BinaryPrimitives.ReadInt32LittleEndian(good.AsSpan(headerEnd));
        // A block's length counts its payload without the head, so the head's size is added to
        // reach the next block.
        int secondBlock = headerEnd + ReplayFormat.BlockHeadBytes + firstBlockLength;
        // Each edit has to pass the checks that come before the one it aims at. Byte 20 lies in
        // the header's body and headerEnd + 30 in the first block's payload, where XOR is sure to
        // change the value, so the CRC-32 fails. The frame gap overwrites the second block's first
        // frame (61 in the recording) at offset 8 of its head; the block's CRC-32 covers just the
        // payload, so it still matches and the order of frames is what gets refused.
        byte[] bad = damage switch
        {
            "empty" => [],
            "magic" => Changed(good, 0, (byte)'X'),
            "version" => Changed(good, 8, 3),
            "version 0" => Changed(good, 8, 0),
            "huge header" => WithInt(good, 12, 0x7FFFFFF0),
            "header cut" => good[..(headerEnd - 10)],
            "header byte" => Changed(good, 20, (byte)(good[20] ^ 0x40)),
            "block head cut" => good[..(headerEnd + 5)],
            "block cut" => good[..(headerEnd + 40)],
            "huge block" => WithInt(good, headerEnd, 0x7FFFFFF0),
            "block byte" => Changed(good, headerEnd + 30, (byte)(good[headerEnd + 30] ^ 0x01)),
            "after end" => [.. good, 0x80],
            "frame gap" => WithInt(good, secondBlock + 8, 200),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
        string path = _dir.File(damage.Replace(' ', '-') + ".replay");
        File.WriteAllBytes(path, bad);

        var ex = Assert.Throws<ReplayFormatException>(() => ReplayReader.Read(path));
        Assert.Contains(reason, ex.Reason, StringComparison.Ordinal);
        Assert.Equal(path, ex.Path);
        // The offset may equal the length, when the file ends too early; for the empty file that
        // leaves 0 as the one allowed value.
        Assert.InRange(ex.Offset, 0, Math.Max(0, bad.Length));
        Assert.StartsWith(path + ": at byte " + ex.Offset + ": ", ex.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("a folder", "cannot be read: is not a regular file")]
    [InlineData("too large", "more than the 67108864 a replay may have")]
    public void AFileThatIsNoReplayFileIsRefusedBeforeItIsRead(string what, string reason)
    {
        string path = _dir.File(what.Replace(' ', '-'));
        if (what == "a folder")
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            // sparse: no disk is used for the length
            using var file = File.Create(path);
            // One byte over the limit, 67108865 in total. The content would be zeros, so a reason
            // that names the size, with offset 0, shows that the length is checked before the
            // magic.
            file.SetLength(ReplayFormat.MaxFileBytes + 1);
        }

        var ex = Assert.Throws<ReplayFormatException>(() => ReplayReader.Read(path));
        Assert.Contains(reason, ex.Reason, StringComparison.Ordinal);
        Assert.Equal(0, ex.Offset);
    }

    [Fact]
    public void AKillWhileWritingLeavesALastBlockCutShortThatARingReaderLeavesOut()
    {
        byte[] good = File.ReadAllBytes(Record(seed: 5));
        string path = _dir.File("torn.replay");
        // Seven bytes less tear the last block, the one with frames 181 to 200 and the end record.
        // A strict read refuses the file; a tolerant one drops that block whole, which leaves 180
        // frames and a replay that has not ended.
        File.WriteAllBytes(path, good[..^7]);

        Assert.Throws<ReplayFormatException>(() => ReplayReader.Read(path));
        var replay = ReplayReader.Read(path, tolerateTornTail: true);
        Assert.True(replay.TornTail);
        Assert.False(replay.Ended);
        Assert.Equal(180, replay.Frames.Count);
    }

    /// <summary>
    /// Each payload becomes the first block of a file through FirstBlock, with a right length and
    /// CRC-32. A row breaks one rule and keeps what comes before it valid, which is why most begin
    /// with WholeFrame: without a frame, the reader would stop at "a record before the block's
    /// first frame". The bytes 00 00 C0 7F are a little-endian float NaN. In the unknown-record row
    /// the 21 zeros are used up by the frame's state, so 0x09 is read as the next record's tag.
    /// </summary>
    public static TheoryData<string, byte[], string> HostileRecords() => new()
    {
        { "65535 queued presses", [0x80 | ReplayFormat.FrameQueued, 0xFF, 0xFF], "65535 queued presses, but only 0 bytes are left" },
        { "a step that is not a number", [0x80 | ReplayFormat.FrameDelta, 0x00, 0x00, 0xC0, 0x7F], "a frame step of NaN s" },
        { "an answer before any frame", [ReplayFormat.TagAnswer, 1, 2, 3, 4], "a record before the block's first frame" },
        { "an unknown record", [0x80 | ReplayFormat.FrameDelta | ReplayFormat.FramePointer | ReplayFormat.FrameScreen | ReplayFormat.FrameFocus, .. new byte[21], 0x09], "an unknown record 0x09" },
        { "a frame without its state", [0x80], "the first frame does not give its step, pointer, screen and focus" },
        { "a checkpoint longer than its block", [.. WholeFrame, ReplayFormat.TagCheckpoint, 0xFF, 0xFF, 0, 0], "a checkpoint of 65535 bytes, but only 0 are left in the block" },
        { "a checkpoint at level 0", [.. WholeFrame, .. CheckpointRecord(Checkpoint(level: 0))], "a checkpoint at level 0 (1 to 1000000)" },
        { "a checkpoint whose clock is not a number", [.. WholeFrame, .. CheckpointRecord(Checkpoint(time: double.NaN))], "a checkpoint whose clocks, counts or pointer are out of range" },
        { "a checkpoint file that leaves the folder", [.. WholeFrame, .. CheckpointRecord(Checkpoint(file: "../prefs.json"))], "the checkpoint file name \"../prefs.json\" is not a plain file name" },
        { "a checkpoint with bytes after it", [.. WholeFrame, .. CheckpointRecord([.. Checkpoint().EncodeBody(), 0])], "1 bytes after the checkpoint's last member" },
        { "two checkpoints in a frame", [.. WholeFrame, .. CheckpointRecord(Checkpoint()), .. CheckpointRecord(Checkpoint())], "a second checkpoint in one frame" },
        { "an answer's content to a negative request", [.. WholeFrame, .. Content(request: -1, length: 0)], "an answer to request -1" },
        { "an answer's content past the block", [.. WholeFrame, .. Content(request: 0, length: 1000)], "an answer of 1000 bytes" },
        { "an answer's content below not kept", [.. WholeFrame, .. Content(request: 0, length: -2)], "an answer of -2 bytes" },
        { "two contents for one request", [.. WholeFrame, .. Content(request: 0, length: -1), .. Content(request: 0, length: -1)], "a second answer to request 0 of one site" },
        { "a content before any frame", Content(request: 0, length: -1), "a record before the block's first frame" },
    };

    /// <summary>A block at frame 1 holding <paramref name="payload"/>, with its right length and CRC-32.</summary>
    private static byte[] FirstBlock(byte[] payload)
    {
        // The head holds the payload's length at 0, its CRC-32 at 4 and the number of the block's
        // first frame at 8. That number has to be 1 here, since no block comes before this one.
        var block = new byte[ReplayFormat.BlockHeadBytes + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(block, payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(block.AsSpan(4), Crc32.Of(payload));
        BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(8), 1);
        payload.CopyTo(block, ReplayFormat.BlockHeadBytes);
        return block;
    }

    /// <summary>A block's first frame with its whole state (a step of 0, the pointer at 0,0, a screen of 0x0, no focus).</summary>
    private static byte[] WholeFrame => [0x80 | ReplayFormat.FrameDelta | ReplayFormat.FramePointer | ReplayFormat.FrameScreen | ReplayFormat.FrameFocus, .. new byte[21]];

    /// <summary>
    /// The defaults make a checkpoint the reader accepts, so a test that changes one argument is
    /// refused for that argument alone. The leading numbers are frame 1, the level, seed 7, 3 draws
    /// and mix 9; the frame agrees with the one FirstBlock gives its block.
    /// </summary>
    private static ReplayCheckpoint Checkpoint(int level = 2, double time = 1.5, string file = "prefs.json") =>
        new(1, level, 7, 3, 9, (time, time, 1.5, 0f, 1f), (10f, 20f, false), [new(file, "{}"u8.ToArray())]);

    private static byte[] CheckpointRecord(ReplayCheckpoint checkpoint) => CheckpointRecord(checkpoint.EncodeBody());

    /// <summary>
    /// Takes the body as raw bytes so that a test can pass one the encoder would not make, such as
    /// a body with a byte added. The length written after the tag counts that byte as well, so the
    /// surplus lies inside the record and shows up once the body's last member has been read.
    /// </summary>
    private static byte[] CheckpointRecord(byte[] body)
    {
        var record = new byte[5 + body.Length];
        record[0] = ReplayFormat.TagCheckpoint;
        BinaryPrimitives.WriteInt32LittleEndian(record.AsSpan(1), body.Length);
        body.CopyTo(record, 5);
        return record;
    }

    /// <summary>
    /// The version byte at offset 8 can be changed without a new CRC-32, as the header's checksum
    /// does not cover it. The recording holds no checkpoint, so it reads and plays under version 1
    /// too; the same hand-made block is then given to both versions, and the version alone decides
    /// whether tag 0x7F is known.
    /// </summary>
    [Fact]
    public void AVersionOneFileIsReadAsBeforeAndACheckpointInItIsAnUnknownRecord()
    {
        byte[] good = File.ReadAllBytes(Record(seed: 5));
        byte[] older = Changed(good, 8, 1);
        var replay = ReplayReader.Parse(older, "older");
        Assert.Equal(Frames, replay.Frames.Count);
        Assert.Empty(replay.Checkpoints);
        Assert.Null(Play(replay, seed: 5).Divergence);

        byte[] header = Changed(new ReplayHeader("b", 1, [], []).Encode(), 8, 1);
        byte[] block = FirstBlock([.. WholeFrame, .. CheckpointRecord(Checkpoint())]);
        var ex = Assert.Throws<ReplayFormatException>(() => ReplayReader.Parse([.. header, .. block], "older"));
        Assert.Contains("an unknown record 0x7F", ex.Reason, StringComparison.Ordinal);

        // the same record in version 2 reads as the checkpoint it is
        var checkpoint = ReplayReader.Parse([.. Changed(header, 8, 2), .. block], "newer").Checkpoints.Single();
        // Each member has its own value where the types allow a mix-up (2, 7, 3, 9), so two
        // members read in the wrong order would fail here.
        Assert.Equal((1, 2, 7, 3L, 9UL), (checkpoint.Frame, checkpoint.Level, checkpoint.Seed, checkpoint.Draws, checkpoint.Mix));
        Assert.Equal((1.5, 1.5, 1.5, 0f, 1f), checkpoint.Clocks);
        Assert.Equal((10f, 20f, false), checkpoint.Pointer);
        Assert.Equal("{}"u8.ToArray(), checkpoint.Files.Single(f => f.Key == "prefs.json").Value);
    }

    /// <summary>A content record of site 77 (no bytes follow).</summary>
    private static byte[] Content(int request, int length)
    {
        // One tag byte and three integers: the site at 1, the request at 5 and the length at 9. As
        // no answer bytes follow, a length of 1000 runs past the block; -1 marks an answer that
        // was not kept and needs none, and -2 is below the lowest value allowed.
        var record = new byte[13];
        record[0] = ReplayFormat.TagContent;
        BinaryPrimitives.WriteInt32LittleEndian(record.AsSpan(1), 77);
        BinaryPrimitives.WriteInt32LittleEndian(record.AsSpan(5), request);
        BinaryPrimitives.WriteInt32LittleEndian(record.AsSpan(9), length);
        return record;
    }

    [Theory]
    [MemberData(nameof(HostileRecords))]
    public void AHostileRecordWithAGoodChecksumIsStillRefused(string what, byte[] payload, string reason)
    {
        // The name is there to tell the rows apart in the test report; the check itself does not
        // need it.
        _ = what;
        byte[] header = new ReplayHeader("b", 1, [], []).Encode();
        byte[] block = FirstBlock(payload);

        var ex = Assert.Throws<ReplayFormatException>(() => ReplayReader.Parse([.. header, .. block], "hostile"));
        Assert.Contains(reason, ex.Reason, StringComparison.Ordinal);
        // The offset has to point into the block, past the header, since the header is good in
        // each row.
        Assert.InRange(ex.Offset, header.Length, header.Length + block.Length);
    }

    [Theory]
    [InlineData("../prefs.json")]
    [InlineData(".hidden")]
    [InlineData("a/b.json")]
    public void AStartFileNameThatLeavesTheFolderIsRefused(string name)
    {
        // The names are checked while the header is parsed, so a header without any block is
        // enough. The header's checksum is right, as Encode made it, and the name is what gets
        // refused.
        byte[] header = new ReplayHeader("b", 1, [], [new(name, [1])]).Encode();
        var ex = Assert.Throws<ReplayFormatException>(() => ReplayReader.Parse(header, "names"));
        Assert.Contains("is not a plain file name", ex.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void TheRingKeepsItsHeaderAndTheLastTenMinutes()
    {
        string ring = _dir.File("replay.ring");
        var engine = new EngineContext(new EngineOptions { Seed = 3, DataDirectory = _dir.Path });
        // The path of the ring comes before the path of the whole recording, and either may be
        // null; Record passes the whole one alone.
        var writer = new ReplayFileWriter(new ReplayHeader("ring", 3, [], []), ring, null);
        var recorder = new ReplayRecorder(writer);
        engine.Replay.Recorder = recorder;
        // three times the ring: the session's start is kept as a point to play from while it is at
        // most ten minutes before the last ten, so it is gone after twenty
        int frames = ReplayFileWriter.RingFrames * 3;
        HeadlessRunner.Run(engine, frames);
        Assert.True(recorder.Close(TimeSpan.FromSeconds(60)));

        var replay = ReplayReader.Read(ring);
        Assert.Equal("ring", replay.Header.BuildId);
        Assert.True(replay.Ended);
        Assert.True(replay.FirstFrame > 1);
        // What was kept must be the unbroken tail of the run: if n frames remain, the first is
        // number frames - n + 1. A gap or a lost last block would break the sum.
        Assert.Equal(frames, replay.FirstFrame - 1 + replay.Frames.Count);

        // ten minutes, and at most the minute before the next rewrite and a block more (a block
        // holds at most its buffer's bytes, a frame at least one)
        Assert.InRange(replay.Frames.Count, ReplayFileWriter.RingFrames, ReplayFileWriter.RingFrames + (60 * 60) + ReplayFileWriter.BlockBytes);
        // Playback needs a state to start from: the session's first frame or a level's checkpoint.
        // The ring has dropped the first, and this run, an engine without any game objects, begins
        // no level.
        var refused = Assert.Throws<InvalidOperationException>(() => new ReplayPlayback(replay));
        Assert.Contains("no level begins in it to play from", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void RecordingAFrameAllocatesNothingOnTheMainThread()
    {
        var engine = new EngineContext(new EngineOptions { Seed = 3, DataDirectory = _dir.Path });
        // Both files are written, so the measurement covers a recorder that feeds the ring and the
        // whole recording at once.
        var writer = new ReplayFileWriter(new ReplayHeader("alloc", 3, [], []), _dir.File("replay.ring"), _dir.File("whole.replay"));
        var recorder = new ReplayRecorder(writer);
        engine.Replay.Recorder = recorder;
        var perSecond = new List<long>();
        // Runs count seconds of ChecksumInterval frames each, so each measured second includes a
        // checksum, and notes the bytes this thread allocated in each. Clearing the list first
        // makes a later call discard the earlier call's numbers.
        void Seconds(int count)
        {
            perSecond.Clear();
            for (int second = 0; second < count; second++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < ReplayFormat.ChecksumInterval; i++)
                {
                    // the live clock's worst case: a new step and a moving pointer every frame
                    engine.Input.SetPointer(new Vector2(i % 540, (i * 7) % 960), (i & 16) != 0);
                    // Five steps in turn, from 1/60 s up to 4e-5 s more, so that neighbouring
                    // frames differ and the step has to be recorded again.
                    engine.Frame((1f / 60f) + ((i % 5) * 1e-5f));
                }

                // The difference is taken before Add runs, so growth of the list is not counted,
                // nor is the stopwatch created below, as the next second reads its start value
                // after both.
                perSecond.Add(GC.GetAllocatedBytesForCurrentThread() - before);

                // as in a game: the writer has the rest of the second for the block
                var clock = System.Diagnostics.Stopwatch.StartNew();
                // Without this wait the loop would run far faster than real time and blocks would
                // pile up behind the writer. The limit of 30 seconds turns a stalled writer into a
                // failure instead of a hang.
                while (writer.Queued > 0)
                {
                    Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "The writer did not write a block.");
                    Thread.Sleep(1);
                }
            }
        }

        // A warm-up: one-time allocations of the first frames fall into these ten seconds, which
        // the next call clears away before it measures its hundred.
        Seconds(10);
        Seconds(100);
        Assert.True(recorder.Close(TimeSpan.FromSeconds(30)));

        // nothing per frame: an allocation of a few bytes a frame shows in every second. The thread's
        // count is not exact while other suites collect beside this one (it can move by a whole
        // allocation quantum, 8 KB, across a collection) and a lock the writer contends for may be
        // inflated once, so a few seconds may show bytes; a per-frame allocation cannot hide in that
        var allocating = perSecond.Select((bytes, second) => (bytes, second)).Where(s => s.bytes > 0).ToList();
        Assert.True(
            allocating.Count <= 5,
            allocating.Count + " of 100 recorded seconds allocated on the main thread: " + string.Join(", ", allocating.Take(10).Select(s => "second " + s.second + ": " + s.bytes + " bytes")));
        // The ten warm-up seconds were recorded too, hence 110. The count shows that frames really
        // reached the file, as a recorder that did nothing would also allocate nothing.
        Assert.Equal(110 * ReplayFormat.ChecksumInterval, ReplayReader.Read(_dir.File("whole.replay")).Frames.Count);
    }

    /// <summary>Records <see cref="Frames"/> frames of scripted input on a clock that changes step at frame 100.</summary>
    private string Record(int seed)
    {
        // The GUID keeps two recordings of one seed in the same folder apart.
        string path = _dir.File("session-" + seed + "-" + Guid.NewGuid().ToString("N") + ".replay");
        var engine = MakeEngine(seed);
        var writer = new ReplayFileWriter(new ReplayHeader("test-build", seed, [new("level", "3")], [new("prefs.json", "{}"u8.ToArray())]), null, path);
        var recorder = new ReplayRecorder(writer);
        engine.Replay.Recorder = recorder;
        for (int frame = 1; frame <= Frames; frame++)
        {
            var input = engine.Input;
            // Input is set before engine.Frame, so the frame being recorded sees it. The button is
            // down in frames 51 to 59, which gives Drawer something to draw on before the checksum
            // at frame 60.
            input.SetPointer(new Vector2(frame, 2 * frame), frame is > 50 and < 60);
            if (frame == 10)
            {
                // Down and up both arrive before one frame, so the pointer's state at the frame
                // would not show the click; it survives in the replay's queued presses.
                input.QueuePointer(new Vector2(10f, 20f), true);
                input.QueuePointer(new Vector2(10f, 20f), false);
            }

            if (frame == 30)
            {
                input.PressBack();
            }

            engine.Frame(frame < 100 ? 1f / 60f : 0.02f);
        }

        // Close has to succeed before the path is returned: the last block and the end record are
        // in the file after that, and a write error would show in Problem.
        Assert.True(recorder.Close(TimeSpan.FromSeconds(30)));
        Assert.Null(writer.Problem);
        return path;
    }

    private static ReplayPlayback Play(Replay replay, int seed)
    {
        var engine = MakeEngine(seed);
        var playback = new ReplayPlayback(replay);
        engine.Replay.Playback = playback;

        // the host's own input and step are replaced by the recorded ones
        HeadlessRunner.Run(engine, Frames, 0.5f, (e, _) =>
        {
            e.Input.SetPointer(new Vector2(-1f, -1f), true);
            e.Input.PressBack();
        });
        return playback;
    }

    private static EngineContext MakeEngine(int seed)
    {
        // The context comes first because the game object is not told which engine it belongs to
        // and joins the current one. Record and Play both come through here, so they start from
        // the same scene.
        var engine = new EngineContext(new EngineOptions { Seed = seed });
        new GameObject("drawer").AddComponent<Drawer>();
        return engine;
    }

    /// <summary>
    /// Works on a copy, so the caller's array stays good and can be changed again in another way,
    /// as the version test does with its header.
    /// </summary>
    private static byte[] Changed(byte[] data, int at, byte value)
    {
        byte[] copy = [.. data];
        copy[at] = value;
        return copy;
    }

    /// <summary>
    /// Writes four bytes in the format's little-endian order and leaves the checksums as they were;
    /// it suits fields outside them, such as the lengths and a block's first frame.
    /// </summary>
    private static byte[] WithInt(byte[] data, int at, int value)
    {
        byte[] copy = [.. data];
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }
}
