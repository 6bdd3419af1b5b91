/*
 * Checks how the level catalogue turns its list of names into levels, and how it reports a bad
 * list. The parsing tests read from a small in-memory table through Read, while the last test
 * looks up resources packaged in the game's assembly.
 */
using Game.Levels;

namespace Game.Tests.Game.Levels;

public class LevelCatalogueTests
{
    private static readonly Dictionary<string, string> Files = new()
    {
        ["Levels/One.txt"] = "#Board\na",
        ["Levels/Two.txt"] = "#Board\na,a",
    };

    [Fact]
    public void ReadsTheListedFilesInOrderSkippingBlankLines()
    {
        // Mixes both line endings, a blank line and spaces around a name. The order is that of the
        // list, not of the table.
        var levels = LevelCatalogue.ReadCatalogue("Two.txt\r\n\r\n  One.txt \n", "Levels/catalogue.txt", Read);

        Assert.Equal(["Two", "One"], levels.Select(l => l.Name));
        Assert.Equal(["Levels/Two.txt", "Levels/One.txt"], levels.Select(l => l.Path));
        Assert.Equal("#Board\na,a", levels[0].Text);
    }

    [Fact]
    public void FileThatIsNotPackagedFailsNamingTheCatalogueLine()
    {
        var error = Assert.Throws<InvalidDataException>(() =>
            LevelCatalogue.ReadCatalogue("One.txt\n\nThree.txt\nTwo.txt", "Levels/catalogue.txt", Read));
        Assert.Equal("Levels/catalogue.txt:3: no level file 'Three.txt' is packaged (expected Levels/Three.txt)", error.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("\n  \n")]
    public void CatalogueWithoutLevelsFails(string text)
    {
        var error = Assert.Throws<InvalidDataException>(() => LevelCatalogue.ReadCatalogue(text, "Levels/catalogue.txt", Read));
        Assert.Equal("Levels/catalogue.txt: the catalogue lists no level", error.Message);
    }

    [Fact]
    public void PackagedFilesAreFoundWhicheverFolderSeparatorTheyCarry()
    {
        var assembly = typeof(LevelCatalogue).Assembly;
        Assert.NotNull(LevelCatalogue.ReadResource(assembly, "Levels/catalogue.txt"));
        Assert.NotNull(LevelCatalogue.ReadResource(assembly, "Levels\\Level01.txt"));
        Assert.Null(LevelCatalogue.ReadResource(assembly, "Levels/Level00.txt"));
    }

    /// <summary>
    /// Gives null for an unknown path, which ReadCatalogue reports as a level that is not packaged.
    /// </summary>
    private static string? Read(string path) => Files.GetValueOrDefault(path);
}
