using System.Numerics;
using Engine.Objects;

namespace Engine.Rendering;

/// <summary>Draws a sprite at its object's transform, scaled to <see cref="Size"/>, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Size in world units of the sprite's unit square.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public bool FlipX { get; set; }

    /// <summary>This renderer's own material ("_Amount" is the white flash).</summary>
    public Material Material { get; private set; } = new();

    protected internal override void OnCloned(Component original) => Material = ((SpriteRenderer)original).Material.Copy();

    protected internal override void Draw(DrawContext ctx)
    {
        if (Sprite is null || Color.A <= 0f)
        {
            return;
        }

        var local = Matrix3x2.CreateScale(FlipX ? -Size.X : Size.X, Size.Y);
        Sprite.Draw(ctx, local * Transform.LocalToWorld * ctx.WorldToScreen, Color, Material.Flash, Material.MainTextureOffset);
    }
}
