/*
 * Holds two implementations of IPreferenceStore to the same expectations, so that code tried out
 * on the memory store can count on the same behaviour from the file store. Theory rows carry only
 * a kind name, which Create turns into a new store inside the test; the JSON kind works in this
 * instance's temporary directory. A further store needs a name in Stores and a matching arm in
 * Create. The last test stands apart and checks the memory store's own counters.
 */
using Engine.Storage;
using TestSupport;

namespace Engine.Tests.Storage;

/// <summary>What every preference store does alike, run against the memory store and the file store.</summary>
public sealed class PreferenceStoreContractTests : IDisposable
{
    private readonly TempDirectory _directory = new();

    public static TheoryData<string> Stores => ["memory", "json"];

    public void Dispose() => _directory.Dispose();

    [Theory]
    [MemberData(nameof(Stores))]
    public void MissingKeyReadsTheDefaultOfEveryType(string kind)
    {
        var store = Create(kind);

        Assert.False(store.HasKey("absent"));
        // Without an explicit default, a missing key reads as zero or as an empty string, not as
        // null.
        Assert.Equal(0, store.GetInt("absent"));
        Assert.Equal(-4, store.GetInt("absent", -4));
        Assert.Equal(0f, store.GetFloat("absent"));
        Assert.Equal(2.5f, store.GetFloat("absent", 2.5f));
        Assert.Equal(string.Empty, store.GetString("absent"));
        Assert.Equal("fallback", store.GetString("absent", "fallback"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void KeyHoldsOnlyTheTypeLastSet(string kind)
    {
        var store = Create(kind);

        store.SetInt("k", 3);
        Assert.True(store.HasKey("k"));
        Assert.Equal(3, store.GetInt("k", -1));
        Assert.Equal(9.5f, store.GetFloat("k", 9.5f));
        Assert.Equal("d", store.GetString("k", "d"));

        // A key has a single entry, so setting it with another type replaces the old value instead
        // of keeping one value per type.
        store.SetFloat("k", 0.25f);
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal(0.25f, store.GetFloat("k", 9.5f));
        Assert.Equal("d", store.GetString("k", "d"));

        store.SetString("k", "3");
        // The text "3" looks like a number but is not parsed, so the default comes back.
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal(9.5f, store.GetFloat("k", 9.5f));
        Assert.Equal("3", store.GetString("k", "d"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void DeleteKeyRemovesOneKeyAndDeleteAllRemovesEvery(string kind)
    {
        var store = Create(kind);
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetString("c", "3");

        store.DeleteKey("a");
        // Deleting an unknown key does nothing and does not throw.
        store.DeleteKey("never there");

        Assert.False(store.HasKey("a"));
        Assert.Equal(7, store.GetInt("a", 7));
        Assert.True(store.HasKey("b"));

        store.DeleteAll();

        Assert.False(store.HasKey("b"));
        Assert.False(store.HasKey("c"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void NullKeysAndValuesAreRefused(string kind)
    {
        var store = Create(kind);

        Assert.Throws<ArgumentNullException>(() => store.HasKey(null!));
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => store.SetFloat(null!, 1f));
        // A null value is refused like a null key; it is not taken as a request to delete.
        Assert.Throws<ArgumentNullException>(() => store.SetString("k", null!));
        Assert.Throws<ArgumentNullException>(() => store.DeleteKey(null!));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void TextThatCannotBeSavedIsRefusedAndTheStoreKeepsSaving(string kind)
    {
        var store = Create(kind);
        store.SetString("good", "kept");

        // Half a surrogate pair has no valid UTF-8 form. It has to be refused when it is set,
        // because once stored it would stand in the way of saving the good values too.
        Assert.Throws<ArgumentException>(() => store.SetString("bad", "lone \uD800 surrogate"));
        Assert.Throws<ArgumentException>(() => store.SetInt("\uDC00", 1));

        Assert.False(store.HasKey("bad"));
        store.Save();
        Assert.Equal("kept", store.GetString("good"));
    }

    [Fact]
    public void MemoryStoreCountsWritesAndSaves()
    {
        var store = new MemoryPreferenceStore();

        store.SetInt("a", 1);
        store.SetFloat("b", 1f);
        store.SetString("c", "1");
        store.DeleteKey("a");
        store.DeleteAll();
        _ = store.GetInt("b");
        _ = store.HasKey("c");
        store.Save();
        store.Save();

        // Three sets, one DeleteKey and one DeleteAll make five writes; the two reads and the
        // saves do not count.
        Assert.Equal(5, store.WriteCount);
        Assert.Equal(2, store.SaveCount);
    }

    private IPreferenceStore Create(string kind) => kind switch
    {
        "memory" => new MemoryPreferenceStore(),
        "json" => new JsonPreferenceStore(_directory.Path),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };
}
