using Engine.Platform;

namespace Engine.Objects;

/// <summary>
/// Scenes are code: each index has a builder that makes the scene's objects. A load requested during
/// a frame happens at the end of it: every object of the current scene is destroyed (objects kept
/// alive with DontDestroyOnLoad stay), then the builder runs with Awake deferred until it returns.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineContext _context;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> _builders = [];
    private int? _pendingLoad;

    internal SceneManager(EngineContext context) => _context = context;

    public Scene ActiveScene => _context.Objects.ActiveScene;

    /// <summary>Raised after a scene has been built and its objects awoken.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(int index, string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _builders[index] = (name, build);
    }

    public bool IsRegistered(int index) => _builders.ContainsKey(index);

    /// <summary>Asks for a scene load at the end of the current frame.</summary>
    public void Load(int index)
    {
        if (!_builders.ContainsKey(index))
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "No scene is registered with this index.");
        }

        _pendingLoad = index;
    }

    /// <summary>Loads a scene now (used before the first frame and by tests).</summary>
    public void LoadNow(int index)
    {
        _pendingLoad = null;
        if (!_builders.TryGetValue(index, out var entry))
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "No scene is registered with this index.");
        }

        var registry = _context.Objects;
        var old = registry.ActiveScene;
        foreach (var obj in registry.Objects.ToArray())
        {
            if (obj.Scene == old && obj.Transform.Parent is null)
            {
                registry.DestroyNow(obj);
            }
        }

        _context.Tweens.KillDestroyedTargets();
        registry.FlushDestroyed();

        var scene = new Scene(index, entry.Name);
        registry.ActiveScene = scene;
        using (registry.Batch())
        {
            try
            {
                entry.Build(scene);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                throw;
            }
        }

        SceneLoaded?.Invoke(scene);
    }

    internal void ProcessPendingLoad()
    {
        if (_pendingLoad is int index)
        {
            LoadNow(index);
        }
    }
}
