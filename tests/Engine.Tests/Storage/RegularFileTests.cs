/*
 * Checks RegularFile against real file system objects in a temporary directory: plain files,
 * folders, named pipes, links and /dev/zero. Make puts an obstacle at a path and hands back the
 * path to use, skipping the test where the platform cannot provide it. Calls that might block on
 * such an obstacle run inside NamedPipe.Within, so a hang becomes a failure. The tests compare
 * exact messages and file names, so a change of wording or naming in RegularFile has to be matched
 * here.
 */
using System.Text;
using Engine.Platform;
using Engine.Storage;
using TestSupport;
using Starhive.Testing.Shared;

namespace Engine.Tests.Storage;

/// <summary>The one safe open: what it refuses without waiting, its caps, the move-aside and the replace.</summary>
public sealed class RegularFileTests : IDisposable
{
    /// <summary>
    /// Ceiling for calls that could wait on a pipe with no other end or read a device without end.
    /// It turns a hang into a failure and is no measure of expected speed.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    /// <summary>
    /// The stamp 20270104T120000Z in the expected moved-aside names is this instant, so the two
    /// change together.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees files left by
    /// another.
    /// </summary>
    private readonly TempDirectory _directory = new();

    public void Dispose() => _directory.Dispose();

    /// <summary>
    /// These strings are the keys of the switch in Make; "a device" is the one that falls to its
    /// default branch.
    /// </summary>
    public static TheoryData<string> NotRegularKinds => ["a folder", "a named pipe", "a device"];

    [SkippableTheory]
    [MemberData(nameof(NotRegularKinds))]
    public void WhatIsNotARegularFileIsRefusedAtOnceForReadingAndForAppending(string kind)
    {
        // The returned path has to be used, because for a device it is /dev/zero and not a name in
        // the temporary directory.
        string path = Make(kind);

        // Opening a pipe to read normally waits until something opens it to write, and nothing
        // here does. The exception is caught inside the lambda and returned, so its message can be
        // checked afterwards.
        var read = NamedPipe.Within(Limit, () => Assert.Throws<InvalidDataException>(() => RegularFile.ReadAllBytes(path, 1024)));
        Assert.Equal(RegularFile.NotRegular, read.Message);

        // /dev/zero may be written to: appending to a device is refused by the check on the handle
        var append = NamedPipe.Within(Limit, () => Assert.Throws<InvalidDataException>(() => RegularFile.OpenAppend(path).Dispose()));
        Assert.Equal(RegularFile.NotRegular, append.Message);
        // KindOf tells a folder apart, while a pipe and a device share FileKind.Other.
        Assert.Equal(kind == "a folder" ? FileKind.Folder : FileKind.Other, RegularFile.KindOf(path));
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(100, 100, true)]
    [InlineData(101, 100, false)]
    [InlineData(200_000, 100_000, false)]
    public void AFileIsReadWholeUpToItsCapAndRefusedAboveIt(int size, long cap, bool read)
    {
        // The cap is inclusive: 100 bytes pass a cap of 100 and 101 do not, and an empty file
        // passes a cap of 0.
        string path = _directory.File("data.bin");
        byte[] contents = [.. Enumerable.Range(0, size).Select(i => (byte)i)];
        File.WriteAllBytes(path, contents);

        if (read)
        {
            Assert.Equal(contents, RegularFile.ReadAllBytes(path, cap));
        }
        else
        {
            var error = Assert.Throws<InvalidDataException>(() => RegularFile.ReadAllBytes(path, cap));
            Assert.Equal("is larger than " + RegularFile.Size(cap), error.Message);
        }
    }

    [Fact]
    public void AFileThatSaysItIsEmptyButNeverEndsStopsAtTheCap()
    {
        Skip.IfNot(File.Exists("/proc/self/maps"), "needs /proc");

        // a /proc file reports a length of 0 and is read for real
        var error = Assert.Throws<InvalidDataException>(() => RegularFile.ReadAllBytes("/proc/self/maps", 16));
        // A length of 0 passes any check made on the reported size, so this refusal has to come
        // from counting the bytes actually read.
        Assert.StartsWith("is larger than", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TextIsStrictUtf8AndLosesItsByteOrderMark()
    {
        string path = _directory.File("text");
        // The first three bytes are the UTF-8 byte order mark; the expected text starts at the
        // brace, so the mark must be dropped and not decoded into a character.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"a\":\"ä\"}"u8]);
        Assert.Equal("{\"a\":\"ä\"}", RegularFile.ReadAllText(path, 1024));

        // 0xC3 opens a two-byte sequence, but 0x28 cannot continue one. The reported offset is
        // where the broken sequence starts: the brace is byte 0, so 0xC3 is byte 1.
        File.WriteAllBytes(path, [(byte)'{', 0xC3, 0x28, (byte)'}']);
        var error = Assert.Throws<InvalidDataException>(() => RegularFile.ReadAllText(path, 1024));
        Assert.Equal("is not UTF-8 text (byte 1)", error.Message);
    }

    [Fact]
    public void AppendingMakesTheFileAndAddsToItsEnd()
    {
        string path = _directory.File("log.txt");
        foreach (string line in new[] { "one\n", "two\n" })
        {
            // The stream is closed at the end of each pass, so the first open creates the file and
            // the second has to find it and continue after "one".
            using var stream = RegularFile.OpenAppend(path);
            stream.Write(Encoding.UTF8.GetBytes(line));
        }

        Assert.Equal("one\ntwo\n", File.ReadAllText(path));
    }

    [Theory]
    [InlineData("prefs.json", "prefs.corrupt-20270104T120000Z.json", "prefs.corrupt-20270104T120000Z-2.json")]
    [InlineData("device-id", "device-id.corrupt-20270104T120000Z", "device-id.corrupt-20270104T120000Z-2")]
    [InlineData(".lock", ".lock.corrupt-20270104T120000Z", ".lock.corrupt-20270104T120000Z-2")]
    [InlineData("quillon.log", "quillon.log.corrupt-20270104T120000Z", "quillon.log.corrupt-20270104T120000Z-2")]
    public void AMovedAsideFileKeepsItsContentsUnderANameNoOtherHas(string name, string first, string second)
    {
        // The stamp goes before the extension of prefs.json, but after the whole name for .lock
        // and quillon.log, so the cases pin down more than one naming rule.
        var clock = new FixedTimeProvider(Noon);
        string path = _directory.File(name);
        File.WriteAllText(path, "first");
        Assert.Equal(_directory.File(first), RegularFile.MoveAside(path, clock));

        // the next one in the same second, this time a folder
        Directory.CreateDirectory(Path.Combine(path, "inside"));
        // The clock has not moved, so the stamped name is already taken and the suffix -2 keeps
        // the first file from being overwritten.
        Assert.Equal(_directory.File(second), RegularFile.MoveAside(path, clock));

        Assert.Equal("first", File.ReadAllText(_directory.File(first)));
        Assert.True(Directory.Exists(Path.Combine(_directory.File(second), "inside")));
        Assert.Equal(FileKind.Missing, RegularFile.KindOf(path));
    }

    /// <summary>
    /// Kind of obstacle, the reason expected inside the warning, and whether a warning is expected
    /// at all. A missing file is the normal first start, so it yields null silently.
    /// </summary>
    public static TheoryData<string, string, bool> KeptFiles => new()
    {
        { "missing", string.Empty, false },
        { "a folder", "is not a regular file (a folder)", true },
        { "a named pipe", "is not a regular file (a pipe, socket or device)", true },
        { "too large", "is larger than 64 bytes", true },
        { "binary", "is not UTF-8 text (byte 0)", true },
    };

    [SkippableTheory]
    [MemberData(nameof(KeptFiles))]
    public void AKeptFileThatCannotBeUsedIsMovedAsideWithOneWarningNamingItAndTheReason(string kind, string reason, bool warned)
    {
        string path = _directory.File("kept.json");
        switch (kind)
        {
            case "too large":
                // One byte over the cap of 64 passed below.
                File.WriteAllText(path, new string(' ', 65));
                break;
            case "binary":
                // 0xFF cannot occur anywhere in UTF-8, so decoding fails at byte 0.
                File.WriteAllBytes(path, [0xFF, 0xFE, 0x00, 0x81]);
                break;
            case "missing":
                break;
            default:
                Make(kind, path);
                break;
        }

        // Has to be listening before the read, which is what writes the warning.
        using var log = new FolderLog(_directory.Path);
        string? text = NamedPipe.Within(Limit, () => RegularFile.ReadKeptText(path, 64, "the defaults are used."));

        Assert.Null(text);
        Assert.Equal(FileKind.Missing, RegularFile.KindOf(path));
        if (!warned)
        {
            Assert.Empty(log.Entries);
            return;
        }

        var (message, type) = Assert.Single(log.Entries);
        Assert.Equal(LogType.Warning, type);
        // No fixed clock is passed to ReadKeptText here, so the stamped name is found by pattern
        // and then used to build the exact message.
        string aside = Assert.Single(Directory.GetFileSystemEntries(_directory.Path, "kept.corrupt-*.json"));
        Assert.Equal(path + ": " + reason + "; moved to \"" + aside + "\"; the defaults are used.", message);
    }

    [Fact]
    public void AKeptFileThatIsFineIsReadAndLeftWhereItIs()
    {
        string path = _directory.File("kept.json");
        File.WriteAllText(path, "{}");

        Assert.Equal("{}", RegularFile.ReadKeptText(path, 64, "unused"));
        Assert.Equal("{}", File.ReadAllText(path));
    }

    [SkippableTheory]
    [InlineData("nothing")]
    [InlineData("a leftover file")]
    [InlineData("a folder")]
    [InlineData("a named pipe")]
    [InlineData("a link to nothing")]
    public void AReplaceWritesThroughANewTemporaryFileWhateverHasItsName(string kind)
    {
        string path = _directory.File("saved.json");
        // The name WriteAtomically uses for its temporary file; the cases occupy it in advance.
        string temp = path + ".tmp";
        File.WriteAllText(path, "old");
        switch (kind)
        {
            case "a leftover file":
                File.WriteAllText(temp, "torn");
                break;
            case "a folder":
            case "a named pipe":
                Make(kind, temp);
                break;
            case "a link to nothing":
                // The target is not created, so the name is taken by a link that leads nowhere.
                File.CreateSymbolicLink(temp, _directory.File("nowhere"));
                break;
        }

        // The write has no result of its own, so the lambda returns true to give Within a value.
        NamedPipe.Within(Limit, () =>
        {
            RegularFile.WriteAtomically(path, "new"u8);
            return true;
        });

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal(FileKind.Missing, RegularFile.KindOf(temp));
        // A leftover regular file is simply replaced; the folder, the pipe and the dangling link
        // are each kept under a moved-aside name.
        int aside = Directory.GetFileSystemEntries(_directory.Path, "saved.json.tmp.corrupt-*").Length;
        Assert.Equal(kind is "a folder" or "a named pipe" or "a link to nothing" ? 1 : 0, aside);
    }

    /// <summary>
    /// Creates the obstacle at the given path, or at "target" without one. The default branch
    /// ignores that argument and returns /dev/zero, so callers that need the obstacle at their own
    /// path pass just the folder and pipe kinds.
    /// </summary>
    private string Make(string kind, string? at = null)
    {
        string path = at ?? _directory.File("target");
        switch (kind)
        {
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            case "a named pipe":
                Skip.IfNot(NamedPipe.TryCreate(path), "needs mkfifo");
                break;
            default:
                Skip.IfNot(File.Exists("/dev/zero"), "needs /dev/zero");
                return "/dev/zero";
        }

        return path;
    }
}
