using System.Buffers.Binary;

namespace Engine.Replays;

/// <summary>
/// Writes a recorder's blocks to its files on a thread of its own: each block as one write, handed
/// to the system at once, so a process killed at any moment loses at most the second being
/// recorded. A ring file keeps the session's header and its blocks of the last <see cref="RingFrames"/>
/// frames (ten minutes) from the last point a playback can start at (the session's start or a level
/// start's checkpoint) before them, if that is at most ten minutes earlier, else from the first such
/// point in them: once it holds a minute more than it must, it is rewritten beside itself and
/// renamed over. Where no such point is near, it keeps just the last ten minutes.
/// A file that cannot be written is given up with one <see cref="Problem"/>; the game goes on.
/// </summary>
public sealed class ReplayFileWriter
{
    /// <summary>Frames a ring keeps: ten minutes at 60 frames a second.</summary>
    public const int RingFrames = 10 * 60 * 60;

    private const int CompactEvery = 60 * 60;
    private const int PoolSize = 8;

    /// <summary>The size of a recorder's block buffer.</summary>
    internal const int BlockBytes = 32 * 1024;

    private readonly object _gate = new();
    private readonly Queue<(byte[] Buffer, int Length, int FirstFrame, int Checkpoint)> _queue = new(16);
    private readonly Stack<byte[]> _free = new(PoolSize);
    private readonly List<Sink> _sinks = [];
    private readonly byte[] _header;
    private readonly int _ringFrames;
    private readonly int _compactEvery;
    private byte[] _scratch = new byte[BlockBytes + ReplayFormat.BlockHeadBytes];
    private readonly Thread _thread;
    private bool _closing;
    private bool _writing;
    private volatile string? _problem;

    /// <summary>
    /// Starts the writer; <paramref name="ringPath"/> and <paramref name="wholePath"/> may each be
    /// null. <paramref name="ringFrames"/> is the frames the ring keeps (<see cref="RingFrames"/>;
    /// fewer to try the ring out quickly).
    /// </summary>
    public ReplayFileWriter(ReplayHeader header, string? ringPath, string? wholePath, int ringFrames = RingFrames)
    {
        ArgumentNullException.ThrowIfNull(header);
        ArgumentOutOfRangeException.ThrowIfLessThan(ringFrames, ReplayFormat.ChecksumInterval);
        _header = header.Encode();
        _ringFrames = ringFrames;
        _compactEvery = Math.Clamp(ringFrames / 10, ReplayFormat.ChecksumInterval, CompactEvery);
        if (ringPath is not null)
        {
            _sinks.Add(new Sink(ringPath, ring: true));
        }

        if (wholePath is not null)
        {
            _sinks.Add(new Sink(wholePath, ring: false));
        }

        foreach (var sink in _sinks)
        {
            sink.HeaderBytes = _header;
            Open(sink);
        }

        for (int i = 0; i < PoolSize; i++)
        {
            _free.Push(new byte[BlockBytes]);
        }

        _thread = new Thread(Work) { IsBackground = true, Name = "Replay writer" };
        _thread.Start();
    }

    /// <summary>Blocks handed over and not yet written.</summary>
    internal int Queued
    {
        get
        {
            lock (_gate)
            {
                return _queue.Count + (_writing ? 1 : 0);
            }
        }
    }

    /// <summary>The first file problem (the file and the reason), or null.</summary>
    public string? Problem => _problem;

    /// <summary>A buffer for the next block from the pool; false while the writer holds them all.</summary>
    internal bool TryRent(out byte[] buffer)
    {
        lock (_gate)
        {
            if (_free.Count > 0)
            {
                buffer = _free.Pop();
                return true;
            }
        }

        buffer = [];
        return false;
    }

    /// <summary>Queues a block; <paramref name="checkpoint"/> is the frame of its first checkpoint, or -1.</summary>
    internal void Submit(byte[] buffer, int length, int firstFrame, int checkpoint = -1)
    {
        lock (_gate)
        {
            if (_closing)
            {
                return;
            }

            _queue.Enqueue((buffer, length, firstFrame, checkpoint));
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>Writes what is queued and stops, waiting at most <paramref name="timeout"/>; false when it did not finish in time.</summary>
    internal bool Close(TimeSpan timeout)
    {
        lock (_gate)
        {
            _closing = true;
            Monitor.PulseAll(_gate);
        }

        return _thread.Join(timeout);
    }

    private void Work()
    {
        while (true)
        {
            (byte[] Buffer, int Length, int FirstFrame, int Checkpoint) block;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_closing)
                {
                    Monitor.Wait(_gate);
                }

                if (_queue.Count == 0)
                {
                    break;
                }

                block = _queue.Dequeue();
                _writing = true;
            }

            // head and payload go out in one write, so a kill never leaves half of a block's head
            int total = ReplayFormat.BlockHeadBytes + block.Length;
            if (_scratch.Length < total)
            {
                _scratch = new byte[Math.Max(total, _scratch.Length * 2)];
            }

            BinaryPrimitives.WriteInt32LittleEndian(_scratch, block.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(_scratch.AsSpan(4), Crc32.Of(block.Buffer.AsSpan(0, block.Length)));
            BinaryPrimitives.WriteInt32LittleEndian(_scratch.AsSpan(8), block.FirstFrame);
            block.Buffer.AsSpan(0, block.Length).CopyTo(_scratch.AsSpan(ReplayFormat.BlockHeadBytes));
            lock (_gate)
            {
                if (_free.Count < PoolSize && block.Buffer.Length == BlockBytes)
                {
                    _free.Push(block.Buffer);
                }
            }

            foreach (var sink in _sinks)
            {
                Write(sink, _scratch.AsSpan(0, total), block.FirstFrame, block.Checkpoint);
            }

            lock (_gate)
            {
                _writing = false;
            }
        }

        foreach (var sink in _sinks)
        {
            sink.Stream?.Dispose();
            sink.Stream = null;
        }
    }

    private void Open(Sink sink)
    {
        try
        {
            string full = Path.GetFullPath(sink.Path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }

            sink.Stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
            sink.Stream.Write(_header);
            sink.Stream.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail(sink, ex);
        }
    }

    private void Write(Sink sink, ReadOnlySpan<byte> block, int firstFrame, int checkpoint)
    {
        if (sink.Stream is null)
        {
            return;
        }

        try
        {
            sink.Stream.Write(block);
            sink.Stream.Flush();
            if (sink.Ring)
            {
                sink.Keep(block, firstFrame, checkpoint);
                if (sink.KeptFrames >= _ringFrames + _compactEvery)
                {
                    Compact(sink, _ringFrames);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Fail(sink, ex);
        }
    }

    /// <summary>Rewrites the ring with its header and last blocks beside itself, then renames it over (a kill leaves one whole file).</summary>
    private static void Compact(Sink sink, int ringFrames)
    {
        // whole blocks go: those before the last start point (the session's start, a level start's
        // checkpoint) at or before the ring's frames, as long as it is no more than as much again
        // before them; else those before the oldest start point in them; else, with no start point
        // near, as long as the rest still covers the ring's frames (a ring that cannot be played)
        int cut = sink.NewestFirstFrame - ringFrames;
        int before = -1;
        int within = -1;
        int index = 0;
        foreach (var kept in sink.Kept)
        {
            int start = kept.FirstFrame == 1 ? 1 : kept.Checkpoint;
            if (start > 0 && start <= cut && start >= cut - ringFrames)
            {
                before = index;
            }
            else if (start > cut && within < 0)
            {
                within = index;
            }

            index++;
        }

        int keepFrom = before >= 0 ? before : within;
        int dropped = 0;
        if (keepFrom >= 0)
        {
            for (; dropped < keepFrom; dropped++)
            {
                sink.Spare.Push(sink.Kept.Dequeue().Data);
            }
        }
        else
        {
            while (sink.Kept.Count > 1 && sink.NewestFirstFrame - sink.Kept.ElementAt(1).FirstFrame >= ringFrames)
            {
                sink.Spare.Push(sink.Kept.Dequeue().Data);
                dropped++;
            }
        }

        if (dropped == 0)
        {
            return;
        }

        string full = Path.GetFullPath(sink.Path);
        string temporary = full + ".tmp";
        sink.Stream!.Dispose();
        sink.Stream = null;
        using (var rewrite = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1 << 16))
        {
            rewrite.Write(sink.HeaderBytes);
            foreach (var (data, length, _, _) in sink.Kept)
            {
                rewrite.Write(data, 0, length);
            }
        }

        File.Move(temporary, full, overwrite: true);
        sink.Stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
    }

    private void Fail(Sink sink, Exception ex)
    {
        _problem ??= sink.Path + ": " + ex.Message;
        try
        {
            sink.Stream?.Dispose();
        }
        catch (IOException)
        {
            // already given up
        }

        sink.Stream = null;
    }

    private sealed class Sink(string path, bool ring)
    {
        public string Path { get; } = path;

        public bool Ring { get; } = ring;

        public FileStream? Stream { get; set; }

        /// <summary>The ring's blocks as written (head and payload), oldest first.</summary>
        public Queue<(byte[] Data, int Length, int FirstFrame, int Checkpoint)> Kept { get; } = new();

        public int NewestFirstFrame { get; private set; }

        /// <summary>Frames from the oldest kept block to the newest's start.</summary>
        public int KeptFrames => Kept.Count == 0 ? 0 : NewestFirstFrame - Kept.Peek().FirstFrame;

        /// <summary>Arrays of blocks the ring let go, for the next ones.</summary>
        public Stack<byte[]> Spare { get; } = new();

        public void Keep(ReadOnlySpan<byte> block, int firstFrame, int checkpoint)
        {
            NewestFirstFrame = firstFrame;
            byte[] data = Spare.Count > 0 && Spare.Peek().Length >= block.Length ? Spare.Pop() : new byte[Math.Max(1024, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)block.Length))];
            block.CopyTo(data);
            Kept.Enqueue((data, block.Length, firstFrame, checkpoint));
        }

        public byte[] HeaderBytes { get; set; } = [];
    }
}
