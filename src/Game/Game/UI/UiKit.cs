using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// Builders for the game's UI pieces in one consistent look: rounded panels with a bright edge,
/// chunky buttons with a darker lip, labels with a soft shadow. Sizes are canvas units (1080 × 1920).
/// </summary>
public static class UiKit
{
    public const float Corner = 36f;

    /// <summary>A UI object with a rect transform, as a child of <paramref name="parent"/>.</summary>
    public static RectTransform Node(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>A node anchored at a point of its parent, centred there with an offset.</summary>
    public static RectTransform Node(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size) =>
        Node(parent, name).PlaceCentered(anchor, offset, size);

    /// <summary>A node that covers its whole parent.</summary>
    public static RectTransform Fill(Transform parent, string name) => Node(parent, name).Stretch();

    public static Image Box(RectTransform node, Color color, float corner = Corner, bool raycast = true)
    {
        var image = node.GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = corner;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A panel: a dark rounded box with a bright outline.</summary>
    public static Image Panel(RectTransform node, Color? fill = null)
    {
        var image = Box(node, fill ?? Palette.PanelDark);
        image.OutlineColor = Palette.PanelEdge;
        image.OutlineWidth = 6f;
        return image;
    }

    public static Label Text(RectTransform node, string text, float size, Color? color = null, TextAlign align = TextAlign.Center)
    {
        var label = node.GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color ?? Palette.Text;
        label.Align = align;
        return label;
    }

    /// <summary>A label node anchored at a point.</summary>
    public static Label Text(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 offset, Vector2 boxSize, Color? color = null, TextAlign align = TextAlign.Center) =>
        Text(Node(parent, name, anchor, offset, boxSize), text, size, color, align);

    /// <summary>
    /// A chunky button: a rounded face over a darker lip, with a caption. Returns the button; its
    /// caption is the child label named "Caption".
    /// </summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 offset, Vector2 size, Color color, float captionSize = 64f)
    {
        var node = Node(parent, name, anchor, offset, size);
        var lip = Fill(node.Transform, "Lip");
        lip.AnchoredPosition = new Vector2(0f, -12f);
        Box(lip, Darker(color, 0.55f), Corner, raycast: false);
        var face = Box(Fill(node.Transform, "Face"), color, Corner);
        face.OutlineColor = Lighter(color, 0.35f);
        face.OutlineWidth = 5f;
        var button = node.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        if (caption.Length > 0)
        {
            Text(Fill(node.Transform, "Caption"), caption, captionSize);
        }

        return button;
    }

    /// <summary>A round icon button (settings, restart, home) with a vector glyph.</summary>
    public static Button IconButton(Transform parent, string name, Sprite glyph, Vector2 anchor, Vector2 offset, float size, Color color)
    {
        var button = Button(parent, name, string.Empty, anchor, offset, new Vector2(size, size), color);
        foreach (var image in button.GameObject.GetComponentsInChildren<Image>())
        {
            image.CornerRadius = size / 2f;
        }

        var icon = Node(button.Transform, "Glyph", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.62f, size * 0.62f));
        var img = icon.GameObject.AddComponent<Image>();
        img.Sprite = glyph;
        img.RaycastTarget = false;
        return button;
    }

    public static Color Darker(Color c, float factor) => new(c.R * factor, c.G * factor, c.B * factor, c.A);

    public static Color Lighter(Color c, float amount) =>
        new(c.R + ((1f - c.R) * amount), c.G + ((1f - c.G) * amount), c.B + ((1f - c.B) * amount), c.A);
}
