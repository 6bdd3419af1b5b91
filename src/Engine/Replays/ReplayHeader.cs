using System.Buffers.Binary;
using System.Text;

namespace Engine.Replays;

/// <summary>
/// What a session started from: the build that made it, the seed, the options it was started with
/// (the level, the ads switch, the consent answer, ...) and the small files of the data directory
/// the game read at its start (stored progress, the kept consent, the test ad network's settings).
/// </summary>
public sealed class ReplayHeader
{
    public ReplayHeader(string buildId, int seed, IReadOnlyList<KeyValuePair<string, string>> options, IReadOnlyList<KeyValuePair<string, byte[]>> startFiles)
    {
        ArgumentNullException.ThrowIfNull(buildId);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(startFiles);
        BuildId = buildId;
        Seed = seed;
        Options = options;
        StartFiles = startFiles;
    }

    public string BuildId { get; }

    public int Seed { get; }

    public IReadOnlyList<KeyValuePair<string, string>> Options { get; }

    public IReadOnlyList<KeyValuePair<string, byte[]>> StartFiles { get; }

    /// <summary>The option's value, or null when the session was started without it.</summary>
    public string? Option(string name)
    {
        foreach (var (key, value) in Options)
        {
            if (key == name)
            {
                return value;
            }
        }

        return null;
    }

    /// <summary>The header as it starts the file: magic, version, body length, body, CRC-32 of the body.</summary>
    public byte[] Encode()
    {
        if (Options.Count > ReplayFormat.MaxOptions || StartFiles.Count > ReplayFormat.MaxStartFiles)
        {
            throw new InvalidOperationException("Too many options or start files for a replay header.");
        }

        using var body = new MemoryStream();
        WriteString(body, BuildId);
        WriteInt(body, Seed);
        WriteUShort(body, (ushort)Options.Count);
        foreach (var (key, value) in Options)
        {
            WriteString(body, key);
            WriteString(body, value);
        }

        WriteUShort(body, (ushort)StartFiles.Count);
        foreach (var (name, bytes) in StartFiles)
        {
            if (bytes.Length > ReplayFormat.MaxStartFileBytes)
            {
                throw new InvalidOperationException("The start file " + name + " is too large for a replay header.");
            }

            WriteString(body, name);
            WriteInt(body, bytes.Length);
            body.Write(bytes);
        }

        byte[] payload = body.ToArray();
        var all = new byte[ReplayFormat.Magic.Length + 8 + payload.Length + 4];
        ReplayFormat.Magic.CopyTo(all);
        int at = ReplayFormat.Magic.Length;
        BinaryPrimitives.WriteUInt16LittleEndian(all.AsSpan(at), ReplayFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(all.AsSpan(at + 2), 0);
        BinaryPrimitives.WriteInt32LittleEndian(all.AsSpan(at + 4), payload.Length);
        payload.CopyTo(all, at + 8);
        BinaryPrimitives.WriteUInt32LittleEndian(all.AsSpan(at + 8 + payload.Length), Crc32.Of(payload));
        return all;
    }

    private static void WriteString(Stream to, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > ReplayFormat.MaxStringBytes)
        {
            throw new InvalidOperationException("A replay header's text is longer than " + ReplayFormat.MaxStringBytes + " bytes.");
        }

        WriteUShort(to, (ushort)bytes.Length);
        to.Write(bytes);
    }

    private static void WriteUShort(Stream to, ushort value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, value);
        to.Write(b);
    }

    private static void WriteInt(Stream to, int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        to.Write(b);
    }
}
