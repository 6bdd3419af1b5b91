using Platform.Adjust;
using Platform.Attribution;
using Platform.Telemetry;

namespace Sdk.Tests.Platform.Adjust;

public sealed class DesktopAdjustTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    /// <summary>
    /// xUnit builds a new instance for each test, so the random name gives every test its own
    /// folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "adjust-lines-" + Guid.NewGuid().ToString("N"));
    private readonly BackgroundFileWriter _writer = new();

    public void Dispose()
    {
        // The writer goes first, so that it is finished with the file before the folder is
        // deleted. The folder may be missing when a test wrote nothing.
        _writer.Dispose();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public async Task TheIdAndTheAttributionComeLaterOnAnotherThreadAndTheCampaignIsTheOneGiven()
    {
        var adjust = Make(AttributionRecord.Parse("network=Meta;campaign=Spring_CPI_1;creative=c;adgroup=g"));
        int caller = Environment.CurrentManagedThreadId;
        // The thread id is captured inside the callback, because the code after an await may run
        // on yet another thread.
        var attribution = new TaskCompletionSource<(AttributionRecord Record, int Thread)>();
        var session = new TaskCompletionSource<string?>();
        var adId = new TaskCompletionSource<(string Id, int Thread)>();

        adjust.Start(new AdjustConfig("token", AdjustEnvironment.Production)
        {
            AttributionChanged = a => attribution.TrySetResult((a, Environment.CurrentManagedThreadId)),
            SessionSuccess = s => session.TrySetResult(s.Adid),
        });
        adjust.GetAdid(id => adId.TrySetResult((id, Environment.CurrentManagedThreadId)));
        // The answer is delayed by 30 ms, so it cannot have come yet unless the callback ran
        // directly inside GetAdid.
        Assert.False(adId.Task.IsCompleted);

        var (record, attributionThread) = await attribution.Task.WaitAsync(Wait);
        Assert.Equal(("Meta", "Spring_CPI_1", "c", "g"), (record.Network, record.Campaign, record.Creative, record.Adgroup));
        Assert.NotEqual(caller, attributionThread);
        var (id, idThread) = await adId.Task.WaitAsync(Wait);
        Assert.Equal(adjust.Adid, id);
        Assert.Matches("^[0-9a-f]{32}$", adjust.Adid);
        Assert.NotEqual(caller, idThread);
        Assert.Equal(adjust.Adid, await session.Task.WaitAsync(Wait));
    }

    [Fact]
    public async Task WithoutACampaignTheInstallIsOrganicAndBeforeTheStartThereIsNoId()
    {
        var adjust = Make(null);
        var id = new TaskCompletionSource<string>();
        // Asked before Start, the callback is still answered, with an empty id, and is not held
        // back until an id exists.
        adjust.GetAdid(id.SetResult);
        Assert.Equal(string.Empty, await id.Task.WaitAsync(Wait));

        var attribution = new TaskCompletionSource<AttributionRecord>();
        adjust.Start(new AdjustConfig("token", AdjustEnvironment.Production) { AttributionChanged = attribution.SetResult });
        var organic = await attribution.Task.WaitAsync(Wait);
        Assert.Equal(DesktopAdjust.OrganicNetwork, organic.Network);
        Assert.Null(organic.Campaign);
    }

    [Fact]
    public void ParametersEventsAndRevenueAreWrittenAsJsonLinesAndKept()
    {
        var adjust = Make(null);
        adjust.AddGlobalCallbackParameter("session_id", "0");
        adjust.TrackEvent(new AdjustEvent("abc123"));
        adjust.TrackAdRevenue(new AdjustAdRevenue("applovin_max_sdk", 0.015, "USD") { Network = "TestNet" });
        bool enabled = false;
        adjust.IsEnabled(e => enabled = e);
        Assert.True(enabled);

        Assert.True(_writer.Flush(TimeSpan.FromSeconds(60)));
        string[] lines = File.ReadAllLines(adjust.Path);
        Assert.Equal(3, lines.Length);
        Assert.Contains("\"kind\":\"parameter\",\"key\":\"session_id\",\"value\":\"0\"", lines[0], StringComparison.Ordinal);
        Assert.Contains("\"kind\":\"event\",\"token\":\"abc123\"", lines[1], StringComparison.Ordinal);
        Assert.Contains("\"kind\":\"ad_revenue\",\"source\":\"applovin_max_sdk\",\"revenue\":0.015,\"currency\":\"USD\",\"network\":\"TestNet\"", lines[2], StringComparison.Ordinal);
        Assert.Equal(["parameter session_id=0", "event abc123", "ad_revenue applovin_max_sdk=0.015"], adjust.Calls.ToList().Select(c => c.ToString()));
    }

    [Fact]
    public async Task TheAdIdAnswerSaysWhatHeldWhenItWasAskedHoweverLateItRuns()
    {
        var adjust = Make(null);
        adjust.AnswerDelay = TimeSpan.FromSeconds(1);
        var before = new TaskCompletionSource<string>();
        var after = new TaskCompletionSource<string>();

        // asked before the start, answered after it: still no id, on every run alike
        adjust.GetAdid(before.SetResult);
        adjust.Start(new AdjustConfig("token", AdjustEnvironment.Production));
        adjust.GetAdid(after.SetResult);

        Assert.Equal(string.Empty, await before.Task.WaitAsync(Wait));
        Assert.NotEqual(string.Empty, await after.Task.WaitAsync(Wait));
    }

    /// <summary>
    /// Shortens the answer delay to 30 ms, which keeps the tests quick but still leaves a gap
    /// between a call and its callback. The "telemetry" subfolder is not created here.
    /// </summary>
    private DesktopAdjust Make(AttributionRecord? attribution) =>
        new(_writer, Path.Combine(_folder, "telemetry", DesktopAdjust.FileName), attribution, "device-1") { AnswerDelay = TimeSpan.FromMilliseconds(30) };
}
