/*
 * Checks a bool array whose elements are kept as separate integers in the preference store. Each
 * test opens a fresh in-memory store before creating the array, then compares the array's answers
 * with the store's contents and its write and save counts. Together they fix when the array reads
 * the store, when it writes, and when it calls back.
 */
using Core.Prefs;

namespace Game.Tests.Core.Prefs;

public sealed class PersistentArrayTests
{
    [Fact]
    public void ElementsLiveAtTheBaseKeyFollowedByTheIndex()
    {
        using var prefs = new MemoryPrefs();
        prefs.Store.SetInt("Done3", 7);
        prefs.Store.SetInt("Done0", 0);
        int writes = prefs.Store.WriteCount;

        var done = new PrefstoreBoolArray("Done", 5, true);

        // A stored 0 reads as false, another number such as 7 as true, and absent keys take the
        // default true.
        Assert.Equal([false, true, true, true, true], Enumerable.Range(0, 5).Select(done.GetValueAt));
        // Loading must not save the defaults it filled in.
        Assert.Equal(writes, prefs.Store.WriteCount);
    }

    [Fact]
    public void DifferentElementWritesOnceFlushesOnceAndCallsBackOnce()
    {
        using var prefs = new MemoryPrefs();
        var done = new PrefstoreBoolArray("Done", 4);
        var changes = new List<(int, bool)>();
        done.OnChange = (index, value) => changes.Add((index, value));

        Assert.True(done.SetValueAt(2, true));

        Assert.Equal(1, prefs.Store.WriteCount);
        Assert.Equal(1, prefs.Store.SaveCount);
        // The fallback -1 tells a missing key from a stored 0 or 1.
        Assert.Equal(1, prefs.Store.GetInt("Done2", -1));
        Assert.Equal([(2, true)], changes);
        Assert.True(done.GetValueAt(2));
        // A second array loads from the store, which shows that the value was not only held in
        // memory.
        Assert.True(new PrefstoreBoolArray("Done", 4).GetValueAt(2));
    }

    [Fact]
    public void EqualElementWritesNothing()
    {
        using var prefs = new MemoryPrefs();
        var done = new PrefstoreBoolArray("Done", 4);
        var changes = new List<(int, bool)>();
        done.OnChange = (index, value) => changes.Add((index, value));

        // The result is true although nothing changes, so callers cannot use it to detect a
        // change.
        Assert.True(done.SetValueAt(1, false));

        Assert.Equal(0, prefs.Store.WriteCount);
        Assert.Equal(0, prefs.Store.SaveCount);
        Assert.Empty(changes);
    }

    /// <summary>
    /// Index 4 is the first one past an array of four; the extreme integers test the range check
    /// far from its edges.
    /// </summary>
    public static TheoryData<string, int> OutOfRange => new()
    {
        { "get", 4 },
        { "get", -1 },
        { "get", int.MaxValue },
        { "set", 4 },
        { "set", -1 },
        { "set", int.MinValue },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void IndexOutsideTheArrayFailsAndWritesNothing(string operation, int index)
    {
        using var prefs = new MemoryPrefs();
        var done = new PrefstoreBoolArray("Done", 4);

        // The call is wrapped in a delegate so that it runs inside Assert.Throws.
        Action call = operation == "get" ? () => done.GetValueAt(index) : () => done.SetValueAt(index, true);

        Assert.Throws<ArgumentOutOfRangeException>(call);
        Assert.Equal(0, prefs.Store.WriteCount);
        Assert.False(prefs.Store.HasKey("Done" + index));
    }

    [Fact]
    public void ResetWritesOnlyTheElementsThatDiffer()
    {
        using var prefs = new MemoryPrefs();
        var done = new PrefstoreBoolArray("Done", 5);
        done.SetValueAt(1, true);
        done.SetValueAt(3, true);
        var changes = new List<(int, bool)>();
        done.OnChange = (index, value) => changes.Add((index, value));

        done.ResetValues();

        // Two writes come from the setup and two from the reset; the three elements already at
        // their default add none.
        Assert.Equal(4, prefs.Store.WriteCount);
        Assert.Equal([(1, false), (3, false)], changes);
        Assert.All(Enumerable.Range(0, 5), i => Assert.False(done.GetValueAt(i)));
        // Reset stores 0 and keeps the key; a deleted key would give -1.
        Assert.Equal(0, prefs.Store.GetInt("Done3", -1));
    }

    [Fact]
    public void StoreChangeIsSeenAfterRefreshAndTheReturnedArrayIsACopy()
    {
        using var prefs = new MemoryPrefs();
        var done = new PrefstoreBoolArray("Done", 3);
        prefs.Store.SetInt("Done1", 1);

        // Reads come from values held in memory, so a direct change to the store stays unseen
        // until RefreshValues.
        Assert.False(done.GetValueAt(1));
        bool[] refreshed = done.RefreshValues();
        Assert.Equal([false, true, false], refreshed);

        refreshed[0] = true;
        Assert.False(done.GetValueAt(0));
        Assert.Equal(3, done.GetSize());
    }
}
