using Engine.Rendering;

namespace Game;

/// <summary>A palette holder of sprites; only handed out.</summary>
public sealed class ColorsManager
{
    public List<Sprite> VeggieSprites { get; } = [];

    public Sprite? ObtainJellyTargetSprite(int color) => color >= 0 && color < VeggieSprites.Count ? VeggieSprites[color] : null;

    public object? ObtainJellyMergeParticleMaterials(int color) => null;
}
