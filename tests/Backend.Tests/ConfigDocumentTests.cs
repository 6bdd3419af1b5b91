/*
 * Checks how ConfigDocument loads and reloads a configuration file. A broken or unusable file
 * makes the constructor throw InvalidDataException with a message that begins with the path, while
 * a bad edit made later only produces a warning and the last good text stays served. Each test
 * works in a temporary directory of its own, and Make puts the various wrong things in the
 * document's place. Warnings reach the test through the callback given to the constructor.
 */
using TestSupport;

namespace Backend.Tests;

public sealed class ConfigDocumentTests
{
    [Theory]
    [InlineData("{\n  \"version\": \"1\",\n  \"debug\": tru\n}", ":3: '")]
    [InlineData("{\"version\": tru}", ":1: 'tru}' is an invalid JSON literal")]
    [InlineData("{\"version\":", ":1: ")]
    [InlineData("\n\n[1, 2]", ":1: the configuration document must be a JSON object")]
    [InlineData("", ":1: ")]
    public void BrokenDocumentNamesFileAndOneLine(string text, string where)
    {
        using var folder = new TempDirectory();
        string path = folder.File("served.json");
        File.WriteAllText(path, text);

        var error = Assert.Throws<InvalidDataException>(() => new ConfigDocument(path, _ => { }));
        Assert.StartsWith(path + where, error.Message, StringComparison.Ordinal);

        // the reader's own position (its line counted from 0) is not repeated beside the line
        Assert.DoesNotContain("LineNumber", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("BytePosition", error.Message, StringComparison.Ordinal);
    }

    public static TheoryData<string, string> NotADocument => new()
    {
        // what is in the document's place, the reason
        { "nothing", "configuration document not found" },
        { "a folder", "is a directory, not a regular file" },
        { "a named pipe", "is not a regular file" },
        { "a document over the size cap", "is larger than 1048576 bytes" },
        { "bytes that are not UTF-8", "is not UTF-8 text" },
    };

    [Theory]
    [MemberData(nameof(NotADocument))]
    public void WhatIsNoDocumentIsRefusedAtOnceWithItsReason(string what, string reason)
    {
        using var folder = new TempDirectory();
        string path = folder.File("served.json");
        // Make returns false only for a pipe that could not be created; the case then passes
        // without checking anything.
        if (!Make(path, what))
        {
            return; // no named pipes here
        }

        // a pipe with no writer must not be waited on
        var error = NamedPipe.Within(TimeSpan.FromSeconds(60), () => Assert.Throws<InvalidDataException>(() => new ConfigDocument(path, _ => { })));
        // The whole message is compared, and it has no line number, since the refusal concerns the
        // file and not a place in its text.
        Assert.Equal(path + ": " + reason, error.Message);
    }

    [Fact]
    public void EditIsServedAndABrokenEditKeepsTheLastGoodDocument()
    {
        using var folder = new TempDirectory();
        string path = folder.File("config.json");
        File.WriteAllText(path, "{\"version\":\"1\"}");
        var warnings = new List<string>();
        var document = new ConfigDocument(path, warnings.Add);

        File.WriteAllText(path, "{\"version\":\"2\"}");
        // The stamp is moved ahead so that two writes in quick succession still differ in write
        // time. Both texts have the same length, so the file size could not tell them apart.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(1));
        Assert.Equal("{\"version\":\"2\"}", document.Text);

        File.WriteAllText(path, "{\"version\":");
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(2));
        Assert.Equal("{\"version\":\"2\"}", document.Text);
        Assert.Contains(warnings, w => w.StartsWith(path + ":1:", StringComparison.Ordinal) && w.Contains("previous version", StringComparison.Ordinal));

        // a folder put in its place is reported as such, once, and the last good document stays
        File.Delete(path);
        Directory.CreateDirectory(path);
        Assert.Equal("{\"version\":\"2\"}", document.Text);
        // The second read matters: a warning given on each read would now be in the list twice,
        // and Assert.Single below would fail.
        Assert.Equal("{\"version\":\"2\"}", document.Text);
        Assert.Single(warnings, w => w == path + ": is a directory, not a regular file (still serving the previous version)");
        Assert.DoesNotContain(warnings, w => w.Contains("not found", StringComparison.Ordinal));
    }

    private static bool Make(string path, string what)
    {
        switch (what)
        {
            case "nothing":
                return true;
            case "a folder":
                Directory.CreateDirectory(path);
                return true;
            case "a named pipe":
                return NamedPipe.TryCreate(path);
            case "a document over the size cap":
                // The wrapping adds 10 ASCII characters to MaxBytes spaces, so the file is 10
                // bytes over the cap. It is valid JSON, which leaves the size as the only ground
                // for refusal.
                File.WriteAllText(path, "{\"pad\":\"" + new string(' ', ConfigDocument.MaxBytes) + "\"}");
                return true;
            default:
                // 0xC3 must be followed by a continuation byte in UTF-8 and 0x28 is not one, so
                // strict decoding fails. As the default case, this also catches a misspelt name
                // from the table.
                File.WriteAllBytes(path, [(byte)'{', 0xC3, 0x28, (byte)'}']);
                return true;
        }
    }
}
