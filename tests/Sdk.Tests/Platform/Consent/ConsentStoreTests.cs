using Engine.Platform;
using Platform.Consent;
using Starhive.Testing.Shared;
using TestSupport;

namespace Sdk.Tests.Platform.Consent;

/// <summary>The kept answer: a file that is not an answer is set aside with one warning and the player is asked again.</summary>
public sealed class ConsentStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    private string FilePath => _dir.File(ConsentStore.FileName);

    [Theory]
    [InlineData("{\"choice\":\"accepted\"}", ConsentChoice.Accepted)]
    [InlineData("{\"choice\":\"reject\",\"answeredAt\":\"2027-01-01T00:00:00Z\"}", ConsentChoice.Rejected)]
    public void AnAnswerIsReadAndLeftWhereItIs(string json, ConsentChoice expected)
    {
        File.WriteAllText(FilePath, json);
        using var log = new FolderLog(_dir.Path);

        Assert.Equal(expected, new ConsentStore(FilePath).Read());
        Assert.Equal(json, File.ReadAllText(FilePath));
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("{\"choice\":\"acc", ":1: is not JSON")]
    [InlineData("\"accepted\"", ": is a text, not an object")]
    [InlineData("[\"accepted\"]", ": is a list, not an object")]
    [InlineData("5", ": is a number, not an object")]
    [InlineData("null", ": is null, not an object")]
    [InlineData("{}", ": has no \"choice\"")]
    [InlineData("{\"choice\":1}", ": \"choice\" is a number, not a text")]
    [InlineData("{\"choice\":null}", ": \"choice\" is null, not a text")]
    [InlineData("{\"choice\":\"maybe\"}", ": \"choice\" is \"maybe\", neither \"accepted\" nor \"rejected\"")]
    public void AFileThatIsNoAnswerIsSetAsideWithOneWarningAndThePlayerIsAskedAgain(string json, string reason)
    {
        File.WriteAllText(FilePath, json);
        using var log = new FolderLog(_dir.Path);
        var store = new ConsentStore(FilePath);

        Assert.Equal(ConsentChoice.None, store.Read());

        string aside = Assert.Single(Directory.GetFiles(_dir.Path, "consent.corrupt-*.json"));
        Assert.Equal(json, File.ReadAllText(aside));
        Assert.False(File.Exists(FilePath));
        var (warning, type) = Assert.Single(log.Entries);
        Assert.Equal(LogType.Warning, type);
        Assert.StartsWith(FilePath + reason, warning, StringComparison.Ordinal);
        Assert.EndsWith("; moved to \"" + aside + "\"; the player is asked again.", warning, StringComparison.Ordinal);

        // the next read finds no answer and says nothing; an answer given then is kept
        Assert.Equal(ConsentChoice.None, store.Read());
        store.Write(ConsentChoice.Accepted);
        Assert.Equal(ConsentChoice.Accepted, store.Read());
        Assert.Single(log.Entries);
    }

    [Fact]
    public void AnAnswerIsKeptThoughAFolderHasTheTemporaryFilesName()
    {
        Directory.CreateDirectory(FilePath + ".tmp");
        var store = new ConsentStore(FilePath);

        store.Write(ConsentChoice.Rejected);

        Assert.Equal(ConsentChoice.Rejected, store.Read());
    }
}
