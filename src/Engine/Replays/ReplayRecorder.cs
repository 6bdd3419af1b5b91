using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Numerics;
using Engine.Platform;

namespace Engine.Replays;

/// <summary>
/// Records a session on the main thread into blocks of bytes that a <see cref="ReplayFileWriter"/>
/// writes off the main thread, one block a second: each frame's time step and input (only what
/// changed), the answers that reached the main thread in it and, once a second, the state's
/// checksum. A frame costs a few stores into a buffer from a pool and allocates nothing.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    private const int BlockBytes = ReplayFileWriter.BlockBytes;

    /// <summary>Room kept in a block for the frame's answers, checksum and end record.</summary>
    private const int Reserve = 1024;

    private readonly ReplayFileWriter _writer;
    private readonly ulong[] _checksum = new ulong[ReplayState.Count];
    private readonly ConcurrentQueue<(int Site, int Request, byte[]? Bytes)> _contents = new();
    private byte[] _block;
    private int _length;
    private int _firstFrame;
    private int _frame;
    private float _delta = float.NaN;
    private Vector2 _pointer = new(float.NaN, float.NaN);
    private int _width = -1;
    private int _height = -1;
    private int _focus = -1;
    private bool _closed;
    private bool _problemLogged;
    private bool _checkpointProblemLogged;

    // the frame of the block's first checkpoint, or -1
    private int _blockCheckpoint = -1;

    public ReplayRecorder(ReplayFileWriter writer)
    {
        _writer = writer ?? throw new ArgumentNullException(nameof(writer));
        _block = writer.TryRent(out var block) ? block : new byte[BlockBytes];
    }

    /// <summary>Frames recorded so far.</summary>
    public int Frames => _frame;

    /// <summary>
    /// Whether a level start is a checkpoint (<see cref="ReplayHub.EnterLevel"/>): the game's
    /// generators are re-seeded there and the state a playback needs to start there is recorded.
    /// Off by default: a recording then follows the game's course exactly as an unrecorded run.
    /// </summary>
    public bool Checkpoints { get; set; }

    internal void BeginFrame(EngineContext engine, float delta)
    {
        if (_closed)
        {
            return;
        }

        var input = engine.Input;
        int queued = input.QueuedCount;
        int need = 1 + 4 + 8 + 2 + (queued * 9) + 1 + 8 + 1;
        if (_length > 0 && _length + need + Reserve > _block.Length)
        {
            HandOff(force: true);
        }

        if (_length == 0)
        {
            // every block starts with the whole state, so a ring that lost older blocks still reads
            _firstFrame = engine.Time.FrameCount + 1;
            _delta = float.NaN;
            _pointer = new Vector2(float.NaN, float.NaN);
            _width = -1;
            _focus = -1;
        }

        Room(need + Reserve);
        _frame = engine.Time.FrameCount + 1;
        var span = _block.AsSpan();
        int flagsAt = _length++;
        byte flags = ReplayFormat.TagFrame;
        if (BitConverter.SingleToInt32Bits(delta) != BitConverter.SingleToInt32Bits(_delta))
        {
            flags |= ReplayFormat.FrameDelta;
            BinaryPrimitives.WriteSingleLittleEndian(span[_length..], delta);
            _length += 4;
            _delta = delta;
        }

        var pointer = input.SampledPosition;
        if (!SameBits(pointer, _pointer))
        {
            flags |= ReplayFormat.FramePointer;
            BinaryPrimitives.WriteSingleLittleEndian(span[_length..], pointer.X);
            BinaryPrimitives.WriteSingleLittleEndian(span[(_length + 4)..], pointer.Y);
            _length += 8;
            _pointer = pointer;
        }

        if (input.SampledHeld)
        {
            flags |= ReplayFormat.FrameHeld;
        }

        if (queued > 0)
        {
            flags |= ReplayFormat.FrameQueued;
            BinaryPrimitives.WriteUInt16LittleEndian(span[_length..], (ushort)Math.Min(queued, ushort.MaxValue));
            _length += 2;
            for (int i = 0; i < queued && i < ushort.MaxValue; i++)
            {
                var (where, down) = input.QueuedAt(i);
                BinaryPrimitives.WriteSingleLittleEndian(span[_length..], where.X);
                BinaryPrimitives.WriteSingleLittleEndian(span[(_length + 4)..], where.Y);
                span[_length + 8] = down ? (byte)1 : (byte)0;
                _length += 9;
            }
        }

        int back = input.BackAddedSinceFrame;
        if (back > 0)
        {
            flags |= ReplayFormat.FrameBack;
            span[_length++] = (byte)Math.Min(back, byte.MaxValue);
        }

        var screen = engine.Screen;
        if (screen.Width != _width || screen.Height != _height)
        {
            flags |= ReplayFormat.FrameScreen;
            BinaryPrimitives.WriteInt32LittleEndian(span[_length..], screen.Width);
            BinaryPrimitives.WriteInt32LittleEndian(span[(_length + 4)..], screen.Height);
            _length += 8;
            _width = screen.Width;
            _height = screen.Height;
        }

        int focus = (screen.HasFocus ? 1 : 0) | (screen.IsPaused ? 2 : 0);
        if (focus != _focus)
        {
            flags |= ReplayFormat.FrameFocus;
            span[_length++] = (byte)focus;
            _focus = focus;
        }

        span[flagsAt] = flags;
    }

    /// <summary>Notes that the answer <paramref name="key"/> (see <see cref="ReplayHub.KeyOf(System.Reflection.MethodInfo)"/>) runs now, in this frame.</summary>
    public void Answer(int key)
    {
        if (_closed || _frame == 0)
        {
            return;
        }

        Room(5);
        _block[_length] = ReplayFormat.TagAnswer;
        BinaryPrimitives.WriteInt32LittleEndian(_block.AsSpan(_length + 1), key);
        _length += 5;
    }

    /// <summary>Notes that the game found the outside work of <paramref name="site"/> done, now, in this frame.</summary>
    public void Ready(int site)
    {
        if (_closed || _frame == 0)
        {
            return;
        }

        Room(5);
        _block[_length] = ReplayFormat.TagReady;
        BinaryPrimitives.WriteInt32LittleEndian(_block.AsSpan(_length + 1), site);
        _length += 5;
    }

    /// <summary>
    /// The game enters <paramref name="level"/> in this frame: re-seeds its generators from the
    /// session, the level and the frame, and records a checkpoint with <paramref name="files"/>.
    /// Not per frame: this may allocate. A level start whose files do not fit is no checkpoint (nothing re-seeded).
    /// </summary>
    internal void Checkpoint(EngineContext engine, int level, Func<IReadOnlyList<KeyValuePair<string, byte[]>>> files)
    {
        if (_closed || !Checkpoints || _frame == 0 || _frame != engine.Time.FrameCount)
        {
            return;
        }

        var list = files();
        if (!ReplayCheckpoint.Fits(list))
        {
            if (!_checkpointProblemLogged)
            {
                _checkpointProblemLogged = true;
                Log.Warning("Level starts are not replay checkpoints: the data directory's files are more than " + ReplayFormat.MaxStartFiles + " or larger than " + ReplayFormat.MaxCheckpointFileBytes + " bytes together, or not plainly named.");
            }

            return;
        }

        ReplayCheckpoint.Reseed(engine, ReplayCheckpoint.SeedFor(engine.Random, level, _frame));
        byte[] body = ReplayCheckpoint.Capture(engine, level, list).EncodeBody();
        Room(5 + body.Length);
        _block[_length] = ReplayFormat.TagCheckpoint;
        BinaryPrimitives.WriteInt32LittleEndian(_block.AsSpan(_length + 1), body.Length);
        body.CopyTo(_block, _length + 5);
        _length += 5 + body.Length;
        if (_blockCheckpoint < 0)
        {
            _blockCheckpoint = _frame;
        }
    }

    /// <summary>
    /// Keeps what the outside answer to <paramref name="request"/> (counted from 0) at
    /// <paramref name="site"/> carried; any thread. It goes into the frame that ends next, so it is
    /// in the file no later than the frame in which the game found the answer (the answer is
    /// handed over only after this call). Null, or bytes beyond <see cref="ReplayFormat.MaxContentBytes"/>,
    /// are noted as not kept.
    /// </summary>
    public void Content(int site, int request, byte[]? bytes) =>
        _contents.Enqueue((site, request, bytes is { Length: <= ReplayFormat.MaxContentBytes } ? bytes : null));

    internal void EndFrame(EngineContext engine)
    {
        if (!_closed && _frame > 0 && !_contents.IsEmpty)
        {
            WriteContents();
        }

        if (_closed || _frame % ReplayFormat.ChecksumInterval != 0)
        {
            return;
        }

        ReplayState.Compute(engine, _checksum);
        Room(2 + (8 * ReplayState.Count));
        _block[_length++] = ReplayFormat.TagChecksum;
        _block[_length++] = ReplayState.Count;
        for (int i = 0; i < _checksum.Length; i++)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(_block.AsSpan(_length), _checksum[i]);
            _length += 8;
        }

        HandOff(force: false);
    }

    /// <summary>Ends the session's record (an end record after the last frame) and waits, bounded, for the writer.</summary>
    public void Dispose() => Close(TimeSpan.FromSeconds(2));

    /// <summary>As <see cref="Dispose"/>, waiting at most <paramref name="timeout"/>; false when the writer did not finish.</summary>
    public bool Close(TimeSpan timeout)
    {
        if (_closed)
        {
            return true;
        }

        if (_frame > 0)
        {
            WriteContents();
        }

        _closed = true;
        Room(5);
        _block[_length++] = ReplayFormat.TagEnd;
        BinaryPrimitives.WriteInt32LittleEndian(_block.AsSpan(_length), _frame);
        _length += 4;
        _writer.Submit(_block, _length, _length == 5 ? _frame + 1 : _firstFrame, _blockCheckpoint);
        _length = 0;
        return _writer.Close(timeout);
    }

    private void WriteContents()
    {
        while (_contents.TryDequeue(out var content))
        {
            // a block stays within what a reader takes: an answer that would not fit is noted as not kept
            if (content.Bytes is { } bytes && _length + 13 + bytes.Length > ReplayFormat.MaxBlockBytes - Reserve)
            {
                content.Bytes = null;
            }

            int length = content.Bytes?.Length ?? 0;
            Room(13 + length);
            var span = _block.AsSpan(_length);
            span[0] = ReplayFormat.TagContent;
            BinaryPrimitives.WriteInt32LittleEndian(span[1..], content.Site);
            BinaryPrimitives.WriteInt32LittleEndian(span[5..], content.Request);
            BinaryPrimitives.WriteInt32LittleEndian(span[9..], content.Bytes is null ? -1 : length);
            content.Bytes?.CopyTo(span[13..]);
            _length += 13 + length;
        }
    }

    /// <summary>
    /// Gives the block to the writer. While the writer holds every buffer of its pool (a stalled
    /// disk) the block goes on filling rather than a new buffer being made, unless it is full.
    /// </summary>
    private void HandOff(bool force)
    {
        if (_length == 0)
        {
            return;
        }

        if (!_writer.TryRent(out var next))
        {
            if (!force)
            {
                return;
            }

            next = new byte[BlockBytes];
        }

        _writer.Submit(_block, _length, _firstFrame, _blockCheckpoint);
        _block = next;
        _length = 0;
        _blockCheckpoint = -1;
        if (!_problemLogged && _writer.Problem is { } problem)
        {
            _problemLogged = true;
            Log.Warning("The replay is not being written: " + problem);
        }
    }

    private void Room(int bytes)
    {
        if (_length + bytes > _block.Length)
        {
            // a frame larger than a block (thousands of clicks at once): this block grows
            Array.Resize(ref _block, Math.Max(_block.Length * 2, _length + bytes));
        }
    }

    private static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);
}
