/*
 * Turns the bytes of a recorded session into a Replay held in memory. ReadFile loads the file
 * whole, and Parse walks it once from front to back: ReadHeader first, then block after block,
 * each checked by its CRC-32 before a second cursor splits its payload into records. A frame
 * record opens a frame, and the answer, ready, checksum and checkpoint records behind it are tied
 * to that frame, while contents go into a dictionary by site and request. A value that a frame
 * record leaves out keeps what an earlier frame gave. Reads go through Cursor, which is handed to
 * the helpers by ref so that the caller's position moves too, and which throws as soon as
 * something does not fit.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Storage;

namespace Engine.Replays;

/// <summary>
/// Reads a replay file and checks every value where it is read: the magic, the version, each
/// length against what is left and its cap, both CRC-32s, the frame numbers' order, every tag,
/// count, number and name. A damaged file is refused with a <see cref="ReplayFormatException"/>
/// naming the file, the byte offset and the reason.
/// </summary>
public static class ReplayReader
{
    /// <summary>
    /// Throws on malformed bytes instead of putting in replacement characters; Cursor.String
    /// depends on that exception to report the offset of the bad text.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads a replay file.</summary>
    /// <param name="path">A regular file of at most <see cref="ReplayFormat.MaxFileBytes"/>.</param>
    /// <param name="tolerateTornTail">Leave out a last block cut short, as a kill while writing leaves it (a ring file).</param>
    public static Replay Read(string path, bool tolerateTornTail = false) => Parse(ReadFile(path), path, tolerateTornTail);

    /// <summary>The bytes of a replay file: a regular file of at most <see cref="ReplayFormat.MaxFileBytes"/>.</summary>
    /// <exception cref="ReplayFormatException">The file cannot be read, or is larger.</exception>
    internal static byte[] ReadFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            using var stream = RegularFile.OpenRead(path);
            // The size is checked before the array is made, so an oversized file costs no
            // allocation.
            if (stream.Length > ReplayFormat.MaxFileBytes)
            {
                throw new ReplayFormatException(path, 0, "the file has " + stream.Length + " bytes, more than the " + ReplayFormat.MaxFileBytes + " a replay may have");
            }

            bytes = new byte[stream.Length];
            // If the file shrinks after its length was taken, this throws an EndOfStreamException,
            // which is an IOException, so the caller still gets a ReplayFormatException.
            stream.ReadExactly(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new ReplayFormatException(path, 0, "cannot be read: " + ex.Message);
        }

        return bytes;
    }

    /// <summary>Reads a replay from <paramref name="data"/>; <paramref name="name"/> names it in errors.</summary>
    public static Replay Parse(ReadOnlySpan<byte> data, string name, bool tolerateTornTail = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        var c = new Cursor(data, name);
        var header = ReadHeader(ref c, out int version);
        // One dictionary for the whole file, so a repeated answer is found even when the two
        // records lie in different blocks. A null value means the answer came but its bytes were
        // not kept.
        var contents = new Dictionary<(int Site, int Request), byte[]?>();
        var frames = new List<ReplayFrame>();
        var queued = new List<(float, float, bool)>();
        var answers = new List<int>();
        var readies = new List<int>();
        var checksums = new List<ulong>();
        var checkpoints = new List<ReplayCheckpoint>();
        var blocks = new List<(int Offset, int Length, int FirstFrame)>();
        // -1 means that no block has been accepted yet; the first one sets both numbers. From then
        // on nextFrame is the number the next frame record will get, so the frame being read is
        // nextFrame - 1.
        int firstFrame = -1;
        int nextFrame = -1;
        bool ended = false;
        bool torn = false;

        // the state a frame record changes
        float delta = float.NaN;
        // NaN and -1 mark values not given yet. These variables live outside the block loop, so a
        // value carries over from one block into the next until a record changes it.
        float px = float.NaN;
        float py = float.NaN;
        int width = -1;
        int height = -1;
        int focus = -1;
        while (c.Remaining > 0)
        {
            // Tested before the torn-tail cases, so bytes behind the end record are refused even
            // when a torn tail is tolerated.
            if (ended)
            {
                c.Fail("bytes follow the end record");
            }

            long blockAt = c.Offset;
            // The three torn-tail exits in this loop leave before the block is listed or any of
            // its records are read, so a torn block adds nothing to the result.
            if (c.Remaining < ReplayFormat.BlockHeadBytes)
            {
                if (tolerateTornTail)
                {
                    torn = true;
                    break;
                }

                c.Fail("the file ends inside a block's head (" + c.Remaining + " of " + ReplayFormat.BlockHeadBytes + " bytes)");
            }

            int length = c.Int32();
            uint crc = c.UInt32();
            int blockFirst = c.Int32();
            // Runs before the torn-tail test on the length: a length outside the cap is refused as
            // damage in either mode, not taken for a block cut short.
            if (length <= 0 || length > ReplayFormat.MaxBlockBytes)
            {
                c.FailAt(blockAt, "a block of " + length + " bytes (a block has 1 to " + ReplayFormat.MaxBlockBytes + ")");
            }

            if (length > c.Remaining)
            {
                if (tolerateTornTail)
                {
                    torn = true;
                    break;
                }

                c.FailAt(blockAt, "the block claims " + length + " bytes but the file ends after " + c.Remaining);
            }

            var payload = c.Take(length);
            // The CRC covers the payload only, not the head. It is compared before any record is
            // parsed, so the record checks below work on the bytes the writer summed.
            if (Crc32.Of(payload) != crc)
            {
                // A last block can have its full length and still hold wrong bytes if writing
                // stopped midway. With more bytes behind it, a mismatch is damage in the middle of
                // the file and is refused in either mode.
                if (tolerateTornTail && c.Remaining == 0)
                {
                    torn = true;
                    break;
                }

                c.FailAt(blockAt, "the block's CRC-32 does not match its bytes (the file is damaged)");
            }

            if (firstFrame < 0)
            {
                // The first block need not start at frame 1: a ring file that has dropped its
                // older blocks starts later. Only the range is checked here.
                if (blockFirst < 1 || blockFirst > ReplayFormat.MaxFrames)
                {
                    // The first-frame field sits 8 bytes into the head, after the 4-byte length
                    // and the 4-byte CRC, so the error points at the field itself.
                    c.FailAt(blockAt + 8, "the first block starts at frame " + blockFirst);
                }

                firstFrame = blockFirst;
                nextFrame = blockFirst;
            }
            else if (blockFirst != nextFrame)
            {
                // Blocks must join without gap or overlap: after a block whose last frame is 120,
                // nextFrame is 121, and a block starting at 120 or 122 is refused.
                c.FailAt(blockAt + 8, "the block starts at frame " + blockFirst + " but the frame before it was " + (nextFrame - 1));
            }

            // The range covers head and payload together. The cast cannot overflow because an
            // offset into a span fits an int.
            blocks.Add(((int)blockAt, ReplayFormat.BlockHeadBytes + length, blockFirst));
            // The payload gets its own cursor, so a record cannot read on into the next block. The
            // base offset makes its errors name positions in the file rather than in the payload.
            var b = new Cursor(payload, name, blockAt + ReplayFormat.BlockHeadBytes);
            // Reset for each block: records that belong to a frame must follow a frame record in
            // the same block, even if an earlier block already had frames.
            bool frameOpen = false;
            while (b.Remaining > 0)
            {
                long at = b.Offset;
                byte tag = b.Byte();
                // A frame's tag byte is also its flag set: the TagFrame bit marks it and the other
                // bits tell which fields follow. It must be tested before the switch, which
                // compares whole tag values. The fields come in the order the recorder writes
                // them: step, pointer, presses, back, screen, focus.
                if ((tag & ReplayFormat.TagFrame) != 0)
                {
                    if (frames.Count >= ReplayFormat.MaxFrames)
                    {
                        b.FailAt(at, "more than " + ReplayFormat.MaxFrames + " frames");
                    }

                    if ((tag & ReplayFormat.FrameDelta) != 0)
                    {
                        delta = b.Single();
                        // Written as a negated range so that NaN, for which both comparisons are
                        // false, is refused as well.
                        if (!(delta >= 0f && delta <= 10f))
                        {
                            b.FailAt(at, "a frame step of " + delta + " s (0 to 10 s)");
                        }
                    }

                    if ((tag & ReplayFormat.FramePointer) != 0)
                    {
                        px = b.Single();
                        py = b.Single();
                        if (!float.IsFinite(px) || !float.IsFinite(py))
                        {
                            b.FailAt(at, "a pointer position that is not a number");
                        }
                    }

                    // Presses of all frames share one list, and a frame keeps its start and count
                    // in it. The start has to be taken before this frame's presses are added.
                    int queuedStart = queued.Count;
                    int queuedCount = 0;
                    if ((tag & ReplayFormat.FrameQueued) != 0)
                    {
                        queuedCount = b.UInt16();
                        // A press takes 9 bytes, two 4-byte floats and a state byte, so 3 presses
                        // need 27 bytes left. A zero count is refused because the recorder sets
                        // the flag only when there are presses.
                        if (queuedCount == 0 || (long)queuedCount * 9 > b.Remaining)
                        {
                            b.FailAt(at, queuedCount + " queued presses, but only " + b.Remaining + " bytes are left in the block");
                        }

                        for (int i = 0; i < queuedCount; i++)
                        {
                            float x = b.Single();
                            float y = b.Single();
                            byte down = b.Byte();
                            if (!float.IsFinite(x) || !float.IsFinite(y) || down > 1)
                            {
                                b.FailAt(at, "a queued press with a position that is not a number or a state other than 0 or 1");
                            }

                            queued.Add((x, y, down == 1));
                        }
                    }

                    // Unlike step, pointer, screen and focus, the back count does not carry over:
                    // without its flag it is 0 for this frame.
                    int back = (tag & ReplayFormat.FrameBack) != 0 ? b.Byte() : 0;
                    if ((tag & ReplayFormat.FrameScreen) != 0)
                    {
                        width = b.Int32();
                        height = b.Int32();
                        // The shift binds tighter than the comparison, so the limit is 65536
                        // pixels a side; zero is allowed.
                        if (width < 0 || width > 1 << 16 || height < 0 || height > 1 << 16)
                        {
                            b.FailAt(at, "a screen of " + width + "x" + height + " pixels");
                        }
                    }

                    if ((tag & ReplayFormat.FrameFocus) != 0)
                    {
                        focus = b.Byte();
                        // Two bits are in use, 1 for having focus and 2 for being paused, so 3 is
                        // the highest value.
                        if (focus > 3)
                        {
                            b.FailAt(at, "a focus state of " + focus);
                        }
                    }

                    // Bites on the file's first frame if it lacks one of these; later frames
                    // inherit them. Testing px and width is enough, since py and height are read
                    // along with them.
                    if (float.IsNaN(delta) || float.IsNaN(px) || width < 0 || focus < 0)
                    {
                        b.FailAt(at, "the first frame does not give its step, pointer, screen and focus");
                    }

                    // The answer and ready counts start at 0 and the checksum index at -1; the
                    // records that follow replace this entry with an updated copy. The start
                    // indexes are the present list lengths, so what is added next belongs to this
                    // frame.
                    frames.Add(new ReplayFrame(delta, px, py, (tag & ReplayFormat.FrameHeld) != 0, queuedStart, queuedCount, back, width, height, (focus & 1) != 0, (focus & 2) != 0, answers.Count, 0, -1, readies.Count, 0));
                    frameOpen = true;
                    nextFrame++;
                    continue;
                }

                // These records need an open frame, as most of them change frames[^1]. An end
                // record is left out of the test because a block may hold nothing else, which
                // happens when the recorder closes just after handing a block over.
                if (!frameOpen && tag is ReplayFormat.TagAnswer or ReplayFormat.TagChecksum or ReplayFormat.TagReady or ReplayFormat.TagCheckpoint or ReplayFormat.TagContent)
                {
                    b.FailAt(at, "a record before the block's first frame");
                }

                switch (tag)
                {
                    case ReplayFormat.TagAnswer:
                        answers.Add(b.Int32());
                        frames[^1] = frames[^1] with { AnswerCount = frames[^1].AnswerCount + 1 };
                        break;
                    case ReplayFormat.TagReady:
                        readies.Add(b.Int32());
                        frames[^1] = frames[^1] with { ReadyCount = frames[^1].ReadyCount + 1 };
                        break;
                    // In a file of an older version this tag does not match and falls to the
                    // unknown-record error; the checkpoint case has the same kind of guard.
                    case ReplayFormat.TagContent when version >= ReplayFormat.ContentVersion:
                        ReadContent(ref b, at, contents);
                        break;
                    case ReplayFormat.TagChecksum:
                        int count = b.Byte();
                        // Checksums lie in one flat list with a fixed number of parts each, so a
                        // different count would shift the index of those that follow.
                        if (count != ReplayState.Count)
                        {
                            b.FailAt(at, "a checksum of " + count + " parts (this build checks " + ReplayState.Count + ")");
                        }

                        if (frames[^1].ChecksumIndex >= 0)
                        {
                            b.FailAt(at, "a second checksum in one frame");
                        }

                        // The index counts whole checksums, not parts, and is taken before the
                        // parts are added: with two checksums stored, this one gets index 2.
                        frames[^1] = frames[^1] with { ChecksumIndex = checksums.Count / ReplayState.Count };
                        for (int i = 0; i < count; i++)
                        {
                            checksums.Add(b.UInt64());
                        }

                        break;
                    case ReplayFormat.TagCheckpoint when version >= 2:
                        if (frames[^1].CheckpointIndex >= 0)
                        {
                            b.FailAt(at, "a second checkpoint in one frame");
                        }

                        frames[^1] = frames[^1] with { CheckpointIndex = checkpoints.Count };
                        // nextFrame was already raised when the frame record was read, so the
                        // current frame is one less.
                        checkpoints.Add(ReadCheckpoint(ref b, at, nextFrame - 1));
                        break;
                    case ReplayFormat.TagEnd:
                        int total = b.Int32();
                        // The end record holds the number of the last frame. In a ring file that
                        // starts at frame 601 and ends at 900 it is 900, though only 300 frames
                        // are present.
                        if (total != nextFrame - 1)
                        {
                            b.FailAt(at, "the end record counts " + total + " frames but the last frame is " + (nextFrame - 1));
                        }

                        if (b.Remaining > 0)
                        {
                            b.Fail("bytes follow the end record");
                        }

                        ended = true;
                        break;
                    default:
                        b.FailAt(at, "an unknown record 0x" + tag.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
                        break;
                }
            }
        }

        // A file with no accepted block gives an empty replay that starts at frame 1. A missing
        // end record is not an error; the ended flag passes it on to the caller.
        return new Replay(header, firstFrame < 0 ? 1 : firstFrame, [.. frames], [.. queued], [.. answers], [.. readies], [.. checksums], [.. checkpoints], ended, torn, version, contents) { Blocks = blocks };
    }

    /// <summary>A content record after its tag: i32 site, i32 request, i32 length (-1: not kept), bytes.</summary>
    private static void ReadContent(ref Cursor b, long at, Dictionary<(int Site, int Request), byte[]?> contents)
    {
        int site = b.Int32();
        int request = b.Int32();
        int length = b.Int32();
        if (request < 0)
        {
            b.FailAt(at, "an answer to request " + request + " (requests count from 0)");
        }

        // Covers a length below -1, the cap and the block's end before anything is copied. Length
        // 0 is valid and stores an empty array, which differs from the null stored for -1.
        if (length < -1 || length > ReplayFormat.MaxContentBytes || length > b.Remaining)
        {
            b.FailAt(at, "an answer of " + length + " bytes (at most " + Math.Min(ReplayFormat.MaxContentBytes, b.Remaining) + " here)");
        }

        if (!contents.TryAdd((site, request), length < 0 ? null : b.Take(length).ToArray()))
        {
            b.FailAt(at, "a second answer to request " + request + " of one site");
        }
    }

    /// <summary>A checkpoint record's length and body (its tag read at <paramref name="at"/>), in frame <paramref name="frame"/>.</summary>
    private static ReplayCheckpoint ReadCheckpoint(ref Cursor b, long at, int frame)
    {
        // Read unsigned and widened, so a huge length stays positive and fails the comparison
        // below; what passes fits the int cast.
        long length = b.UInt32();
        if (length > b.Remaining)
        {
            b.FailAt(at, "a checkpoint of " + length + " bytes, but only " + b.Remaining + " are left in the block");
        }

        // Arguments are evaluated left to right, so b has already moved past the body when its
        // offset is read; subtracting the length gives the body's start. With a body of 100 bytes
        // at offset 500, b stands at 600 and the base is 500.
        var body = new Cursor(b.Take((int)length), b.Name, b.Offset - length);
        int level = body.Int32();
        if (level < 1 || level > MaxLevel)
        {
            body.FailAt(at, "a checkpoint at level " + level + " (1 to " + MaxLevel + ")");
        }

        int seed = body.Int32();
        // A stored value above long.MaxValue turns negative in this cast and is refused by the
        // range check below.
        long draws = (long)body.UInt64();
        ulong mix = body.UInt64();
        double time = BitConverter.Int64BitsToDouble((long)body.UInt64());
        double unscaled = BitConverter.Int64BitsToDouble((long)body.UInt64());
        double fixedTime = BitConverter.Int64BitsToDouble((long)body.UInt64());
        float accumulator = body.Single();
        float scale = body.Single();
        float x = body.Single();
        float y = body.Single();
        byte held = body.Byte();
        // Runs after the fixed-size fields are read, so one test covers them all. The negated
        // ranges also refuse NaN.
        if (draws < 0 || !double.IsFinite(time) || !double.IsFinite(unscaled) || !double.IsFinite(fixedTime) || time < 0 || unscaled < 0 || fixedTime < 0
            || !(accumulator >= 0f && accumulator <= 10f) || !(scale >= 0f && scale <= 100f) || !float.IsFinite(x) || !float.IsFinite(y) || held > 1)
        {
            body.FailAt(at, "a checkpoint whose clocks, counts or pointer are out of range");
        }

        int count = body.UInt16();
        if (count > ReplayFormat.MaxStartFiles)
        {
            body.FailAt(at, "a checkpoint of " + count + " files (at most " + ReplayFormat.MaxStartFiles + ")");
        }

        var files = ReadFiles(ref body, count, ReplayFormat.MaxCheckpointFileBytes, "checkpoint file");
        int sites = body.UInt16();
        if (sites > MaxAnswerSites)
        {
            body.FailAt(at, "a checkpoint of " + sites + " answer sites (at most " + MaxAnswerSites + ")");
        }

        var requests = new List<KeyValuePair<int, int>>(sites);
        for (int i = 0; i < sites; i++)
        {
            int site = body.Int32();
            int made = body.Int32();
            // The linear search for a repeated site stays cheap because the number of sites is
            // capped above.
            if (made < 0 || requests.Exists(r => r.Key == site))
            {
                body.FailAt(at, "a checkpoint whose count of requests at one site is negative or given twice");
            }

            requests.Add(new(site, made));
        }

        // The length given in the record and the members must agree exactly; leftover bytes mean
        // the two were written or read differently.
        if (body.Remaining > 0)
        {
            body.Fail(body.Remaining + " bytes after the checkpoint's last member");
        }

        return new ReplayCheckpoint(frame, level, seed, draws, mix, (time, unscaled, fixedTime, accumulator, scale), (x, y, held == 1), files, requests);
    }

    /// <summary>The most sites of outside answers a checkpoint counts (the game has a handful).</summary>
    private const int MaxAnswerSites = 256;

    /// <summary>The highest level a checkpoint may name (the game's levels go to a million).</summary>
    private const int MaxLevel = 1_000_000;

    /// <summary><paramref name="count"/> files (name, u32 length, bytes) of at most <paramref name="maxBytes"/> each.</summary>
    private static List<KeyValuePair<string, byte[]>> ReadFiles(ref Cursor h, int count, int maxBytes, string what)
    {
        var files = new List<KeyValuePair<string, byte[]>>(count);
        for (int i = 0; i < count; i++)
        {
            long at = h.Offset;
            string file = h.String();
            // The name is checked before the size and bytes are read, so a name with a path
            // separator or a leading dot never enters the list.
            if (!IsPlainFileName(file))
            {
                h.FailAt(at, "the " + what + " name \"" + file + "\" is not a plain file name");
            }

            int size = h.Int32();
            // A size of 2 GB or more reads as a negative int and is refused here. The remaining
            // bytes are compared too, so the copy below is never larger than the data at hand.
            if (size < 0 || size > maxBytes || size > h.Remaining)
            {
                h.FailAt(at, "the " + what + " " + file + " claims " + size + " bytes (at most " + Math.Min(maxBytes, h.Remaining) + " here)");
            }

            files.Add(new(file, h.Take(size).ToArray()));
        }

        return files;
    }

    /// <summary>
    /// Layout: the magic, a 2-byte version, 2 further bytes, a 4-byte body length, the body and its
    /// CRC-32. On return the cursor stands at the first block.
    /// </summary>
    private static ReplayHeader ReadHeader(ref Cursor c, out int version)
    {
        // The length test must come first, as Peek does not check the bounds itself. Peeking
        // leaves the cursor at 0, so the error names the file's start.
        if (c.Remaining < ReplayFormat.Magic.Length || !c.Peek(ReplayFormat.Magic.Length).SequenceEqual(ReplayFormat.Magic))
        {
            c.Fail("not a replay file (it does not start with \"SHREPLAY\")");
        }

        c.Take(ReplayFormat.Magic.Length);
        version = c.UInt16();
        if (version < ReplayFormat.OldestReadVersion || version > ReplayFormat.Version)
        {
            c.FailAt(8, "version " + version + " of the format (this build reads versions " + ReplayFormat.OldestReadVersion + " to " + ReplayFormat.Version + ")");
        }

        // Moves past two bytes whose value is not looked at; without this the length would be read
        // from the wrong place.
        c.UInt16();
        long lengthAt = c.Offset;
        int length = c.Int32();
        if (length < 0 || length > ReplayFormat.MaxHeaderBytes)
        {
            c.FailAt(lengthAt, "a header of " + length + " bytes (at most " + ReplayFormat.MaxHeaderBytes + ")");
        }

        // The 4 is the CRC-32 behind the body, so a file that ends right after the body is refused
        // here.
        if (length + 4L > c.Remaining)
        {
            c.FailAt(lengthAt, "the header claims " + length + " bytes but the file ends after " + c.Remaining);
        }

        long bodyAt = c.Offset;
        var body = c.Take(length);
        uint crc = c.UInt32();
        // The body is parsed only after its CRC-32 matches, as with a block's payload.
        if (Crc32.Of(body) != crc)
        {
            c.FailAt(bodyAt, "the header's CRC-32 does not match its bytes (the file is damaged)");
        }

        var h = new Cursor(body, c.Name, bodyAt);
        string build = h.String();
        int seed = h.Int32();
        int optionCount = h.UInt16();
        if (optionCount > ReplayFormat.MaxOptions)
        {
            h.Fail(optionCount + " options (at most " + ReplayFormat.MaxOptions + ")");
        }

        var options = new List<KeyValuePair<string, string>>(optionCount);
        for (int i = 0; i < optionCount; i++)
        {
            // The key is read first and the value second; C# evaluates the arguments in that
            // order, and the format depends on it.
            options.Add(new(h.String(), h.String()));
        }

        int fileCount = h.UInt16();
        if (fileCount > ReplayFormat.MaxStartFiles)
        {
            h.Fail(fileCount + " start files (at most " + ReplayFormat.MaxStartFiles + ")");
        }

        var files = ReadFiles(ref h, fileCount, ReplayFormat.MaxStartFileBytes, "start file");

        if (h.Remaining > 0)
        {
            h.Fail(h.Remaining + " bytes after the header's last member");
        }

        return new ReplayHeader(build, seed, options, files);
    }

    /// <summary>Letters, digits, '.', '-' and '_' only, not starting with a dot: nothing that leaves a folder.</summary>
    internal static bool IsPlainFileName(string name)
    {
        // The leading dot is refused here because the loop below allows dots; that rules out ".",
        // ".." and hidden names, while "a.b" passes. Length is limited to 128 characters.
        if (name.Length == 0 || name.Length > 128 || name[0] == '.')
        {
            return false;
        }

        foreach (char ch in name)
        {
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '.' or '-' or '_'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// A forward-only little-endian reader over a span. It is a mutable struct: a copy advances on
    /// its own, so a helper that took it by value would leave its caller at the old position.
    /// </summary>
    private ref struct Cursor(ReadOnlySpan<byte> data, string name, long baseOffset = 0)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _at;

        public readonly string Name => name;

        /// <summary>
        /// Position in the whole file, not in this cursor's span, as long as the base offset is
        /// where the span starts in the file.
        /// </summary>
        public readonly long Offset => baseOffset + _at;

        public readonly int Remaining => _data.Length - _at;

        public readonly ReadOnlySpan<byte> Peek(int count) => _data.Slice(_at, count);

        public ReadOnlySpan<byte> Take(int count)
        {
            // Checked before the slice so that short data gives a ReplayFormatException with an
            // offset. Negative counts are not caught here; callers with a signed length rule them
            // out first.
            Need(count);
            var slice = _data.Slice(_at, count);
            _at += count;
            return slice;
        }

        public byte Byte() => Take(1)[0];

        public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

        public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

        public float Single() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        public string String()
        {
            // Taken before the length is read, so errors point at the start of the text record.
            // The length counts bytes, not characters.
            long at = Offset;
            int length = UInt16();
            if (length > ReplayFormat.MaxStringBytes)
            {
                FailAt(at, "a text of " + length + " bytes (at most " + ReplayFormat.MaxStringBytes + ")");
            }

            var bytes = Take(length);
            try
            {
                return StrictUtf8.GetString(bytes);
            }
            catch (DecoderFallbackException)
            {
                FailAt(at, "a text that is not UTF-8");
                // Not reached, since FailAt throws; the compiler cannot tell that from a void
                // method and wants a return value. The break after the unknown-record error is
                // there for the same reason.
                return string.Empty;
            }
        }

        public readonly void Fail(string reason) => FailAt(Offset, reason);

        /// <summary>
        /// Does not return. The checks above rely on it: the code after a failed check goes on as
        /// if the value were in range.
        /// </summary>
        public readonly void FailAt(long offset, string reason) => throw new ReplayFormatException(name, offset, reason);

        private readonly void Need(int count)
        {
            if (count > Remaining)
            {
                Fail("the data ends early (" + count + " bytes needed, " + Remaining + " left)");
            }
        }
    }
}
