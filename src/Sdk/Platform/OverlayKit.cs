/*
 * Builds canvas pieces in code: Node makes a child object with a RectTransform, and Box or Text
 * then adds an Image or a Label to that same object, not to a new child.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;

namespace Platform;

/// <summary>The few canvas pieces the stand-ins draw their windows with (the test ads, the consent dialog).</summary>
public static class OverlayKit
{
    public static RectTransform Node(Transform parent, string name) => new GameObject(name, parent).AddComponent<RectTransform>();

    /// <summary>
    /// Returns what PlaceCentered returns, so the placed node can go straight into Box or Text.
    /// </summary>
    public static RectTransform Node(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size) =>
        Node(parent, name).PlaceCentered(anchor, offset, size);

    public static Image Box(RectTransform node, Color color, float corner, bool raycast)
    {
        ArgumentNullException.ThrowIfNull(node);
        var image = node.GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = corner;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>
    /// Unlike Box, this leaves RaycastTarget alone, so the label keeps its default there.
    /// </summary>
    public static Label Text(RectTransform node, string text, float size, Color color, TextAlign align = TextAlign.Center)
    {
        ArgumentNullException.ThrowIfNull(node);
        var label = node.GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Align = align;
        return label;
    }
}
