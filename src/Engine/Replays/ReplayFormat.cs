namespace Engine.Replays;

/// <summary>
/// The replay file, version 2 (all numbers little-endian):
/// <code>
/// header   "SHREPLAY" (8 bytes), u16 version, u16 0, u32 body length, body, u32 CRC-32 of the body
/// body     string build id, i32 seed, u16 option count, (string name, string value)...,
///          u16 start file count, (string name, u32 length, bytes)...
/// block    u32 payload length, u32 CRC-32 of the payload, i32 first frame, payload (records)
/// string   u16 length, UTF-8 bytes
/// </code>
/// A block holds whole frames; each frame is a frame record followed by the answers that reached
/// the main thread in it (answer: 0x01, i32 key), the outside work the game found done in it
/// (ready: 0x04, i32 site), what an outside answer that decides the game's course carried (content:
/// 0x05, i32 site, i32 request, i32 length or -1 when it was larger than the file keeps, bytes) and,
/// once a second, a checksum record (0x02, u8 count, u64 each). A frame record's tag is 0x80 with
/// its flags: what changed since the frame before follows in flag order (a block's first frame
/// gives the step, pointer, screen and focus whatever they were, so every block reads on its own). The last block of a
/// session closed in order ends with an end record. A frame in which the game entered a level from
/// stored progress carries a checkpoint record (0x7F, u32 length, then <see cref="ReplayCheckpoint"/>'s
/// body): what a fresh start needs to be in the same state at the end of that frame, so a ring that
/// has lost the session's start still plays from there. Version 1 is version 2 without content and
/// checkpoint records, and is read as such.
/// </summary>
public static class ReplayFormat
{
    /// <summary>The version written.</summary>
    public const ushort Version = 2;

    /// <summary>The oldest version this build reads (the same layout, without content and checkpoint records).</summary>
    public const ushort OldestReadVersion = 1;

    /// <summary>The first version with content records.</summary>
    public const ushort ContentVersion = 2;

    /// <summary>The ring of the running session's last ten minutes, in the data directory.</summary>
    public const string RingName = "replay.ring";

    /// <summary>The ring of the session before, moved aside at the start.</summary>
    public const string PreviousRingName = "replay.previous.ring";

    /// <summary>Frames between two checksums (a second on the 60 Hz clock).</summary>
    public const int ChecksumInterval = 60;

    public const int MaxHeaderBytes = 8 << 20;
    public const int MaxBlockBytes = 1 << 20;
    /// <summary>The largest file read (a day of play on the live clock is some 45 MB).</summary>
    public const long MaxFileBytes = 64L << 20;
    public const int MaxStringBytes = 4096;
    public const int MaxOptions = 64;
    public const int MaxStartFiles = 32;
    public const int MaxStartFileBytes = 1 << 20;

    /// <summary>
    /// The most bytes of one outside answer a replay keeps (the configuration document is some
    /// 15 KB); a larger one is noted as not kept, and a playback that needs it stops there.
    /// </summary>
    public const int MaxContentBytes = 256 << 10;
    /// <summary>The most frames a file may hold: six hours at 60 Hz (a playback keeps every frame in memory).</summary>
    public const int MaxFrames = 60 * 60 * 60 * 6;

    /// <summary>Bytes of a block's head: length, CRC-32, first frame.</summary>
    public const int BlockHeadBytes = 12;

    public const byte TagAnswer = 0x01;
    public const byte TagChecksum = 0x02;
    public const byte TagEnd = 0x03;
    public const byte TagReady = 0x04;
    public const byte TagContent = 0x05;

    /// <summary>A level start to play from (the highest tag below the frame records').</summary>
    public const byte TagCheckpoint = 0x7F;

    /// <summary>The most bytes of files a checkpoint carries: larger, the level start is not a checkpoint.</summary>
    public const int MaxCheckpointFileBytes = 256 * 1024;
    public const byte TagFrame = 0x80;

    // what a frame record carries, after its tag
    public const byte FrameDelta = 0x01;
    public const byte FramePointer = 0x02;
    public const byte FrameHeld = 0x04;
    public const byte FrameQueued = 0x08;
    public const byte FrameBack = 0x10;
    public const byte FrameScreen = 0x20;
    public const byte FrameFocus = 0x40;

    /// <summary>The file's first bytes.</summary>
    public static ReadOnlySpan<byte> Magic => "SHREPLAY"u8;
}
