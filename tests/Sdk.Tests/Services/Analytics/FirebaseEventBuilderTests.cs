/*
 * Builds events with FirebaseEventBuilder and checks what a recording platform receives. The
 * builder's ready flag and its queue are static: while the flag is false LogEvent stores the
 * event, and the first LogEvent after it turns true sends the stored ones ahead of its own. Tests
 * therefore open a new SdkHarness first and set the flag themselves when they want direct sending.
 * Truncate is also tested alone, since it decides where long texts are cut.
 */
using Platform.FirebaseAnalytics;
using Services.Analytics.Handlers;
using Services.Analytics.Models;

namespace Sdk.Tests.Services.Analytics;

/// <summary>The builder's rules: texts cut at 100 characters, typed values kept, events held until Firebase is ready.</summary>
public sealed class FirebaseEventBuilderTests
{
    /// <summary>
    /// The rows sit around the limit: 100 characters pass whole and 101 lose the last one.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(99, 99)]
    [InlineData(100, 100)]
    [InlineData(101, 100)]
    [InlineData(250, 100)]
    public void TextsAreCutToTheirFirstHundredCharacters(int length, int sent)
    {
        using var game = new SdkHarness();
        var firebase = new Recorder();
        FirebaseEventBuilder.FirebaseReady = true;
        // The letters run from a to z and repeat, so a text cut at the wrong end would not match.
        string text = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + (i % 26))));
        FirebaseEventBuilder.Handle("cut").AddParameter("text", text).LogEvent(firebase);
        Assert.Equal(text[..sent], Assert.Single(firebase.Events).Parameters[0].Text);
    }

    /// <summary>
    /// The rocket takes two code units. After 98 letters it ends exactly at 100 and stays; after 99
    /// the limit would halve it, so the cut falls back to 99. The plain "b" after 99 letters shows
    /// that the shorter cut is for pairs alone.
    /// </summary>
    [Theory]
    [InlineData(98, "\U0001F680", 100)]
    [InlineData(99, "\U0001F680", 99)]
    [InlineData(100, "\U0001F680", 100)]
    [InlineData(99, "b", 100)]
    public void TheCutNeverSplitsACharacterMadeOfTwoCodeUnits(int before, string atCut, int sent)
    {
        string text = new string('a', before) + atCut + new string('z', 20);
        string cut = FirebaseEventBuilder.Truncate(text)!;
        Assert.Equal(text[..sent], cut);
        Assert.False(char.IsHighSurrogate(cut[^1]), "the cut ends on half a character");
    }

    /// <summary>
    /// Doubles and longs keep their type and full value. A null text parameter is still sent, with
    /// a null text.
    /// </summary>
    [Fact]
    public void NumbersAreNeverChangedAndAnAbsentTextStaysAbsent()
    {
        Assert.Null(FirebaseEventBuilder.Truncate(null));
        using var game = new SdkHarness();
        var firebase = new Recorder();
        FirebaseEventBuilder.FirebaseReady = true;
        FirebaseEventBuilder.Handle("typed")
            .AddParameter("d", 36000.001)
            .AddParameter("l", long.MaxValue)
            .AddParameter("t", (string?)null)
            .WithFailReason(null)
            .WithFailReason(string.Empty)
            .WithProgress(null)
            .OnLevel(null)
            .LogEvent(firebase);
        var p = Assert.Single(firebase.Events).Parameters;
        // The null progress adds no parameter, and the two fail reasons leave a single "reason"
        // with an empty text. A game_type of "main" is present although no level was given.
        Assert.Equal(["d", "l", "t", "reason", "game_type"], p.Select(x => x.Name));
        Assert.Equal((ParameterKind.Double, 36000.001), (p[0].Kind, p[0].Double));
        Assert.Equal((ParameterKind.Long, long.MaxValue), (p[1].Kind, p[1].Long));
        Assert.Null(p[2].Text);
        Assert.Equal(string.Empty, p[3].Text);
        Assert.Equal("main", p[4].Text);
    }

    /// <summary>
    /// The flag is false at this point, so three events are queued. Setting it sends nothing by
    /// itself; the next logged event carries them out, oldest first.
    /// </summary>
    [Fact]
    public void EventsLoggedBeforeFirebaseIsReadyWaitForTheNextEventAndGoFirstWithTheirOwnParameters()
    {
        using var game = new SdkHarness();
        var firebase = new Recorder();
        for (int i = 1; i <= 3; i++)
        {
            FirebaseEventBuilder.Handle("early" + i).AddParameter("n", (long)i).LogEvent(firebase);
        }

        Assert.Empty(firebase.Events);
        Assert.Equal(3, FirebaseEventBuilder.Queue.Count);

        // readiness alone sends nothing
        FirebaseEventBuilder.FirebaseReady = true;
        Assert.Empty(firebase.Events);

        FirebaseEventBuilder.Handle("late").WithLevelContext(new LevelContext("normal", 4, "4")).LogEvent(firebase);
        // The first parameter is printed with each name, which shows that the queued events kept
        // their own values 1 to 3.
        Assert.Equal(["early1 n=1", "early2 n=2", "early3 n=3", "late level_type=\"normal\""], firebase.Events.Select(e => e.Name + " " + e.Parameters[0]));
        Assert.Empty(FirebaseEventBuilder.Queue);
    }

    /// <summary>
    /// The builder stays usable after LogEvent. Parameter "b" is added while the event waits, and
    /// must not appear when it is sent later.
    /// </summary>
    [Fact]
    public void AQueuedEventIsACopyTheBuilderCanNoLongerChange()
    {
        using var game = new SdkHarness();
        var firebase = new Recorder();
        var builder = FirebaseEventBuilder.Handle("copied").AddParameter("a", 1L);
        builder.LogEvent(firebase);
        builder.AddParameter("b", 2L);
        FirebaseEventBuilder.FirebaseReady = true;
        FirebaseEventBuilder.Handle("next").LogEvent(firebase);
        Assert.Equal(["a"], firebase.Events[0].Parameters.Select(p => p.Name));
    }

    /// <summary>
    /// The refused early2 must not block early3 or late1. The error is thrown after they are sent,
    /// out of the call that logged late1.
    /// </summary>
    [Fact]
    public void AHeldEventThePlatformRefusesIsDroppedAloneAndReportedAfterTheOthersWent()
    {
        using var game = new SdkHarness();
        var firebase = new Recorder { FailOn = "early2" };
        FirebaseEventBuilder.Handle("early1").LogEvent(firebase);
        FirebaseEventBuilder.Handle("early2").LogEvent(firebase);
        FirebaseEventBuilder.Handle("early3").LogEvent(firebase);
        FirebaseEventBuilder.FirebaseReady = true;
        Assert.Throws<InvalidOperationException>(() => FirebaseEventBuilder.Handle("late1").LogEvent(firebase));
        // This call does not throw, which shows that early2 was dropped and is not tried again.
        FirebaseEventBuilder.Handle("late2").LogEvent(firebase);
        Assert.Equal(["early1", "early3", "late1", "late2"], firebase.Events.Select(e => e.Name));
    }

    /// <summary>
    /// Keeps accepted events in order and refuses the one named by FailOn before recording it, so a
    /// refused event never appears in Events.
    /// </summary>
    private sealed class Recorder : IFirebaseAnalytics
    {
        public List<FirebaseEvent> Events { get; } = [];

        public string? FailOn { get; set; }

        public void LogEvent(string name, Parameter[] parameters)
        {
            if (name == FailOn)
            {
                throw new InvalidOperationException("refused " + name);
            }

            Events.Add(new FirebaseEvent(name, parameters));
        }
    }
}
