/*
 * Puts floats into an in-memory preference store and reads them through the int, bool and
 * dictionary bindings. A float that fits an int is cut toward zero, written back as an int and
 * reported once; one that does not fit yields the default and stays stored. The store is filled
 * before a binding is created, because a binding reads its value as it is built.
 */
using Core.Prefs;
using Engine.Platform;

namespace Game.Tests.Core.Prefs;

/// <summary>An int binding that finds a float under its key (a hand edit, another writer) keeps the progress it stands for.</summary>
public sealed class PrefstoreIntFromFloatTests
{
    private const string Key = "LevelIndex";

    [Theory]
    [InlineData(3.5f, 3, "3.5")]
    [InlineData(3f, 3, "3")]
    [InlineData(-2.7f, -2, "-2.7")]
    [InlineData(0.9f, 0, "0.9")]
    public void AFloatIsCutToItsWholePartWithOneWarningAndKeptAsThatInt(float stored, int expected, string shown)
    {
        using var prefs = new MemoryPrefs();
        prefs.Store.SetFloat(Key, stored);
        using var log = prefs.LogMentioning(Key);

        var value = new PrefstoreIntValue(Key, defaultValue: 0);

        Assert.Equal(expected, value.GetValue());
        // A second binding on the same key finds the int the first one wrote back, which is why
        // the log below holds one warning and not two.
        Assert.Equal(expected, new PrefstoreIntValue(Key, defaultValue: 0).GetValue());
        // The fallback of -99 matches no expected value, so it would show up if the key did not
        // hold an int.
        Assert.Equal(expected, prefs.Store.GetInt(Key, -99));
        var (message, type) = Assert.Single(log.Entries);
        Assert.Equal(LogType.Warning, type);
        Assert.Equal("Stored value under key \"" + Key + "\" is the float " + shown + ", not an int; using " + expected + ".", message);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(3e9f)]
    [InlineData(-3e9f)]
    public void AFloatNoIntCanHoldGivesTheDefaultAndIsLeftAsItIs(float stored)
    {
        using var prefs = new MemoryPrefs();
        prefs.Store.SetFloat(Key, stored);

        Assert.Equal(7, new PrefstoreIntValue(Key, defaultValue: 7).GetValue());
        // Holds for NaN too, because Assert.Equal compares floats with Equals, under which NaN
        // equals itself.
        Assert.Equal(stored, prefs.Store.GetFloat(Key, 0f));
    }

    [Fact]
    public void AnIntThatEqualsTheDefaultAndATextAreReadAsBefore()
    {
        using var prefs = new MemoryPrefs();
        prefs.Store.SetInt("Same", 7);
        prefs.Store.SetString("Text", "3");
        // Captures lines containing a quotation mark, as the float warning does around its key, so
        // one capture covers all three keys.
        using var log = prefs.LogMentioning("\"");

        Assert.Equal(7, new PrefstoreIntValue("Same", defaultValue: 7).GetValue());
        Assert.Equal(5, new PrefstoreIntValue("Text", defaultValue: 5).GetValue());
        Assert.True(new PrefstoreBoolValue("Flag", defaultValue: true).GetValue());
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void ABoolAndADictionaryEntryKeptAsFloatsAreReadTheSameWay()
    {
        using var prefs = new MemoryPrefs();
        prefs.Store.SetFloat("Flag", 0.5f);
        prefs.Store.SetFloat("Stars4", 2.5f);

        // 0.5 is cut to 0, which reads as false; the default of true shows that the stored value
        // was used.
        Assert.False(new PrefstoreBoolValue("Flag", defaultValue: true).GetValue());
        Assert.Equal(2, new PrefstoreIntIntDictionary("Stars").GetValue(4));
    }
}
