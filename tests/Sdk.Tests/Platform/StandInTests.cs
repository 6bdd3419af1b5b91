/*
 * Checks the thread that delivers delayed answers, and the bidder and ad screening that run on it.
 * The first two tests drive a StandInThread directly through Run and Advance. The others step an
 * SdkHarness until the callbacks have come in, and keep the answers in lists under a lock because
 * callbacks can arrive off the test's thread. The harness has to exist before the Thread helper is
 * called, since that helper asks for the current engine's thread.
 */
using Platform;
using Platform.AdQuality;
using Platform.HeaderBidding;
using Platform.Mediation;

namespace Sdk.Tests.Platform;

/// <summary>The desktop's bidder and screening: what their settings say, the same answers for the same seed, answers on their own threads.</summary>
public sealed class StandInTests
{
    /// <summary>
    /// The network and creative here are matched against the rows of Verdicts, so a change to
    /// either has to be made in both places.
    /// </summary>
    private static readonly MediationAdInfo Ad = new("unit", "INTER", "ORBIT_MEDIA", "placement", string.Empty, "ta-orbit-1", 0.01);

    [Fact]
    public void AFrameOnTheFixedClockGetsTheAnswersDueInIt()
    {
        var thread = new StandInThread("test stand-in");
        int answered = 0;
        thread.Run(0.5, () => Interlocked.Exchange(ref answered, 1));

        // The answer is due at 0.5, so 0.4 must not bring it. After the second Advance it is read
        // at once, so that call itself has to wait until the due answer has run.
        thread.Advance(0.4);
        bool early = Volatile.Read(ref answered) == 1;
        thread.Advance(0.5);

        Assert.False(early);
        Assert.Equal(1, Volatile.Read(ref answered));
    }

    [Fact]
    public void ALiveFrameNeverWaitsForAStandIn()
    {
        // a waiting frame holds on to the bound every time; a busy machine may stall a frame that
        // does not wait now and then, so the quickest of a few rounds counts
        long quickest = long.MaxValue;
        // One round below the bound is enough and ends the loop; only five slow rounds in a row
        // fail the test.
        for (int round = 0; round < 5 && quickest >= StandInThread.SyncMilliseconds; round++)
        {
            var thread = new StandInThread("test stand-in");
            using var release = new ManualResetEventSlim();
            // The job blocks until released, so its answer is certainly out while the frame is
            // timed. The 60-second bound keeps the thread from blocking forever if the release
            // never comes.
            thread.Run(0, () => release.Wait(TimeSpan.FromSeconds(60)));

            var clock = System.Diagnostics.Stopwatch.StartNew();
            thread.Advance(1, wait: false);
            quickest = Math.Min(quickest, clock.ElapsedMilliseconds);
            release.Set();
        }

        // the frame went on with the answer still out
        Assert.True(quickest < StandInThread.SyncMilliseconds, $"the frame waited {quickest} ms");
    }

    [Fact]
    public void TheBidderAnswersTheSameBidsForTheSameSeedOnItsOwnThread()
    {
        using var game = new SdkHarness();
        List<string> Bids(int seed)
        {
            // A new bidder for each call starts the seeded sequence afresh, which makes two runs
            // with one seed comparable.
            var bidder = new DesktopHeaderBidding(new HeaderBiddingSettings { BidRate = 0.5 }, seed, Thread(game));
            var answers = new List<string>();
            int bidderThread = -1;
            for (int i = 0; i < 12; i++)
            {
                bidder.CreateVideoRequest(320, 480, "slot").LoadAd(
                    bid =>
                    {
                        lock (answers)
                        {
                            answers.Add(bid.PricePoint);
                            // Only a bid records its thread; the value stays -1 if each request is
                            // refused.
                            bidderThread = Environment.CurrentManagedThreadId;
                        }
                    },
                    error =>
                    {
                        lock (answers)
                        {
                            answers.Add("no bid " + error.Code);
                        }
                    });
            }

            // Bids and refusals both count towards the twelve, so the wait ends whatever the mix
            // is.
            game.RunUntilAnswered(() => { lock (answers) { return answers.Count == 12; } }, "twelve answers");
            Assert.NotEqual(game.MainThread, bidderThread);
            return answers;
        }

        var first = Bids(5);
        Assert.Equal(first, Bids(5));
        // Seed 5 has to give at least one bid and one refusal with code 204, so that the
        // comparison above covers both outcomes and a bid has set the thread id. Other settings or
        // another seed may need a new choice here.
        Assert.Contains(first, a => a.StartsWith("usd", StringComparison.Ordinal));
        Assert.Contains("no bid 204", first);
    }

    /// <summary>
    /// The columns are the row's name, blocked networks, blocked creatives, block rate and expected
    /// verdict. The clean row has filled lists that do not match the ad, and rates of 0 and 1 leave
    /// nothing to chance.
    /// </summary>
    public static TheoryData<string, List<string>, List<string>, double, bool> Verdicts => new()
    {
        { "a blocked network", ["ORBIT_MEDIA"], [], 0, true },
        { "a blocked creative", [], ["ta-orbit-1"], 0, true },
        { "a clean ad", ["NEBULA_EXCHANGE"], ["ta-other"], 0, false },
        { "every ad blocked at random", [], [], 1, true },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void ScreeningBlocksWhatItsSettingsNameAndPassesTheRest(string name, List<string> networks, List<string> creatives, double rate, bool blocked)
    {
        // The name only labels the row in the test results; the discard counts as a use of the
        // parameter.
        _ = name;
        using var game = new SdkHarness();
        var mediation = new Sdk.Tests.Services.Ads.RecordingMediation();
        var screening = new DesktopAdQuality(new AdQualitySettings { BlockedNetworks = networks, BlockedCreatives = creatives, BlockRate = rate, InitDelay = 0, AnalysisDelay = 0 }, 1, Thread(game), mediation);
        var verdicts = new List<string>();
        screening.AdBlocked += i => { lock (verdicts) { verdicts.Add("blocked " + i.Network + " " + i.CreativeId); } };
        screening.AdAnalyzed += (format, unit) => { lock (verdicts) { verdicts.Add("clean " + format + " " + unit); } };
        bool started = false;
        screening.Initialize(new AdQualityConfiguration("key", false, false, false, [], false, 30), _ => started = true);
        game.RunUntilAnswered(() => started, "the start");

        // This unit is not being watched, so its load must give no verdict; one would show up as
        // an extra entry in the final comparison.
        mediation.Interstitial.RaiseLoaded("not-watched", Ad);
        screening.Watch(AdQualityFormat.Interstitial, "unit", null);
        mediation.Interstitial.RaiseLoaded("unit", Ad);
        game.RunUntilAnswered(() => { lock (verdicts) { return verdicts.Count > 0; } }, "a verdict");
        // A few more frames give a stray second verdict time to arrive, as the check below demands
        // exactly one.
        game.Step(3);

        Assert.Equal([blocked ? "blocked ORBIT_MEDIA ta-orbit-1" : "clean Interstitial unit"], verdicts);
    }

    private static StandInThread Thread(SdkHarness game)
    {
        // The harness is not read, but asking for it makes callers create the engine first.
        _ = game;
        return StandInThread.ForCurrentEngine("test");
    }
}
