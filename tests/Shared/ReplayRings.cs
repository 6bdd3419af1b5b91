using System.Buffers.Binary;
using Engine.Replays;

namespace Shared;

/// <summary>Replay files made byte by byte: a header and blocks of frames whose pointer moves every frame.</summary>
internal static class ReplayRings
{
    /// <summary>
    /// A file of <paramref name="blocks"/> blocks of <paramref name="framesPerBlock"/> frames each
    /// (about 9 bytes a frame), the first block starting at <paramref name="firstFrame"/>;
    /// with <paramref name="ended"/>, closed by an end record as a session closed in order.
    /// </summary>
    public static byte[] Make(int blocks, int framesPerBlock, bool ended, int firstFrame = 1)
    {
        using var file = new MemoryStream();
        file.Write(new ReplayHeader("test-build", 7, [new("level", "3")], [new("prefs.json", "{}"u8.ToArray())]).Encode());
        int frame = firstFrame;
        var head = new byte[ReplayFormat.BlockHeadBytes];
        for (int b = 0; b < blocks; b++)
        {
            using var payload = new MemoryStream();
            for (int f = 0; f < framesPerBlock; f++, frame++)
            {
                if (f == 0)
                {
                    payload.WriteByte(ReplayFormat.TagFrame | ReplayFormat.FrameDelta | ReplayFormat.FramePointer | ReplayFormat.FrameScreen | ReplayFormat.FrameFocus);
                    Single(payload, 1f / 60);
                    Single(payload, frame % 500);
                    Single(payload, 10);
                    Int(payload, 540);
                    Int(payload, 960);
                    payload.WriteByte(1);
                }
                else
                {
                    payload.WriteByte(ReplayFormat.TagFrame | ReplayFormat.FramePointer);
                    Single(payload, frame % 500);
                    Single(payload, 10);
                }
            }

            if (ended && b == blocks - 1)
            {
                payload.WriteByte(ReplayFormat.TagEnd);
                Int(payload, frame - firstFrame);
            }

            byte[] bytes = payload.ToArray();
            BinaryPrimitives.WriteUInt32LittleEndian(head, (uint)bytes.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(4), Crc32.Of(bytes));
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(8), frame - framesPerBlock);
            file.Write(head);
            file.Write(bytes);
        }

        return file.ToArray();
    }

    private static void Single(Stream stream, float value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(bytes, value);
        stream.Write(bytes);
    }

    private static void Int(Stream stream, int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        stream.Write(bytes);
    }
}
