/*
 * Exercises TestAdNetwork without a game around it. Loads, shows and clicks are queued by the
 * test, and their callbacks come on the network's own thread once Tick has published a late enough
 * time. The tests therefore advance a made-up clock by hand but wait for callbacks in real time,
 * through events, tasks or collections shared by both threads. The settings file is tested apart:
 * reading, limits, defaults and the handling of broken JSON.
 */
using System.Collections.Concurrent;
using Platform.Mediation;
using TestSupport;

namespace Sdk.Tests.Platform.Mediation;

/// <summary>The desktop's ad network on its own, driven by a clock the test publishes.</summary>
public sealed class TestAdNetworkTests
{
    /// <summary>
    /// Limit in real time for a callback to arrive; it has nothing to do with the time passed to
    /// Tick.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    [Fact]
    public void TheSameSeedGivesTheSameAdsInTheSameOrderAndAnotherSeedOthers()
    {
        var a = Loads(seed: 7, count: 12);
        var b = Loads(seed: 7, count: 12);
        var c = Loads(seed: 8, count: 12);

        Assert.Equal(a, b);
        Assert.NotEqual(a, c);

        // the defaults feel real: most loads fill, the revenue follows the winning network's eCPM
        Assert.InRange(a.Count(l => l.StartsWith("loaded", StringComparison.Ordinal)), 8, 12);
    }

    [Fact]
    public async Task CallbacksArriveOnTheNetworksOwnThreadOnlyOnceTheirDelayHasPassedOnThePublishedClock()
    {
        // Equal minimum and maximum delays leave nothing to chance: a load asked for at 10 is due
        // at exactly 11.
        using var network = new TestAdNetwork(new TestAdNetworkSettings { FillRate = 1, LoadDelayMin = 1, LoadDelayMax = 1 }, seed: 1);
        int caller = Environment.CurrentManagedThreadId;
        var loaded = new TaskCompletionSource<int>();
        network.Interstitial.AdLoaded += (_, _) => loaded.TrySetResult(Environment.CurrentManagedThreadId);

        network.Tick(10);
        network.LoadInterstitial("u");
        network.Tick(10.9);
        // At 10.9 the load is not due, so the 300 ms delay must win the race. A callback that
        // ignored the published clock would finish first and fail the test.
        Assert.NotSame(loaded.Task, await Task.WhenAny(loaded.Task, Task.Delay(300)));
        Assert.False(network.IsInterstitialReady("u"));

        // Reaching the due time exactly is enough; it need not be passed.
        network.Tick(11);
        Assert.NotEqual(caller, await loaded.Task.WaitAsync(Wait));
        Assert.True(network.IsInterstitialReady("u"));
    }

    [Fact]
    public async Task AFillRateOfZeroAnswersEveryLoadWithNoFill()
    {
        // With the timeout share at zero, a failed load can only be the no-fill answer expected
        // here.
        using var network = new TestAdNetwork(new TestAdNetworkSettings { FillRate = 0, TimeoutShare = 0 }, seed: 3);
        var failed = new TaskCompletionSource<MediationErrorInfo>();
        network.Rewarded.AdLoadFailed += (_, error) => failed.TrySetResult(error);

        network.LoadRewarded("r");
        // Five seconds is beyond the default longest delay of 2, so the answer is due by now.
        network.Tick(5);

        var error = await failed.Task.WaitAsync(Wait);
        Assert.Equal(MediationErrorCode.NoFill, error.Code);
        Assert.Equal(204, error.MediatedNetworkErrorCode);
        Assert.Contains("NEBULA_EXCHANGE: no fill", error.AdLoadFailureInfo, StringComparison.Ordinal);
        Assert.False(network.IsRewardedReady("r"));
    }

    [Fact]
    public void ShowingWhatIsNotLoadedOrWhileAnotherAdIsUpFailsToDisplay()
    {
        using var network = new TestAdNetwork(new TestAdNetworkSettings { FillRate = 1, LoadDelayMin = 0, LoadDelayMax = 0 }, seed: 1);
        var failures = new List<MediationErrorCode>();
        // Counts one load of each format, so neither ad is shown before both are ready.
        var loaded = new CountdownEvent(2);
        network.Interstitial.AdDisplayFailed += (_, error, _) =>
        {
            // The handler runs on the network's thread while the test polls the same list.
            lock (failures)
            {
                failures.Add(error.Code);
            }
        };
        network.Interstitial.AdLoaded += (_, _) => loaded.Signal();
        network.Rewarded.AdLoaded += (_, _) => loaded.Signal();

        // Nothing is loaded yet, so this show gives the first failure, FullscreenAdNotReady.
        network.ShowInterstitial("i", "p", null);
        network.LoadInterstitial("i");
        network.LoadRewarded("r");
        network.Tick(1);
        Assert.True(loaded.Wait(Wait));
        network.ShowRewarded("r", "p", null);
        // The interstitial is loaded by now; it is refused only because the rewarded ad is up,
        // which gives FullscreenAdAlreadyShowing.
        network.ShowInterstitial("i", "p", null);
        network.Tick(2);
        SpinWait.SpinUntil(
            () =>
            {
                lock (failures)
                {
                    return failures.Count == 2;
                }
            },
            Wait);

        Assert.Equal([MediationErrorCode.FullscreenAdNotReady, MediationErrorCode.FullscreenAdAlreadyShowing], failures);
        // The refused show must leave the rewarded ad in place.
        Assert.Equal(MediationAdFormat.Rewarded, network.CurrentFullscreen!.Format);
    }

    /// <summary>
    /// Out-of-range numbers are brought to the nearest limit, such as 2 to 1, while a null fillRate
    /// silently takes the default 0.9. In broken JSON the error names the line, here 3 for the
    /// stray word, and even the readable 0.5 above it is dropped for the default.
    /// </summary>
    [Theory]
    [InlineData("{ \"fillRate\": 0 }", null, 0d, false)]
    [InlineData("{ \"fillRate\": 2 }", ": fillRate is 2; it must be at most 1, using 1", 1d, false)]
    [InlineData("{ \"fillRate\": null, \"interstitialCloseAfter\": 1e9 }", ": interstitialCloseAfter is 1e9; it must be at most 60 s, using 60", 0.9, false)]
    [InlineData("null", " is null; it must be an object, using the defaults", 0.9, false)]
    [InlineData("{\n  \"fillRate\": 0.5,\n  \"networks\": oops\n}", ":3:", 0.9, true)]
    [InlineData("[1, 2]", ":1:", 0.9, true)]
    [InlineData("{ \"networks\": [] }", "\"networks\"", 0.9, false)]
    public void TheSettingsFileIsReadAndABadOneNamesTheFileAndLineAndGivesTheDefaults(string json, string? error, double fill, bool setAside)
    {
        using var folder = new TempDirectory();
        string path = Path.Combine(folder.Path, TestAdNetworkSettings.FileName);
        File.WriteAllText(path, json);

        var settings = TestAdNetworkSettings.Load(path, out string? problem);

        Assert.Equal(fill, settings.FillRate);
        if (error is null)
        {
            Assert.Null(problem);
        }
        else
        {
            Assert.NotNull(problem);
            Assert.StartsWith(path, problem, StringComparison.Ordinal);
            Assert.Contains(error, problem, StringComparison.Ordinal);
        }

        // a file that is not the settings at all is set aside (the next start writes the defaults);
        // one with a value out of range stays for its tester to mend
        string[] aside = Directory.GetFiles(folder.Path, "test-ad-network.corrupt-*.json");
        Assert.Equal(setAside ? 1 : 0, aside.Length);
        Assert.Equal(!setAside, File.Exists(path));
        if (setAside)
        {
            Assert.Contains("moved to \"" + aside[0] + "\"", problem, StringComparison.Ordinal);
            // Setting a file aside must not change its text, so that its owner can still recover
            // it.
            Assert.Equal(json, File.ReadAllText(aside[0]));
        }
    }

    [Fact]
    public void AMissingSettingsFileIsWrittenWithTheDefaults()
    {
        // The folder is not created here, so Load has to create it along with the file.
        string path = Path.Combine(Path.GetTempPath(), "test-ad-network-" + Guid.NewGuid().ToString("N"), TestAdNetworkSettings.FileName);
        try
        {
            var settings = TestAdNetworkSettings.Load(path, out string? problem);

            Assert.Null(problem);
            Assert.Equal((0.5, 2.0, 0.9), (settings.LoadDelayMin, settings.LoadDelayMax, settings.FillRate));
            // Parsing the written file again shows that the defaults come out in a form the reader
            // accepts.
            Assert.Equal(3, TestAdNetworkSettings.Parse(File.ReadAllText(path)).Networks.Count);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void EveryFormatHasItsOwnEventsNameAndPriceAndAFormatWithoutOneIsAMistakeNotAnotherFormat()
    {
        using var network = new TestAdNetwork(new TestAdNetworkSettings(), seed: 1);
        using var clicked = new BlockingCollection<(MediationAdEvents Events, string Unit)>();
        var all = new[] { network.Interstitial, network.Rewarded, network.Banner, network.Mrec };
        foreach (var events in all)
        {
            // Each handler remembers the events object it was attached to, so a click shows which
            // object raised it.
            events.AdClicked += (unit, _) => clicked.Add((events, unit));
        }

        // Going through the enum's own values brings a newly added format under these checks
        // without a change here.
        var formats = Enum.GetValues<MediationAdFormat>();
        var price = new TestAdNetworkSettings().Networks[0];
        foreach (var format in formats)
        {
            // The format's name serves as the ad unit, which becomes the key when the clicks are
            // collected below.
            network.Click(format, format.ToString(), new MediationAdInfo(format.ToString(), TestAdNetwork.FormatName(format), "n", "c", "p", "id", 0));
            Assert.InRange(price.EcpmOf(format), 0, 10_000);
        }

        network.Tick(1);
        var seen = new Dictionary<string, MediationAdEvents>();
        for (int i = 0; i < formats.Length; i++)
        {
            Assert.True(clicked.TryTake(out var click, Wait));
            seen[click.Unit] = click.Events;
        }

        // If two formats shared an events object, there would be fewer distinct objects than
        // formats.
        Assert.Equal(formats.Length, seen.Values.Distinct().Count());
        Assert.Equal(formats.Length, formats.Select(TestAdNetwork.FormatName).Distinct(StringComparer.Ordinal).Count());

        // Lies past the last defined value as long as the formats are numbered without gaps from
        // zero or one.
        var unknown = (MediationAdFormat)(formats.Length + 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => TestAdNetwork.FormatName(unknown));
        Assert.Throws<ArgumentOutOfRangeException>(() => price.EcpmOf(unknown));
        Assert.Throws<ArgumentOutOfRangeException>(() => network.Click(unknown, "u", new MediationAdInfo("u", "?", "n", "c", "p", "id", 0)));
    }

    /// <summary>The outcome of <paramref name="count"/> interstitial loads in a row, each after the last answered.</summary>
    private static List<string> Loads(int seed, int count)
    {
        using var network = new TestAdNetwork(new TestAdNetworkSettings(), seed);
        var outcomes = new List<string>();
        using var answered = new AutoResetEvent(false);
        network.Interstitial.AdLoaded += (_, ad) =>
        {
            // The round-trip format keeps the full precision of the revenue, so even a tiny
            // difference between two runs shows.
            outcomes.Add("loaded " + ad.NetworkName + " " + ad.Revenue.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + " " + ad.CreativeIdentifier);
            answered.Set();
        };
        network.Interstitial.AdLoadFailed += (_, error) =>
        {
            outcomes.Add("failed " + error.Code);
            answered.Set();
        };
        double now = 0;
        for (int i = 0; i < count; i++)
        {
            network.LoadInterstitial("unit-" + i);
            // Three seconds exceed the longest default delay of 2, so each load is due at its own
            // tick. Waiting for the answer before the next load keeps the outcomes in order and
            // leaves only one callback at a time adding to the list.
            now += 3;
            network.Tick(now);
            Assert.True(answered.WaitOne(Wait));
        }

        return outcomes;
    }
}
