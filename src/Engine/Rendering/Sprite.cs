using System.Numerics;

namespace Engine.Rendering;

/// <summary>Something a sprite renderer can draw: vector art or a texture.</summary>
public abstract class Sprite
{
    protected Sprite(string name) => Name = name;

    public string Name { get; }

    /// <summary>Draws the sprite with <paramref name="toScreen"/> mapping its local units to window pixels.</summary>
    public abstract void Draw(DrawContext ctx, Matrix3x2 toScreen, Color tint, float flash);

    /// <summary>Draws the sprite with its image read from <paramref name="textureOffset"/> on (vector art has no image and ignores it).</summary>
    public virtual void Draw(DrawContext ctx, Matrix3x2 toScreen, Color tint, float flash, Vector2 textureOffset) =>
        Draw(ctx, toScreen, tint, flash);

    public override string ToString() => Name;
}
