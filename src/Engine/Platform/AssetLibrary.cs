using System.Reflection;

namespace Engine.Platform;

/// <summary>
/// Packaged text assets: resources embedded in the game's assemblies under relative paths
/// ("Levels/Level01.txt"), looked up by path.
/// </summary>
public sealed class AssetLibrary
{
    private readonly List<Assembly> _assemblies = [];
    private readonly Dictionary<string, TextAsset> _overrides = new(StringComparer.Ordinal);

    public void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (!_assemblies.Contains(assembly))
        {
            _assemblies.Add(assembly);
        }
    }

    /// <summary>Adds or replaces an asset in memory (tests, tools).</summary>
    public void Add(string path, string text) => _overrides[path] = new TextAsset(NameOf(path), text, path);

    public bool Exists(string path) => _overrides.ContainsKey(path) || FindAssembly(path) is not null;

    /// <summary>The asset at a path; a clear error naming the path when it is not packaged.</summary>
    public TextAsset LoadText(string path)
    {
        return TryLoadText(path) ?? throw new FileNotFoundException($"No packaged asset '{path}'.", path);
    }

    public TextAsset? TryLoadText(string path)
    {
        if (_overrides.TryGetValue(path, out var asset))
        {
            return asset;
        }

        var assembly = FindAssembly(path);
        if (assembly is null)
        {
            return null;
        }

        using var stream = assembly.GetManifestResourceStream(path)!;
        using var reader = new StreamReader(stream);
        return new TextAsset(NameOf(path), reader.ReadToEnd(), path);
    }

    /// <summary>Paths of every packaged asset under a folder ("Levels/"), sorted.</summary>
    public IReadOnlyList<string> List(string folder)
    {
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var a in _assemblies)
        {
            foreach (var name in a.GetManifestResourceNames())
            {
                if (name.StartsWith(folder, StringComparison.Ordinal))
                {
                    paths.Add(name);
                }
            }
        }

        foreach (var key in _overrides.Keys)
        {
            if (key.StartsWith(folder, StringComparison.Ordinal))
            {
                paths.Add(key);
            }
        }

        return [.. paths];
    }

    private Assembly? FindAssembly(string path)
    {
        foreach (var a in _assemblies)
        {
            if (a.GetManifestResourceInfo(path) is not null)
            {
                return a;
            }
        }

        return null;
    }

    private static string NameOf(string path) => System.IO.Path.GetFileNameWithoutExtension(path);
}
