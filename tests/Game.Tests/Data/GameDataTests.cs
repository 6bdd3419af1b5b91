using Data;
using Engine.Platform;
using Game.Tests.Core.Prefs;

namespace Game.Tests.Data;

/// <summary>The player's record; the store is read through the literal keys, so a misspelt key constant shows.</summary>
public sealed class GameDataTests
{
    private sealed class RecordingAnalyzer : CurrencyData.CurrencyAnalyzer
    {
        public List<(int Change, int Before, string Source)> Calls { get; } = [];

        public void OnCurrencyChange(int changeAmount, int amountBefore, string source) => Calls.Add((changeAmount, amountBefore, source));
    }

    private static GameData FreshRecord()
    {
        GameData.ResetInstance();
        return GameData.Inst();
    }

    [Fact]
    public void DecrementingLevelZeroKeepsZeroWithoutAnError()
    {
        using var prefs = new MemoryPrefs();
        using var log = new ConsoleLog("LevelIndex");
        try
        {
            var record = FreshRecord();
            record.DecCurrentLevelIndex();
            Assert.Equal(0, record.GetCurrentLevelIndex());
            Assert.Equal(0, prefs.Store.GetInt("LevelIndex"));
            Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);

            record.IncCurrentLevelIndex();
            record.IncCurrentLevelIndex();
            record.DecCurrentLevelIndex();
            Assert.Equal(1, prefs.Store.GetInt("LevelIndex"));
        }
        finally
        {
            GameData.ResetInstance();
        }
    }

    [Fact]
    public void GemsChangedByNothingWriteNothing()
    {
        using var prefs = new MemoryPrefs();
        try
        {
            var record = FreshRecord();
            int writes = prefs.Store.WriteCount;
            record.ChangeGems(0, "Debug");
            Assert.Equal(writes, prefs.Store.WriteCount);
            Assert.False(prefs.Store.HasKey("SoftCurrency"));
        }
        finally
        {
            GameData.ResetInstance();
        }
    }

    [Fact]
    public void GemsThatWouldGoNegativeAreRefusedAndLogged()
    {
        using var prefs = new MemoryPrefs();
        using var log = new ConsoleLog("Key: SoftCurrency | Value: -5");
        try
        {
            var record = FreshRecord();
            record.ChangeGems(5, "level_completion_reward");
            record.ChangeGems(-10, "Debug");
            Assert.Equal(5, record.GetGems());
            Assert.Equal(5, prefs.Store.GetInt("SoftCurrency"));
            Assert.Contains(log.Lines, l => l.Type == LogType.Error);
        }
        finally
        {
            GameData.ResetInstance();
        }
    }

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
        analyzer.Calls.Clear();

        gems.Change(change, "Debug");
        Assert.Equal(after, prefs.Store.GetInt("SoftCurrency"));
        Assert.Equal(heard ? [(change, held, "Debug")] : [], analyzer.Calls);
    }
}
