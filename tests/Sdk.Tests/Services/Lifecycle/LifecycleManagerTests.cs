/*
 * Checks that LifecycleManager disposes its entries in the order they were added and drops them
 * afterwards, that a failure interrupts this, and that destroying the SDK's host triggers it.
 * Small Entry objects write their names into a shared list, which shows the order and the number
 * of disposals.
 */
using Services.Lifecycle;

namespace Sdk.Tests.Services.Lifecycle;

public sealed class LifecycleManagerTests
{
    private sealed class Entry(string name, List<string> disposed, bool throws = false) : IDisposable
    {
        public void Dispose()
        {
            // Noted before the throw, so a failed disposal still counts as attempted.
            disposed.Add(name);
            if (throws)
            {
                throw new InvalidOperationException(name + " broke");
            }
        }
    }

    [Fact]
    public void EntriesAreDisposedInOrderAndForgotten()
    {
        var disposed = new List<string>();
        var manager = new LifecycleManager();
        manager.AddDisposable(new Entry("a", disposed));
        manager.AddDisposable(new Entry("b", disposed));
        manager.Dispose();
        // The second call finds an empty list; without that, "a" and "b" would be recorded twice.
        manager.Dispose();
        Assert.Equal(["a", "b"], disposed);
        Assert.Equal(0, manager.Count);
    }

    [Fact]
    public void AFailingDisposalStopsThereAndKeepsTheList()
    {
        var disposed = new List<string>();
        var manager = new LifecycleManager();
        manager.AddDisposable(new Entry("a", disposed, throws: true));
        manager.AddDisposable(new Entry("b", disposed));
        // The exception reaches the caller and "b" is never disposed. Even "a" stays in the list,
        // hence the count of 2.
        Assert.Equal("a broke", Assert.Throws<InvalidOperationException>(manager.Dispose).Message);
        Assert.Equal(["a"], disposed);
        Assert.Equal(2, manager.Count);
    }

    [Fact]
    public void DestroyingTheHostDisposesTheManager()
    {
        using var game = new SdkHarness();
        game.StartSdk();
        var disposed = new List<string>();
        Quillon.LifecycleManager.AddDisposable(new Entry("sdk", disposed));
        Engine.Objects.EngineObject.Destroy(game.Host!.GameObject);
        // The assertions come after a frame has run, which gives the destruction time to take
        // effect.
        game.Step();
        Assert.Equal(["sdk"], disposed);
        Assert.False(Quillon.Initialized);
        Assert.Throws<InvalidOperationException>(() => Quillon.Instance);
    }
}
