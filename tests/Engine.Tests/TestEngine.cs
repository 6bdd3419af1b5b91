namespace Engine.Tests;

/// <summary>A fresh engine made current on the test's thread, stepped on the fixed 1/60 s clock.</summary>
internal sealed class TestEngine : IDisposable
{
    public const float Frame60 = 1f / 60f;

    public TestEngine(int seed = 1)
    {
        Context = new EngineContext(new EngineOptions { Seed = seed, DataDirectory = Path.Combine(Path.GetTempPath(), "starhive-tests") });
        Context.MakeCurrent();
    }

    public EngineContext Context { get; }

    public void Step(int frames = 1, float delta = Frame60)
    {
        for (int i = 0; i < frames; i++)
        {
            Context.Frame(delta);
        }
    }

    public void Dispose() => EngineContext.ClearCurrent();
}
