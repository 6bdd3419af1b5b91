using Engine;
using Engine.Objects;
using Engine.Storage;
using Platform;
using Platform.Mediation;

namespace Bot.Tests;

/// <summary>
/// An engine of its own, made current on the calling thread, with a temporary data directory, for
/// a game started through the loader and the SDK; disposing it destroys the scene, closes the
/// SDK's writer and the test ad network, and removes the folder.
/// </summary>
public sealed class LaunchedEngine : IDisposable
{
    public LaunchedEngine(string name, int seed)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "starhive-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        Engine = new EngineContext(new EngineOptions { Seed = seed, DataDirectory = DataDirectory });
        Engine.MakeCurrent();
    }

    public EngineContext Engine { get; }

    public string DataDirectory { get; }

    public void Dispose()
    {
        Engine.MakeCurrent();
        foreach (var root in Engine.Objects.Objects.Where(o => o.Transform.Parent is null).ToList())
        {
            EngineObject.Destroy(root);
        }

        Engine.Frame(0f);
        (QuillonPlatform.Current.MediationIfMade as TestAdNetwork)?.Dispose();
        QuillonPlatform.Current.Writer.Dispose();
        Data.GameData.ResetInstance();
        Prefs.Store = null;
        EngineContext.ClearCurrent();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // left for the system's temporary files cleaning
        }
    }
}
