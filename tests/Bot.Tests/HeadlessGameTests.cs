/*
 * Checks the data directory of HeadlessGame both ways: with no folder passed it makes a temporary
 * one and deletes it on disposal, while a passed folder is used as it is and outlives the game.
 */
namespace Bot.Tests;

/// <summary>Where a headless game keeps its data: never in a folder another run, player or test suite shares.</summary>
public sealed class HeadlessGameTests
{
    [Fact]
    public void EachGameWithoutAFolderOfTheCallersGetsItsOwnTemporaryFolderAndDeletesIt()
    {
        string first;
        string second;
        using (var a = new HeadlessGame(1, null, 1, null))
        {
            first = a.DataDirectory;
            // Opened while the first game still runs, so the two folders must differ while both
            // exist.
            using var b = new HeadlessGame(1, null, 1, null);
            second = b.DataDirectory;

            Assert.NotEqual(first, second);
            Assert.Equal(first, a.Engine.Device.DataDirectory);
            foreach (string folder in new[] { first, second })
            {
                Assert.True(Directory.Exists(folder), folder);
                // GetTempPath ends with a separator and GetDirectoryName does not, hence the one
                // added.
                Assert.Equal(Path.GetFullPath(Path.GetTempPath()), Path.GetFullPath(Path.GetDirectoryName(folder)!) + Path.DirectorySeparatorChar);
                Assert.StartsWith(HeadlessGame.TemporaryFolderPrefix, Path.GetFileName(folder), StringComparison.Ordinal);
            }

            // With a file inside, the folder can only go by a recursive delete.
            File.WriteAllText(Path.Combine(first, "left-behind.txt"), "x");
        }

        Assert.False(Directory.Exists(first));
        Assert.False(Directory.Exists(second));
    }

    [Fact]
    public void AFolderOfTheCallersIsUsedAndKept()
    {
        var folder = Directory.CreateTempSubdirectory("starhive-headless-test-");
        try
        {
            using (var game = new HeadlessGame(1, null, 1, null, folder.FullName))
            {
                Assert.Equal(folder.FullName, game.DataDirectory);
                Assert.Equal(folder.FullName, game.Engine.Device.DataDirectory);
            }

            // DirectoryInfo caches its state, so Exists is first read here, after the game is
            // disposed.
            Assert.True(folder.Exists);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
