/*
 * Checks how FrameStats turns a watched condition into a time. A test names a condition with
 * WatchFor, feeds frames through Shown and reads the outcome from the Reached callback, MomentMs,
 * TextMs and Summary. The real times vary from run to run, so the tests compare them with each
 * other or with NaN, the value of a moment not reached yet.
 */
using Engine.Desktop;

namespace App.Tests;

public sealed class FrameStatsTests
{
    [Fact]
    public void AWatchedMomentIsReportedOnceOnTheFirstFrameWithTextAfterItHolds()
    {
        var lines = new List<string>();
        bool up = false;
        var stats = new FrameStats { Reached = lines.Add };
        stats.WatchFor("game up", () => up);

        // holds, but the frame drew no text yet: not reached
        up = true;
        stats.Shown(withText: false);
        Assert.Empty(lines);
        Assert.True(double.IsNaN(stats.MomentMs("game up")));
        Assert.True(double.IsNaN(stats.TextMs));

        stats.Shown(withText: true);
        stats.Shown(withText: true);
        // The condition falls back to false, yet the one line and the recorded time must stay.
        up = false;
        stats.Shown(withText: true);

        string line = Assert.Single(lines);
        Assert.Matches(@"^game up at \d+ ms$", line);
        Assert.False(double.IsNaN(stats.MomentMs("game up")));
        // The condition already held at the first frame with text, so both times come from that
        // frame.
        Assert.Equal(stats.TextMs, stats.MomentMs("game up"));
        Assert.Contains(" game_up_ms=", stats.Summary(), StringComparison.Ordinal);
    }

    [Fact]
    public void AMomentThatNeverHoldsStaysOpenAndSaysSoInTheSummary()
    {
        var lines = new List<string>();
        var stats = new FrameStats { Reached = lines.Add };
        stats.WatchFor("consent dialog", () => false);

        stats.Shown(withText: true);

        Assert.Empty(lines);
        Assert.True(double.IsNaN(stats.MomentMs("consent dialog")));
        Assert.Contains(" consent_dialog_ms=NaN", stats.Summary(), StringComparison.Ordinal);
        Assert.False(double.IsNaN(stats.TextMs));
    }
}
