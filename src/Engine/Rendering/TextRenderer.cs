using System.Numerics;

namespace Engine.Rendering;

/// <summary>Text in the world, centred (or aligned) on its object's position.</summary>
public sealed class TextRenderer : Renderer
{
    public string Text { get; set; } = string.Empty;

    /// <summary>Height of a line in world units.</summary>
    public float FontSize { get; set; } = 0.5f;

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Optional dark outline drawn behind the text (alpha 0: none).</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    protected internal override void Draw(DrawContext ctx)
    {
        if (Text.Length == 0 || Color.A <= 0f)
        {
            return;
        }

        var pos = Vector2.Transform(new Vector2(Transform.Position.X, Transform.Position.Y), ctx.WorldToScreen);
        float size = FontSize * ctx.PixelsPerUnit * Transform.LossyScale.Y;
        if (size < 1f)
        {
            return;
        }

        var top = pos - new Vector2(0f, size / 2f);
        if (OutlineColor.A > 0f)
        {
            float o = MathF.Max(1f, size / 16f);
            var oc = OutlineColor with { A = OutlineColor.A * Color.A };
            ctx.Graphics.Text(Text, top + new Vector2(o, o), size, oc, Align);
        }

        ctx.Graphics.Text(Text, top, size, Color, Align);
    }
}
