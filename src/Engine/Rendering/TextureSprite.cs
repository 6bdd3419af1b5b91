using System.Numerics;

namespace Engine.Rendering;

/// <summary>A sprite drawn from pixels, filling the unit square centred on its origin.</summary>
public sealed class TextureSprite : Sprite
{
    public TextureSprite(string name, ImageData image)
        : base(name) => Image = image;

    public ImageData Image { get; }

    public override void Draw(DrawContext ctx, Matrix3x2 toScreen, Color tint, float flash)
    {
        Span<Vector2> quad =
        [
            Vector2.Transform(new Vector2(-0.5f, 0.5f), toScreen),
            Vector2.Transform(new Vector2(0.5f, 0.5f), toScreen),
            Vector2.Transform(new Vector2(0.5f, -0.5f), toScreen),
            Vector2.Transform(new Vector2(-0.5f, -0.5f), toScreen),
        ];
        ctx.Graphics.Texture(Image, quad, DrawContext.Shade(Color.White, tint, flash));
    }
}
