/*
 * Checks that GameObjectPool hands a returned copy out again, reset, and refuses to take it back
 * twice. Spawn takes a template, as a component or a GameObject, and free copies are counted per
 * template. Despawn is static and gets only the object, so it must tell pooled copies from others
 * itself.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Pooling;
using Starhive.Testing;

namespace Engine.Tests.Pooling;

public sealed class GameObjectPoolTests
{
    private sealed class Shot : Behaviour, IPoolReset
    {
        public int Damage { get; set; }

        public int Hits { get; set; }

        /// <summary>
        /// Damage comes back from the template while Hits simply restarts, so a copy changed to 99
        /// and 5 returns as 3 and 0.
        /// </summary>
        public void ResetFrom(Component template)
        {
            Damage = ((Shot)template).Damage;
            Hits = 0;
        }
    }

    [Fact]
    public void ACopyComesBackOutResetAndTheSameCopyIsNotHandedOutTwice()
    {
        using var engine = new TestEngine();
        var template = new GameObject("Shot");
        template.SetActive(false);
        template.AddComponent<Shot>().Damage = 3;
        var pool = new GameObjectPool();

        var first = pool.Spawn(template.GetComponent<Shot>()!, new Vector3(1f, 2f, 0f), null);
        first.Hits = 5;
        first.Damage = 99;
        GameObjectPool.Despawn(first.GameObject);
        Assert.False(first.GameObject.ActiveSelf);
        Assert.Equal(1, pool.FreeCount(template));

        var again = pool.Spawn(template.GetComponent<Shot>()!, new Vector3(4f, 5f, 0f), null);
        Assert.Same(first, again);
        Assert.True(again.GameObject.ActiveSelf);
        Assert.Equal((3, 0), (again.Damage, again.Hits));
        Assert.Equal(new Vector3(4f, 5f, 0f), again.Transform.Position);
        Assert.Equal(1, pool.Created);

        // two owners letting go of one copy would later hand it to two new owners at once
        GameObjectPool.Despawn(again.GameObject);
        var ex = Assert.Throws<InvalidOperationException>(() => GameObjectPool.Despawn(again.GameObject));
        Assert.Contains("Shot", ex.Message, StringComparison.Ordinal);
        // The refused call must not have added a second entry, so of the next two spawns only one
        // can reuse the copy.
        Assert.Equal(1, pool.FreeCount(template));
        var one = pool.Spawn(template, Vector3.Zero, null);
        var two = pool.Spawn(template, Vector3.Zero, null);
        Assert.NotSame(one, two);
    }

    [Fact]
    public void AnObjectNoPoolMadeIsDestroyed()
    {
        using var engine = new TestEngine();
        var loose = new GameObject("Loose");
        GameObjectPool.Despawn(loose);
        engine.Step();
        Assert.True(loose.IsDestroyed);
    }
}
