using Core.Prefs;
using Engine.Storage;

namespace Game.Tests.Core.Prefs;

/// <summary>One typed binding in the table of <see cref="PersistentValueTests"/>.</summary>
public abstract class ValueCase
{
    protected ValueCase(string name) => Name = name;

    public string Name { get; }

    /// <summary>Setting the held value again writes nothing, flushes nothing and raises nothing.</summary>
    public abstract void EqualSetWritesNothing(MemoryPreferenceStore store, string key);

    /// <summary>Setting another value writes once, flushes once, raises once, and is read back after a restart.</summary>
    public abstract void DifferentSetWritesOnceFlushesOnceRaisesOnce(MemoryPreferenceStore store, string key);

    /// <summary>Delete goes back to the default and leaves the store without the key, raising nothing.</summary>
    public abstract void DeleteForgetsTheValue(MemoryPreferenceStore store, string key);

    /// <summary>A change made to the store directly is seen only after RefreshValue.</summary>
    public abstract void StoreChangeIsSeenAfterRefresh(MemoryPreferenceStore store, string key);

    public override string ToString() => Name;
}

/// <param name="name"></param>
/// <param name="create">Builds the binding under a key (the binding reads the store as it is built).</param>
/// <param name="defaultValue">The default the binding is built with.</param>
/// <param name="other">A value different from the default.</param>
/// <param name="writeDirectly">Writes a value to the store the way the binding would, without the binding.</param>
/// <param name="assertStored">Checks the store entry the binding wrote for a value.</param>
public sealed class ValueCase<T>(
    string name,
    Func<string, PersistentValue<T>> create,
    T defaultValue,
    T other,
    Action<IPreferenceStore, string, T> writeDirectly,
    Action<IPreferenceStore, string, T> assertStored) : ValueCase(name)
{
    public override void EqualSetWritesNothing(MemoryPreferenceStore store, string key)
    {
        var value = create(key);
        var changes = Record(value);
        Assert.True(value.SetValue(other));
        int writes = store.WriteCount;
        int saves = store.SaveCount;

        Assert.True(value.SetValue(other));
        Assert.True(create(key).SetValue(other)); // a fresh object holding the stored value

        Assert.Equal(writes, store.WriteCount);
        Assert.Equal(saves, store.SaveCount);
        Assert.Equal([other], changes);

        var fresh = create(key + "-fresh");
        Assert.True(fresh.SetValue(defaultValue));
        Assert.Equal(writes, store.WriteCount);
        Assert.False(fresh.HasValue());
    }

    public override void DifferentSetWritesOnceFlushesOnceRaisesOnce(MemoryPreferenceStore store, string key)
    {
        var value = create(key);
        var changes = Record(value);
        Assert.Equal(defaultValue, value.GetValue());
        Assert.False(value.HasValue());

        Assert.True(value.SetValue(other));

        Assert.Equal(1, store.WriteCount);
        Assert.Equal(1, store.SaveCount);
        Assert.Equal([other], changes);
        Assert.Equal(other, value.GetValue());
        Assert.True(value.HasValue());
        assertStored(store, key, other);
        Assert.Equal(other, create(key).GetValue());
    }

    public override void DeleteForgetsTheValue(MemoryPreferenceStore store, string key)
    {
        var value = create(key);
        value.SetValue(other);
        var changes = Record(value);

        value.Delete();

        Assert.Equal(defaultValue, value.GetValue());
        Assert.False(value.HasValue());
        Assert.False(store.HasKey(key));
        Assert.Empty(changes);
        Assert.Equal(defaultValue, create(key).GetValue());
    }

    public override void StoreChangeIsSeenAfterRefresh(MemoryPreferenceStore store, string key)
    {
        var value = create(key);
        int saves = store.SaveCount;

        writeDirectly(store, key, other);

        Assert.Equal(defaultValue, value.GetValue());
        Assert.Equal(other, value.RefreshValue());
        Assert.Equal(other, value.GetValue());
        Assert.Equal(saves, store.SaveCount);
    }

    private static List<T> Record(PersistentValue<T> value)
    {
        var changes = new List<T>();
        value.OnChange += changes.Add;
        return changes;
    }
}
