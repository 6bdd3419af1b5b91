/*
 * Checks that level, loss, rate-us, gem and upgrade values outside their range are brought to the
 * nearest valid one when read. The bad value is put into the store first, then GameData is reset
 * so that its next instance meets that value. The last test goes through the whole game with a
 * harness and looks at the title on screen.
 */
using Data;
using Engine.Platform;
using Engine.Storage;
using Game.Tests.Core.Prefs;
using Starhive.Testing;

namespace Game.Tests.Data;

/// <summary>Values another writer or a hand edit left out of range: each is checked where the game reads it.</summary>
public sealed class StoredValueRangeTests
{
    /// <summary>
    /// Columns are key, stored value, which getter to use, expected result and whether a warning is
    /// due. The level has an upper limit, and a value exactly on it passes without a warning. Gems
    /// have only the lower one, so int.MaxValue is kept.
    /// </summary>
    public static TheoryData<string, int, string, int, bool> Cases => new()
    {
        { GameData.KeyLevelIndex, -5, "level", 0, true },
        { GameData.KeyLevelIndex, int.MinValue, "level", 0, true },
        { GameData.KeyLevelIndex, int.MaxValue, "level", GameData.MaxLevelIndex, true },
        { GameData.KeyLevelIndex, GameData.MaxLevelIndex, "level", GameData.MaxLevelIndex, false },
        { GameData.KeyLevelIndex, 7, "level", 7, false },
        { GameData.KeyConsecutiveLosses, -1, "losses", 0, true },
        { GameData.KeyRateUsShownOnLevel, -7, "rate-us", 0, true },
        { GameData.KeyCoins, -10, "gems", 0, true },
        { GameData.KeyCoins, int.MaxValue, "gems", int.MaxValue, false },
        { "MeleeDamageUpgrades", -1, "melee", 0, true },
        { "HealthUpgrades", int.MinValue, "health", 0, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AStoredValueOutOfRangeReadsAsTheNearestValidOneWithAWarning(string key, int stored, string what, int expected, bool warns)
    {
        using var prefs = new MemoryPrefs();
        // Opened before the record is built, so a warning is caught whether it comes on loading or
        // on reading.
        using var log = prefs.LogMentioning("\"" + key + "\"");
        prefs.Store.SetInt(key, stored);
        GameData.ResetInstance();

        var data = GameData.Inst();

        // The last arm takes any other word, so a new kind of case needs its own arm or it will
        // read the health level.
        int read = what switch
        {
            "level" => data.GetCurrentLevelIndex(),
            "losses" => data.GetConsecutiveLossesAmount(),
            "rate-us" => data.RateUsShownOnLevel,
            "gems" => data.GetGems(),
            "melee" => data.GetUpgradesData().MeleeDamageLevel,
            _ => data.GetUpgradesData().HealthLevel,
        };
        Assert.Equal(expected, read);
        Assert.Equal(warns, log.Entries.Any(l => l.Type == LogType.Warning && l.Message.StartsWith("Stored value under key", StringComparison.Ordinal)));

        // the stored value is left for the player to see; it is replaced only by the next real change
        Assert.Equal(stored, prefs.Store.GetInt(key));
        GameData.ResetInstance();
    }

    /// <summary>
    /// One step above int.MaxValue would wrap to a negative index. After the oversized set and the
    /// increment, both the record and the store must stand at the limit.
    /// </summary>
    [Fact]
    public void TheLevelIndexNeverWrapsPastItsLimit()
    {
        using var prefs = new MemoryPrefs();
        GameData.ResetInstance();
        var data = GameData.Inst();
        data.SetCurrentLevelIndex(int.MaxValue);
        data.IncCurrentLevelIndex();

        Assert.Equal(GameData.MaxLevelIndex, data.GetCurrentLevelIndex());
        Assert.Equal(GameData.MaxLevelIndex, prefs.Store.GetInt(GameData.KeyLevelIndex));
        GameData.ResetInstance();
    }

    /// <summary>
    /// Titles count from one: -5 is read as index 0 and shown as "Level 1", and the upper limit is
    /// shown as "Level 1000000".
    /// </summary>
    [Theory]
    [InlineData(-5, "Level 1")]
    [InlineData(int.MaxValue, "Level 1000000")]
    public void AGameStartsFromAStoredIndexOutOfRange(int stored, string title)
    {
        // The store is filled before the harness gets it, so the game finds the bad index when it
        // starts.
        var store = new MemoryPreferenceStore();
        store.SetInt(GameData.KeyLevelIndex, stored);
        using var h = new GameHarness(store: store);
        h.Step(2);

        Assert.Null(h.Game.LevelError);
        h.WaitForUpgradePanel();
        Assert.Equal(title, h.Game.GetLevelName());
        Assert.Equal(title, h.Game.GetUiManager()!.GetGamePanel()!.LevelText!.Text);
    }
}
