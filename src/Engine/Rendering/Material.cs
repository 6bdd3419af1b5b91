using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Named float properties of a renderer ("_Amount" blends the drawing towards white: the hit flash)
/// and the offset of its main texture.
/// </summary>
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

    /// <summary>
    /// Where a textured sprite starts reading its image, in image sizes (y up); the image repeats,
    /// so an offset growing in y scrolls the picture down through the sprite.
    /// </summary>
    public Vector2 MainTextureOffset { get; set; }

    public Material Copy()
    {
        var m = new Material { MainTextureOffset = MainTextureOffset };
        foreach (var (k, v) in _floats)
        {
            m._floats[k] = v;
        }

        return m;
    }
}
