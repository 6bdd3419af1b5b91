/*
 * Draws text, split at newlines, inside the rectangle set by the last layout. UiSystem sets scale,
 * matrix and alpha on the context before calling Draw, which picks one size for all lines, places
 * the block, then writes it top down. Nothing is cached between draws.
 */
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Vertical placement of a label's text in its rectangle.</summary>
public enum VerticalAlign
{
    Top = 0,
    Middle = 1,
    Bottom = 2,
}

/// <summary>Text inside its rectangle; shrinks to fit the width when <see cref="AutoShrink"/> is set.</summary>
public sealed class Label : Graphic
{
    /// <summary>
    /// Hit tests skip the label, so a press reaches the graphic behind it.
    /// </summary>
    public Label() => RaycastTarget = false;

    public string Text { get; set; } = string.Empty;

    /// <summary>Line height in canvas units.</summary>
    public float FontSize { get; set; } = 60f;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;

    public bool AutoShrink { get; set; } = true;

    /// <summary>Shadow colour drawn a little below the text (alpha 0: none).</summary>
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.45f);

    protected internal override void Draw(UiDrawContext ui)
    {
        if (Text.Length == 0)
        {
            return;
        }

        var r = RectTransform.Rect;
        string[] lines = Text.Split('\n');
        float size = FontSize;
        if (AutoShrink && r.Width > 0f)
        {
            float widest = 0f;
            foreach (var line in lines)
            {
                widest = MathF.Max(widest, ui.Measure(line, size).X);
            }

            if (widest > r.Width)
            {
                // One ratio from the widest line keeps all lines equal: 500 units wide in a 400
                // rectangle turns size 60 into 48. Height is not checked, so many lines can
                // overflow vertically.
                size *= r.Width / widest;
            }
        }

        float lineHeight = size * 1.15f;
        float total = lineHeight * lines.Length;
        float top = VerticalAlign switch
        {
            VerticalAlign.Top => r.Y + r.Height,
            VerticalAlign.Bottom => r.Y + total,
            _ => r.Y + (r.Height / 2f) + (total / 2f),
        };
        float x = Align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width,
            _ => r.X + (r.Width / 2f),
        };
        for (int i = 0; i < lines.Length; i++)
        {
            // Canvas y points up, so later lines subtract. Half the spare leading goes above each
            // line: 4.5 of 69 at size 60.
            float y = top - (i * lineHeight) - ((lineHeight - size) / 2f);
            if (ShadowColor.A > 0f)
            {
                // Multiplying by the text's alpha makes the shadow fade with it.
                ui.Text(lines[i], x, y - (size * 0.06f), size, ShadowColor with { A = ShadowColor.A * Color.A }, Align);
            }

            ui.Text(lines[i], x, y, size, Color, Align);
        }
    }
}
