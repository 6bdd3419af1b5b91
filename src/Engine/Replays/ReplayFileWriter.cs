using System.Buffers.Binary;

namespace Engine.Replays;

/// <summary>
/// Writes a recorder's blocks to its files on a thread of its own: each block as one write, handed
/// to the system at once, so a process killed at any moment loses at most the second being
/// recorded. A ring file keeps the session's header and its last <see cref="RingBlocks"/> blocks
/// (ten minutes): once it holds a minute more, it is rewritten beside itself and renamed over.
/// A file that cannot be written is given up with one <see cref="Problem"/>; the game goes on.
/// </summary>
public sealed class ReplayFileWriter
{
    /// <summary>Blocks a ring keeps: ten minutes of one block a second.</summary>
    public const int RingBlocks = 600;

    private const int CompactEvery = 60;
    private const int PoolSize = 8;

    private readonly object _gate = new();
    private readonly Queue<(byte[] Buffer, int Length, int FirstFrame)> _queue = new(16);
    private readonly Stack<byte[]> _free = new(PoolSize);
    private readonly List<Sink> _sinks = [];
    private readonly byte[] _header;
    private readonly Thread _thread;
    private bool _closing;
    private volatile string? _problem;

    /// <summary>Starts the writer; <paramref name="ringPath"/> and <paramref name="wholePath"/> may each be null.</summary>
    public ReplayFileWriter(ReplayHeader header, string? ringPath, string? wholePath)
    {
        ArgumentNullException.ThrowIfNull(header);
        _header = header.Encode();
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

        _thread = new Thread(Work) { IsBackground = true, Name = "Replay writer" };
        _thread.Start();
    }

    /// <summary>The first file problem (the file and the reason), or null.</summary>
    public string? Problem => _problem;

    /// <summary>A buffer for the next block (from the pool; a new one only when the writer is behind).</summary>
    internal byte[] Rent(int size)
    {
        lock (_gate)
        {
            while (_free.Count > 0)
            {
                var buffer = _free.Pop();
                if (buffer.Length >= size)
                {
                    return buffer;
                }
            }
        }

        return new byte[size];
    }

    internal void Submit(byte[] buffer, int length, int firstFrame)
    {
        lock (_gate)
        {
            if (_closing)
            {
                return;
            }

            _queue.Enqueue((buffer, length, firstFrame));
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
            (byte[] Buffer, int Length, int FirstFrame) block;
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
            }

            var bytes = new byte[ReplayFormat.BlockHeadBytes + block.Length];
            BinaryPrimitives.WriteInt32LittleEndian(bytes, block.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), Crc32.Of(block.Buffer.AsSpan(0, block.Length)));
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), block.FirstFrame);
            block.Buffer.AsSpan(0, block.Length).CopyTo(bytes.AsSpan(ReplayFormat.BlockHeadBytes));
            lock (_gate)
            {
                if (_free.Count < PoolSize)
                {
                    _free.Push(block.Buffer);
                }
            }

            foreach (var sink in _sinks)
            {
                Write(sink, bytes);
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

    private void Write(Sink sink, byte[] block)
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
                sink.Kept.Enqueue(block);
                if (sink.Kept.Count >= RingBlocks + CompactEvery)
                {
                    Compact(sink);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Fail(sink, ex);
        }
    }

    /// <summary>Rewrites the ring with its header and last blocks beside itself, then renames it over (a kill leaves one whole file).</summary>
    private static void Compact(Sink sink)
    {
        while (sink.Kept.Count > RingBlocks)
        {
            sink.Kept.Dequeue();
        }

        string full = Path.GetFullPath(sink.Path);
        string temporary = full + ".tmp";
        sink.Stream!.Dispose();
        sink.Stream = null;
        using (var rewrite = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1 << 16))
        {
            rewrite.Write(sink.HeaderBytes);
            foreach (var block in sink.Kept)
            {
                rewrite.Write(block);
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

        public Queue<byte[]> Kept { get; } = new();

        public byte[] HeaderBytes { get; set; } = [];
    }
}
