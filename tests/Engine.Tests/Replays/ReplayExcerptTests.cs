/*
 * Runs ReplayExcerpt.Take on what each test puts at replay.ring in a temporary folder: a ring
 * built by ReplayRings.Make, or something that is no replay. The accepted cases check the
 * excerpt's bytes, frame count or Cut flag against the ring, and the large one is parsed again to
 * show that it still stands as a replay. The refused cases share one theory, whose kind selects
 * what lies at the path. xUnit makes a new instance for each case, so no folder is shared between
 * them.
 */
using Engine.Replays;
using Shared;
using TestSupport;

namespace Engine.Tests.Replays;

/// <summary>
/// The replay that travels with a report: a ring that fits is taken whole; a larger one keeps its
/// header and the session's first blocks, so that it still plays from the start; a ring that lost
/// its start, a header over the size or a file that is not a replay is refused with the reason.
/// </summary>
public sealed class ReplayExcerptTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void ASmallRingIsTakenWhole()
    {
        byte[] ring = ReplayRings.Make(blocks: 5, framesPerBlock: 60, ended: true);
        File.WriteAllBytes(_dir.File("replay.ring"), ring);

        var excerpt = ReplayExcerpt.Take(_dir.File("replay.ring"));

        Assert.Equal(ring, excerpt.Bytes);
        Assert.False(excerpt.Cut);
        Assert.Equal(300, excerpt.Frames);
    }

    [Fact]
    public void ATenMegabyteRingIsCutToItsHeaderAndFirstBlocksAndStillReadsFromTheStart()
    {
        byte[] ring = ReplayRings.Make(blocks: 310, framesPerBlock: 3700, ended: true);
        Assert.True(ring.Length > 10_000_000);
        File.WriteAllBytes(_dir.File("replay.ring"), ring);

        var excerpt = ReplayExcerpt.Take(_dir.File("replay.ring"));

        Assert.True(excerpt.Bytes.Length <= ReplayExcerpt.MaxBytes);
        Assert.True(excerpt.Cut);
        // The excerpt must equal the ring's own leading bytes, so a cut may drop blocks from the
        // end but not rewrite the header or the blocks it keeps.
        Assert.Equal(ring.AsSpan(0, excerpt.Bytes.Length).ToArray(), excerpt.Bytes);
        var replay = ReplayReader.Parse(excerpt.Bytes, "excerpt");
        Assert.Equal(1, replay.FirstFrame);
        Assert.Equal(excerpt.Frames, replay.Frames.Count);
        // Seven whole blocks fit under the limit: 25900 of the ring's 1147000 frames. The ring's
        // end is among what was dropped, so the excerpt does not read as ended.
        Assert.Equal(7 * 3700, replay.Frames.Count);
        Assert.False(replay.Ended);
    }

    [Fact]
    public void ABlockCutShortAtTheEndIsLeftOut()
    {
        byte[] ring = ReplayRings.Make(blocks: 3, framesPerBlock: 60, ended: false);
        // The missing 100 bytes come off the third block, which is then dropped whole: 2 * 60 =
        // 120 frames stay. Cut remains false, as it does not report a torn tail.
        File.WriteAllBytes(_dir.File("replay.ring"), ring.AsSpan(0, ring.Length - 100).ToArray());

        var excerpt = ReplayExcerpt.Take(_dir.File("replay.ring"));

        Assert.Equal(120, excerpt.Frames);
        Assert.False(excerpt.Cut);
    }

    public static TheoryData<string, string> Refusals() => new()
    {
        { "lost start", "the ring has lost the session's start (its first frame is 36001)" },
        { "header over the size", "the header alone has" },
        { "not a replay", "not a replay file" },
        { "a folder", "cannot be read" },
        { "missing", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARingThatCannotTravelIsRefusedWithTheReason(string kind, string reason)
    {
        string path = _dir.File("replay.ring");
        int maxBytes = ReplayExcerpt.MaxBytes;
        switch (kind)
        {
            case "lost start":
                File.WriteAllBytes(path, ReplayRings.Make(blocks: 2, framesPerBlock: 60, ended: false, firstFrame: 36001));
                break;
            case "header over the size":
                File.WriteAllBytes(path, ReplayRings.Make(blocks: 2, framesPerBlock: 60, ended: false));
                // The ring itself is good; a limit of 40 bytes is less than its header needs, so
                // not even an excerpt without blocks would fit.
                maxBytes = 40;
                break;
            case "not a replay":
                File.WriteAllBytes(path, "NOTAREPLAY, just some words to fill"u8.ToArray());
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            // "missing" lands here: nothing is written, so the path does not exist.
            default:
                break;
        }

        var error = Assert.Throws<ReplayFormatException>(() => ReplayExcerpt.Take(path, maxBytes));
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        Assert.Contains("replay.ring", error.Message, StringComparison.Ordinal);
    }
}
