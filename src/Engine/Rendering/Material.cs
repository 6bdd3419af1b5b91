namespace Engine.Rendering;

/// <summary>Named float properties of a renderer; "_Amount" blends the drawing towards white (the hit flash).</summary>
public sealed class Material
{
    public const string FlashProperty = "_Amount";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public float GetFloat(string name) => _floats.TryGetValue(name, out float v) ? v : 0f;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public bool HasProperty(string name) => _floats.ContainsKey(name);

    /// <summary>Shortcut for the flash amount, 0 to 1.</summary>
    public float Flash
    {
        get => GetFloat(FlashProperty);
        set => SetFloat(FlashProperty, value);
    }

    public Material Copy()
    {
        var m = new Material();
        foreach (var (k, v) in _floats)
        {
            m._floats[k] = v;
        }

        return m;
    }
}
