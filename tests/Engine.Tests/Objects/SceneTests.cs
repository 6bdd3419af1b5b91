/*
 * Checks scene loading: a reload throws away what the scene's builder made and runs the builder
 * again, while objects marked with DontDestroyOnLoad survive. Marker components record whether
 * OnDestroy reached them.
 */
using Engine.Objects;
using Starhive.Testing;

namespace Engine.Tests.Objects;

public sealed class SceneTests
{
    private sealed class Marker : Behaviour
    {
        public bool Destroyed { get; private set; }

        protected internal override void OnDestroy() => Destroyed = true;
    }

    [Fact]
    public void ReloadDiscardsSceneObjectsButKeepsTheOnesKeptAlive()
    {
        using var t = new TestEngine();
        int builds = 0;
        var made = new List<Marker>();
        // The builder runs on every load, so made[0] belongs to the first load and made[1] to the
        // reload.
        t.Engine.Scenes.Register(0, "Game", _ =>
        {
            builds++;
            made.Add(new GameObject("scene object " + builds).AddComponent<Marker>());
        });
        // Unlike Load, this runs the builder before returning; the lines below need its result.
        t.Engine.Scenes.LoadNow(0);
        var keeper = new GameObject("sdk host").AddComponent<Marker>();
        EngineObject.DontDestroyOnLoad(keeper.GameObject);
        var firstScene = t.Engine.Scenes.ActiveScene;

        t.Step();
        t.Engine.Scenes.Load(0);
        Assert.False(made[0].Destroyed); // the load waits for the end of the frame
        t.Step();

        Assert.Equal(2, builds);
        Assert.True(made[0].Destroyed);
        Assert.False(made[1].Destroyed);
        Assert.False(keeper.Destroyed);
        // Reloading the same index gives a new scene object, so a held reference to the old one is
        // no longer the active scene.
        Assert.NotSame(firstScene, t.Engine.Scenes.ActiveScene);
        Assert.Equal(0, t.Engine.Scenes.ActiveScene.Index);
        Assert.Contains(keeper.GameObject, t.Engine.Objects.Objects);
        Assert.DoesNotContain(made[0].GameObject, t.Engine.Objects.Objects);
    }

    [Fact]
    public void LoadingAnUnknownSceneIsAClearError()
    {
        using var t = new TestEngine();
        // The error comes from the Load call itself, with no step needed.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => t.Engine.Scenes.Load(7));
        Assert.Contains("No scene is registered", ex.Message, StringComparison.Ordinal);
    }
}
