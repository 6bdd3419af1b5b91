/*
 * Checks how a consent answer kept as JSON is read back. The constructor makes a new engine
 * current and collects what its log receives. The theory writes one JSON text to a temporary file,
 * reads it through ConsentStore, then compares both the choice and the warnings. Dispose clears
 * the current engine again.
 */
using Engine;
using Engine.Platform;
using Platform.Consent;
using TestSupport;

namespace Sdk.Tests.Platform.Consent;

public sealed class ConsentStoreTests : IDisposable
{
    private readonly EngineContext _engine = new();
    private readonly List<(LogType Type, string Message)> _console = [];

    public ConsentStoreTests()
    {
        _engine.MakeCurrent();
        EngineLog.For(_engine).MessageReceived += (message, _, type) => _console.Add((type, message));
    }

    public void Dispose() => EngineContext.ClearCurrent();

    [Theory]
    [InlineData("{\"choice\":\"accepted\",\"answeredAt\":\"2027-01-01T00:00:00Z\"}", ConsentChoice.Accepted, null)]
    [InlineData("{\"choice\":\"rejected\"}", ConsentChoice.Rejected, null)]
    [InlineData("{\"choice\":5}", ConsentChoice.None, "consent.json: choice is 5; it must be a text, using the default")]
    [InlineData("{\"choice\":null}", ConsentChoice.None, "consent.json: choice is null; it must be \"accepted\" or \"rejected\", asking again")]
    [InlineData("{\"choice\":\"maybe\"}", ConsentChoice.None, "consent.json: choice is \"maybe\"; it must be \"accepted\" or \"rejected\", asking again")]
    [InlineData("{}", ConsentChoice.None, "consent.json: choice is null; it must be")]
    [InlineData("{\"choice\":\"accepted\",\"answeredAt\":[]}", ConsentChoice.Accepted, "consent.json: answeredAt is []; it must be a text")]
    public void AKeptAnswerIsReadMemberByMemberAndAnUnusableOneIsNamedAndAskedAgain(string json, ConsentChoice expected, string? warning)
    {
        using var data = new TempDirectory();
        string path = data.File(ConsentStore.FileName);
        File.WriteAllText(path, json);

        Assert.Equal(expected, new ConsentStore(path).Read());
        var warnings = _console.Where(l => l.Type == LogType.Warning).Select(l => l.Message).ToList();
        if (warning is null)
        {
            Assert.Empty(warnings);
        }
        else
        {
            // Assert.Single fails on a second warning, so one bad member must give exactly one
            // message. A bad answeredAt costs a warning but leaves the choice Accepted.
            Assert.StartsWith(warning, Assert.Single(warnings), StringComparison.Ordinal);
        }
    }
}
