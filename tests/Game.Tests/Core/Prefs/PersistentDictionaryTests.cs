/*
 * Checks PrefstoreIntIntDictionary against an in-memory preference store: how entry keys are
 * formed, when a set writes and calls back, and where reads come from. A test that touches the
 * store opens a MemoryPrefs first and then builds the dictionary, which works on that store. The
 * assertions look at prefs.Store directly, by literal keys such as "Stars5", so they don't depend
 * on the dictionary reading back its own work.
 */
using Core.Prefs;

namespace Game.Tests.Core.Prefs;

public sealed class PersistentDictionaryTests
{
    /// <summary>
    /// The key is joined without a separator and the minus sign is kept, so "Name" and -3 give
    /// "Name-3", while an empty name leaves the bare number.
    /// </summary>
    [Theory]
    [InlineData("Name", 5, "Name5")]
    [InlineData("Name", 12, "Name12")]
    [InlineData("Name", -3, "Name-3")]
    [InlineData("", 0, "0")]
    public void KeyIsTheNameFollowedByTheKeyInDecimal(string name, int key, string expected)
    {
        Assert.Equal(expected, PrefstoreFunctions.GenerateKey(name, key));
    }

    [Fact]
    public void SetWritesTheEntryUnderTheGeneratedKeyFlushesAndCallsBack()
    {
        using var prefs = new MemoryPrefs();
        var stars = new PrefstoreIntIntDictionary("Stars");
        var changes = new List<(int, int)>();
        stars.OnChange = (key, value) => changes.Add((key, value));

        Assert.True(stars.SetValue(5, 10));

        // The fallback -1 differs from 10, so a missing entry can't pass.
        Assert.Equal(10, prefs.Store.GetInt("Stars5", -1));
        Assert.Equal(1, prefs.Store.WriteCount);
        Assert.Equal(1, prefs.Store.SaveCount);
        Assert.Equal([(5, 10)], changes);
        Assert.True(stars.HasValue(5));
        Assert.Equal(10, stars.GetValue(5));
    }

    [Fact]
    public void MissingEntryReadsZero()
    {
        using var prefs = new MemoryPrefs();
        var stars = new PrefstoreIntIntDictionary("Stars");

        Assert.False(stars.HasValue(4));
        Assert.Equal(0, stars.GetValue(4));
    }

    [Fact]
    public void SettingTheStoredValueWritesNothing()
    {
        using var prefs = new MemoryPrefs();
        prefs.Store.SetInt("Stars5", 10);
        var stars = new PrefstoreIntIntDictionary("Stars");
        var changes = new List<(int, int)>();
        stars.OnChange = (key, value) => changes.Add((key, value));
        // Taken after the direct SetInt, so that only a write made by SetValue would move the
        // count.
        int writes = prefs.Store.WriteCount;

        Assert.True(stars.SetValue(5, 10));

        Assert.Equal(writes, prefs.Store.WriteCount);
        Assert.Equal(0, prefs.Store.SaveCount);
        Assert.Empty(changes);
    }

    [Fact]
    public void SettingZeroOnAMissingEntryWritesIt()
    {
        using var prefs = new MemoryPrefs();
        var stars = new PrefstoreIntIntDictionary("Stars");

        Assert.True(stars.SetValue(2, 0));

        // HasKey is what tells the cases apart, because a missing entry reads 0 as well.
        Assert.True(prefs.Store.HasKey("Stars2"));
        Assert.Equal(1, prefs.Store.SaveCount);
    }

    [Fact]
    public void EveryReadGoesToTheStore()
    {
        using var prefs = new MemoryPrefs();
        var stars = new PrefstoreIntIntDictionary("Stars");
        stars.SetValue(1, 3);

        // This write bypasses the dictionary. Reading 8 and not 3 proves that no copy of the
        // earlier set is used.
        prefs.Store.SetInt("Stars1", 8);

        Assert.Equal(8, stars.GetValue(1));
    }
}
