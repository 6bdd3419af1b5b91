using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A sprite drawn from pixels, filling the unit square centred on its origin. The image may be made
/// on first use (a generated texture costs nothing in runs that never draw).
/// </summary>
public sealed class TextureSprite : Sprite
{
    private readonly Lazy<ImageData> _image;

    public TextureSprite(string name, ImageData image)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(image);
        _image = new Lazy<ImageData>(image);
    }

    /// <param name="name">The sprite's name.</param>
    /// <param name="makeImage">Makes the image the first time the sprite is drawn or asked for it.</param>
    public TextureSprite(string name, Func<ImageData> makeImage)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(makeImage);
        _image = new Lazy<ImageData>(makeImage);
    }

    public ImageData Image => _image.Value;

    /// <summary>Whether the image has been made yet.</summary>
    public bool HasImage => _image.IsValueCreated;

    public override void Draw(DrawContext ctx, Matrix3x2 toScreen, Color tint, float flash) =>
        Draw(ctx, toScreen, tint, flash, Vector2.Zero);

    public override void Draw(DrawContext ctx, Matrix3x2 toScreen, Color tint, float flash, Vector2 textureOffset)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        Span<Vector2> quad =
        [
            Vector2.Transform(new Vector2(-0.5f, 0.5f), toScreen),
            Vector2.Transform(new Vector2(0.5f, 0.5f), toScreen),
            Vector2.Transform(new Vector2(0.5f, -0.5f), toScreen),
            Vector2.Transform(new Vector2(-0.5f, -0.5f), toScreen),
        ];

        // image rows run down while the offset's y runs up
        var uv = new Vector2(textureOffset.X, -textureOffset.Y);
        ctx.Graphics.Texture(Image, quad, uv, DrawContext.Shade(Color.White, tint, flash));
    }
}
