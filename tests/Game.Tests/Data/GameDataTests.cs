/*
 * Checks the player's record and its currency: level steps, gem changes, refusals and the calls to
 * the currency analyzer. GameData is reached through a shared instance, so WithFreshRecord wraps a
 * test in a new store and resets that instance before and after. The analyzer test builds
 * CurrencyData on its own and needs only a store.
 */
using Data;
using Engine.Platform;
using Engine.Storage;
using Game.Tests.Core.Prefs;
using Starhive.Testing;

namespace Game.Tests.Data;

/// <summary>The player's record; the store is read through the literal keys, so a misspelt key constant shows.</summary>
public sealed class GameDataTests
{
    /// <summary>
    /// Keeps the arguments of each call in order, so a test can check both that a call came and
    /// what it carried.
    /// </summary>
    private sealed class RecordingAnalyzer : CurrencyData.CurrencyAnalyzer
    {
        public List<(int Change, int Before, string Source)> Calls { get; } = [];

        public void OnCurrencyChange(int changeAmount, int amountBefore, string source) => Calls.Add((changeAmount, amountBefore, source));
    }

    /// <summary>
    /// Runs <paramref name="test"/> on a fresh record over a fresh in-memory store, with the log of its
    /// own engine, and forgets the record afterwards.
    /// </summary>
    private static void WithFreshRecord(Action<GameData, MemoryPreferenceStore, LogCapture> test)
    {
        using var prefs = new MemoryPrefs();
        using var log = new LogCapture(prefs.Engine);
        // Done after the new store is opened and before Inst is called, so that the record is
        // built over this store and not kept from an earlier test.
        GameData.ResetInstance();
        try
        {
            test(GameData.Inst(), prefs.Store, log);
        }
        finally
        {
            // Runs even when an assertion throws, and before the store is disposed, so the next
            // test does not inherit this record.
            GameData.ResetInstance();
        }
    }

    [Fact]
    public void DecrementingLevelZeroKeepsZeroWithoutAnError()
    {
        WithFreshRecord((record, store, log) =>
        {
            record.DecCurrentLevelIndex();
            Assert.Equal(0, record.GetCurrentLevelIndex());
            Assert.Equal(0, store.GetInt("LevelIndex"));
            Assert.DoesNotContain(log.Entries, l => l.Type is LogType.Error or LogType.Exception);

            // From 0 the index goes to 1, 2 and back to 1, which shows that the earlier decrement
            // left no hidden -1 behind.
            record.IncCurrentLevelIndex();
            record.IncCurrentLevelIndex();
            record.DecCurrentLevelIndex();
            Assert.Equal(1, store.GetInt("LevelIndex"));
        });
    }

    [Fact]
    public void GemsChangedByNothingWriteNothing() => WithFreshRecord((record, store, _) =>
    {
        int writes = store.WriteCount;
        record.ChangeGems(0, "Debug");
        Assert.Equal(writes, store.WriteCount);
        // Even the entry must be absent: a stored zero would read the same as a missing one.
        Assert.False(store.HasKey("SoftCurrency"));
    });

    /// <summary>
    /// 5 - 10 gives -5, and the error carries that refused result. The earlier 5 stays in the
    /// record and in the store.
    /// </summary>
    [Fact]
    public void GemsThatWouldGoNegativeAreRefusedAndLogged() => WithFreshRecord((record, store, log) =>
    {
        record.ChangeGems(5, "level_completion_reward");
        record.ChangeGems(-10, "Debug");
        Assert.Equal(5, record.GetGems());
        Assert.Equal(5, store.GetInt("SoftCurrency"));
        var (message, type) = Assert.Single(log.Mentioning("SoftCurrency"));
        Assert.Equal(LogType.Error, type);
        Assert.Contains("-5", message, StringComparison.Ordinal);
    });

    /// <summary>
    /// Before the change the analyzer is given the amount held, so 5 - 5 reports (-5, 5, "Debug")
    /// and not the new 0.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 5, false)] // no change: no analyzer call
    [InlineData(-10, 5, 5, false)] // refused: no analyzer call
    [InlineData(-5, 5, 0, true)]
    [InlineData(3, 5, 8, true)]
    public void TheAnalyzerHearsOnlyEffectiveChanges(int change, int held, int after, bool heard)
    {
        using var prefs = new MemoryPrefs();
        var analyzer = new RecordingAnalyzer();
        var gems = new CurrencyData("SoftCurrency", analyzer);
        gems.Set(held, "setup");
        // The setup may have been reported as well, so the list is emptied to leave only the
        // change under test.
        analyzer.Calls.Clear();

        gems.Change(change, "Debug");
        Assert.Equal(after, prefs.Store.GetInt("SoftCurrency"));
        Assert.Equal(heard ? [(change, held, "Debug")] : [], analyzer.Calls);
    }
}
