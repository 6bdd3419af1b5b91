/*
 * Checks the typed preference bindings: equal and different sets, delete, refresh, odd stored
 * values and the refusal of negative numbers. The rules shared by the types are written once in
 * ValueCase, and the Bindings table feeds every type through them. The non-negative types have a
 * second table, Refusals, whose entries first build a binding and then hand back the change to
 * try. A binding reads the store as it is built, so a test must open its MemoryPrefs before it
 * creates one. A second binding built under the same key stands for a restart of the game.
 */
using Core.Prefs;
using Engine.Platform;

namespace Game.Tests.Core.Prefs;

public sealed class PersistentValueTests
{
    /// <summary>
    /// Default of the date-time case. It has whole seconds and UTC kind, so it comes back unchanged
    /// from a binding that truncates its default.
    /// </summary>
    private static readonly DateTime Y2K = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The entries after the name are the factory, the default, a different value, a direct writer
    /// and a check of the stored form. Bools are stored as the ints 1 and 0, date-times as text in
    /// Unix seconds. The date-time check compares with a fixed text, 1714979289 for 2024-05-06
    /// 07:08:09 UTC, so changing that date means changing the text too. The fallbacks in the checks
    /// differ from the expected values, so a missing entry fails.
    /// </summary>
    public static TheoryData<ValueCase> Bindings =>
    [
        new ValueCase<int>("int", key => new PrefstoreIntValue(key, 4), 4, 9,
            (store, key, v) => store.SetInt(key, v),
            (store, key, v) => Assert.Equal(v, store.GetInt(key, -1))),
        new ValueCase<int>("non-negative int", key => new PrefstoreNonNegativeIntValue(key), 0, 3,
            (store, key, v) => store.SetInt(key, v),
            (store, key, v) => Assert.Equal(v, store.GetInt(key, -1))),
        new ValueCase<float>("float", key => new PrefstoreFloatValue(key, 0.5f), 0.5f, -2.25f,
            (store, key, v) => store.SetFloat(key, v),
            (store, key, v) => Assert.Equal(v, store.GetFloat(key, -1f))),
        new ValueCase<float>("non-negative float", key => new PrefstoreNonNegativeFloatValue(key), 0f, 1.5f,
            (store, key, v) => store.SetFloat(key, v),
            (store, key, v) => Assert.Equal(v, store.GetFloat(key, -1f))),
        new ValueCase<bool>("bool on", key => new PrefstoreBoolValue(key, true), true, false,
            (store, key, v) => store.SetInt(key, v ? 1 : 0),
            (store, key, v) => Assert.Equal(v ? 1 : 0, store.GetInt(key, -1))),
        new ValueCase<bool>("bool off", key => new PrefstoreBoolValue(key), false, true,
            (store, key, v) => store.SetInt(key, v ? 1 : 0),
            (store, key, v) => Assert.Equal(v ? 1 : 0, store.GetInt(key, -1))),
        new ValueCase<string>("string", key => new PrefstoreStringValue(key, "a"), "a", "b",
            (store, key, v) => store.SetString(key, v),
            (store, key, v) => Assert.Equal(v, store.GetString(key, "?"))),
        new ValueCase<DateTime>("date-time", key => new PrefstoreDatetimeValue(key, Y2K), Y2K, new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc),
            (store, key, v) => store.SetString(key, new DateTimeOffset(v).ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture)),
            (store, key, v) => Assert.Equal("1714979289", store.GetString(key, "?"))),
    ];

    /// <summary>
    /// The case also sets the default on a key that has no entry and expects no write. The int
    /// dictionary differs here: it does write a zero to a missing entry.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bindings))]
    public void EqualSetWritesNothingAndRaisesNothing(ValueCase binding)
    {
        using var prefs = new MemoryPrefs();
        binding.EqualSetWritesNothing(prefs.Store, "Value");
    }

    /// <summary>
    /// The case compares with absolute counts of one, so the store must not have been written to
    /// before it runs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bindings))]
    public void DifferentSetWritesOnceFlushesOnceRaisesOnce(ValueCase binding)
    {
        using var prefs = new MemoryPrefs();
        binding.DifferentSetWritesOnceFlushesOnceRaisesOnce(prefs.Store, "Value");
    }

    /// <summary>
    /// The listener is attached after the first set, so its empty list speaks for Delete alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bindings))]
    public void DeleteGoesBackToTheDefaultWithoutAnEvent(ValueCase binding)
    {
        using var prefs = new MemoryPrefs();
        binding.DeleteForgetsTheValue(prefs.Store, "Value");
    }

    /// <summary>
    /// Until RefreshValue is called, the binding answers from the copy it took when it was built.
    /// The refresh itself must not flush.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bindings))]
    public void ChangeBehindTheBindingsBackIsSeenOnlyAfterRefresh(ValueCase binding)
    {
        using var prefs = new MemoryPrefs();
        binding.StoreChangeIsSeenAfterRefresh(prefs.Store, "Value");
    }

    [Fact]
    public void DeleteIsFlushed()
    {
        using var prefs = new MemoryPrefs();
        var value = new PrefstoreIntValue("Value");
        value.SetValue(5);

        value.Delete();

        // One flush comes from SetValue and the second from Delete.
        Assert.Equal(2, prefs.Store.SaveCount);
    }

    /// <summary>
    /// The default in each row is the opposite of the expected result, so falling back to it would
    /// fail. The last row shows that a stored 0 wins over a default of true.
    /// </summary>
    [Theory]
    [InlineData(7, false, true)]
    [InlineData(-1, false, true)]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    public void BoolReadsAnyNonZeroIntAsTrue(int stored, bool defaultValue, bool expected)
    {
        using var prefs = new MemoryPrefs();
        prefs.Store.SetInt("Flag", stored);

        Assert.Equal(expected, new PrefstoreBoolValue("Flag", defaultValue).GetValue());
    }

    /// <summary>
    /// The text "1" is not parsed as a number. Both defaults are tried, since a constant answer
    /// would satisfy one of them.
    /// </summary>
    [Fact]
    public void BoolHeldByAnotherTypeReadsItsDefault()
    {
        using var prefs = new MemoryPrefs();
        prefs.Store.SetString("Flag", "1");

        Assert.True(new PrefstoreBoolValue("Flag", true).GetValue());
        Assert.False(new PrefstoreBoolValue("Flag", false).GetValue());
    }

    /// <summary>Each case builds a binding under the key holding a value and gives back the change that must be refused.</summary>
    public static TheoryData<string, Func<string, Func<bool>>, string> Refusals => new()
    {
        { "add -5 to 3", IntHolding(3, v => v.AddValue(-5)), "-2" },
        { "set -1", IntHolding(3, v => v.SetValue(-1)), "-1" },
        { "add past the int range", IntHolding(3, v => v.AddValue(int.MaxValue)), "-2147483646" },
        { "set -0.5", FloatHolding(3f, v => v.SetValue(-0.5f)), "-0.5" },
        { "set NaN", FloatHolding(3f, v => v.SetValue(float.NaN)), "NaN" },
        { "set -infinity", FloatHolding(3f, v => v.SetValue(float.NegativeInfinity)), "-Infinity" },
    };

    /// <summary>
    /// The logged value is the result that was refused, not the argument: 3 - 5 shows -2. Adding
    /// int.MaxValue to 3 wraps to -2147483646, so an overflow is caught by the same sign check. NaN
    /// is refused too, although it is not less than zero.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void NegativeValueIsRefusedLoggedAndChangesNothing(string name, Func<string, Func<bool>> prepare, string shownValue)
    {
        using var prefs = new MemoryPrefs();
        // The case name makes the key distinct, and the log is filtered by that key.
        string key = "Refusal " + name;
        using var log = prefs.LogMentioning(key);
        // Building the binding stores its starting value of 3, so the counts are taken only after
        // this call.
        var refusedChange = prepare(key);
        int writes = prefs.Store.WriteCount;
        int saves = prefs.Store.SaveCount;

        Assert.False(refusedChange());

        var (message, type) = Assert.Single(log.Entries);
        Assert.Equal(LogType.Error, type);
        Assert.Equal("Attempt to set negative value | Key: " + key + " | Value: " + shownValue, message);
        Assert.Equal(writes, prefs.Store.WriteCount);
        Assert.Equal(saves, prefs.Store.SaveCount);
    }

    [Fact]
    public void RefusedAddLeavesTheHeldValueAndRaisesNothing()
    {
        using var prefs = new MemoryPrefs();
        using var log = prefs.LogMentioning("Gems");
        var gems = Held("Gems", 3);
        var changes = new List<int>();
        // Subscribed after Held has stored the 3, which would otherwise be recorded as a change.
        gems.OnChange += changes.Add;

        Assert.False(gems.AddValue(-5));

        Assert.Equal(3, gems.GetValue());
        Assert.Equal(3, prefs.Store.GetInt("Gems"));
        // The held copy, the store and a binding built afresh must agree, because a refusal that
        // came too late could leave one of them changed.
        Assert.Equal(3, new PrefstoreNonNegativeIntValue("Gems").GetValue());
        Assert.Empty(changes);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void RefusalHoldsAlsoWhenCalledThroughTheGenericValue()
    {
        using var prefs = new MemoryPrefs();
        using var log = prefs.LogMentioning("Gems");
        // The base type is the point of this test: a SetValue that only hid the base method would
        // be bypassed here, and -1 would be stored.
        PersistentValue<int> gems = Held("Gems", 3);

        Assert.False(gems.SetValue(-1));

        Assert.Equal(3, gems.GetValue());
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// Zero is the lowest accepted result, reached by 3 - 3. In the last row the binding starts at
    /// its default of 0, so setting that up writes nothing and the add makes the first entry.
    /// </summary>
    [Theory]
    [InlineData(3, -3, 0)]
    [InlineData(3, 4, 7)]
    [InlineData(0, 2, 2)]
    public void AddDownToZeroOrUpIsAccepted(int held, int delta, int expected)
    {
        using var prefs = new MemoryPrefs();
        using var log = prefs.LogMentioning("Gems");
        var gems = Held("Gems", held);

        Assert.True(gems.AddValue(delta));

        Assert.Equal(expected, gems.GetValue());
        Assert.Equal(expected, prefs.Store.GetInt("Gems", -1));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void NonNegativeFloatAcceptsZero()
    {
        using var prefs = new MemoryPrefs();
        // Starting at 1 makes the later zero a real change. On a fresh binding zero equals the
        // default and would not be written.
        var value = HeldFloat("Volume", 1f);

        Assert.True(value.SetValue(0f));

        Assert.Equal(0f, prefs.Store.GetFloat("Volume", -1f));
    }

    /// <summary>
    /// Works in two stages because the table is built before the test has a store. The outer
    /// function makes the binding once the key and store are there, and the inner one runs the
    /// change after the test has taken its counts.
    /// </summary>
    private static Func<string, Func<bool>> IntHolding(int value, Func<PrefstoreNonNegativeIntValue, bool> change) =>
        key =>
        {
            var binding = Held(key, value);
            return () => change(binding);
        };

    /// <summary>
    /// Float counterpart of IntHolding, with the same two stages.
    /// </summary>
    private static Func<string, Func<bool>> FloatHolding(float value, Func<PrefstoreNonNegativeFloatValue, bool> change) =>
        key =>
        {
            var binding = HeldFloat(key, value);
            return () => change(binding);
        };

    /// <summary>
    /// Sets up through the binding itself, so the value must not be negative: it would be refused,
    /// and the result of SetValue is not looked at. A value of 0 leaves the store without an entry.
    /// </summary>
    private static PrefstoreNonNegativeIntValue Held(string key, int value)
    {
        var binding = new PrefstoreNonNegativeIntValue(key);
        binding.SetValue(value);
        return binding;
    }

    /// <summary>
    /// Takes the same care as Held: only a non-negative value arrives, and 0 is not written.
    /// </summary>
    private static PrefstoreNonNegativeFloatValue HeldFloat(string key, float value)
    {
        var binding = new PrefstoreNonNegativeFloatValue(key);
        binding.SetValue(value);
        return binding;
    }
}
