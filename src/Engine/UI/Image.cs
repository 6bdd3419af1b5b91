using Engine.Rendering;

namespace Engine.UI;

/// <summary>How an image's fill amount cuts it.</summary>
public enum FillMethod
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Radial360 = 3,
}

/// <summary>A filled (optionally rounded) rectangle, or a sprite, over its rectangle; can be partly filled.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public float CornerRadius { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>0 to 1; how much of the image shows (left to right, bottom to top, or round from the top).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Outline drawn round the rectangle (alpha 0: none).</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    public float OutlineWidth { get; set; } = 4f;

    /// <summary>The white flash amount, as for sprites.</summary>
    public float Flash { get; set; }

    protected internal override void Draw(UiDrawContext ui)
    {
        var r = RectTransform.Rect;
        if (FillMethod is FillMethod.Horizontal)
        {
            r = r with { Width = r.Width * _fillAmount };
        }
        else if (FillMethod is FillMethod.Vertical)
        {
            r = r with { Height = r.Height * _fillAmount };
        }

        if (FillMethod is FillMethod.Radial360)
        {
            float radius = MathF.Min(r.Width, r.Height) / 2f;
            ui.Ring(r.Center, 0f, radius, 90f - (360f * _fillAmount), 90f, Color);
            return;
        }

        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        if (Sprite is not null)
        {
            ui.Sprite(Sprite, r, Color, Flash);
        }
        else
        {
            ui.FillRect(r, DrawContext.Shade(Color, Color.White, Flash), CornerRadius);
        }

        if (OutlineColor.A > 0f)
        {
            ui.StrokeRect(RectTransform.Rect, OutlineColor, OutlineWidth, CornerRadius);
        }
    }
}
