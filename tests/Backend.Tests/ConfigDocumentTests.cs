/*
 * Tests how ConfigDocument loads a JSON file and follows later edits to it. The constructor throws
 * on a broken file, whereas a broken edit found later only produces a warning, and Text goes on
 * giving the last good content.
 */
using TestSupport;

namespace Backend.Tests;

public sealed class ConfigDocumentTests
{
    [Theory]
    [InlineData("{\n  \"version\": \"1\",\n  \"debug\": tru\n}", ":3:")]
    [InlineData("[1, 2]", ":1: the configuration document must be a JSON object")]
    public void BrokenDocumentNamesFileAndLine(string text, string where)
    {
        using var folder = new TempDirectory();
        string path = folder.File("config.json");
        File.WriteAllText(path, text);

        // The constructor already reads and checks the file. In the first row the unfinished "tru"
        // is on the third line, hence ":3:".
        var error = Assert.Throws<InvalidDataException>(() => new ConfigDocument(path, _ => { }));
        Assert.StartsWith(path + where, error.Message, StringComparison.Ordinal);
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
        // Moves the write time ahead, so the edit has a different time even if both writes fall
        // within one step of the file system's clock.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(1));
        Assert.Equal("{\"version\":\"2\"}", document.Text);

        File.WriteAllText(path, "{\"version\":");
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(2));
        // Reading Text is what notices the edit, so the warning can be checked only after this
        // line.
        Assert.Equal("{\"version\":\"2\"}", document.Text);
        Assert.Contains(warnings, w => w.StartsWith(path + ":1:", StringComparison.Ordinal) && w.Contains("previous version", StringComparison.Ordinal));
    }
}
