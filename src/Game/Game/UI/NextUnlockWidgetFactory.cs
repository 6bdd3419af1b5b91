/*
 * Assembles the next-unlock widget as a node tree under a host: an outlined face that doubles as
 * the button, a round icon backing, the icon, a question mark and a caption. Every size derives
 * from the host's size, read once during Build, so a later resize does not rescale fonts or icon.
 * The finished parts are then assigned to a NextUnlockWidget, whose Show fills in picture and
 * text.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;
using Game.Board2;

namespace Game.UI;

/// <summary>Builds the win screen's next-unlock teaser, wired to the item information panel.</summary>
public sealed class NextUnlockWidgetFactory
{
    /// <summary>
    /// Stands in when the host has no RectTransform or a side that is zero or negative, which would
    /// collapse the contents.
    /// </summary>
    private static readonly Vector2 DefaultSize = new(320f, 360f);

    public NextUnlockWidgetFactory(ItemInfoPanel? infoPanel) => InfoPanel = infoPanel;

    public ItemInfoPanel? InfoPanel { get; }

    /// <summary>The board whose shop templates the widgets search, handed over by the scene.</summary>
    public CellsManager? Board { get; set; }

    /// <summary>
    /// The widget, filling <paramref name="parent"/> (a host with a fixed size; its contents scale to
    /// it), active until it is shown.
    /// </summary>
    public NextUnlockWidget Build(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var hostSize = parent.GameObject.GetComponent<RectTransform>()?.SizeDelta ?? DefaultSize;
        if (hostSize.X <= 0f || hostSize.Y <= 0f)
        {
            hostSize = DefaultSize;
        }

        // The shorter side drives corner radius and font size: a 320 by 360 host gives 320, hence
        // a radius of 32 and text of 38.4.
        float unit = MathF.Min(hostSize.X, hostSize.Y);
        var node = UiKit.Fill(parent, "NextUnlock");
        var face = UiKit.Box(node, Palette.PanelInner, unit * 0.1f);
        face.OutlineColor = Palette.PanelEdge;
        face.OutlineWidth = 5f;
        var button = node.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;

        var iconCentre = new Vector2(0f, hostSize.Y * 0.1f);
        // The tighter limit wins, keeping the icon square: for 320 by 360, min(230.4, 223.2) =
        // 223.2.
        float iconSize = MathF.Min(hostSize.X * 0.72f, hostSize.Y * 0.62f);
        var back = UiKit.Node(node.Transform, "IconBack", new Vector2(0.5f, 0.5f), iconCentre, new Vector2(iconSize, iconSize));
        // A radius of half the side turns the square into a disc; it ignores raycasts so that taps
        // reach the button's face.
        UiKit.Box(back, Palette.PanelDark, iconSize / 2f, raycast: false);

        var iconNode = UiKit.Node(node.Transform, "Icon", new Vector2(0.5f, 0.5f), iconCentre, new Vector2(iconSize * 0.92f, iconSize * 0.92f));
        var icon = iconNode.GameObject.AddComponent<Image>();
        icon.RaycastTarget = false;

        var question = UiKit.Text(node.Transform, "Question", "?", iconSize * 0.7f, new Vector2(0.5f, 0.5f), iconCentre, new Vector2(iconSize, iconSize), Color.White);
        // Hidden until the widget's Show finds that the item is still locked.
        question.GameObject.SetActive(false);

        var text = UiKit.Text(node.Transform, "NextLevelText", string.Empty, unit * 0.12f, new Vector2(0.5f, 0f), new Vector2(0f, hostSize.Y * 0.12f), new Vector2(hostSize.X * 0.94f, hostSize.Y * 0.18f), Palette.Text);

        var widget = node.GameObject.AddComponent<NextUnlockWidget>();
        widget.Icon = icon;
        widget.Question = question.GameObject;
        widget.NextLevelText = text;
        widget.Button = button;
        widget.InfoPanel = InfoPanel;
        // Read at build time, so Board must be set before Build; setting it afterwards does not
        // reach widgets already built.
        widget.Board = Board;
        return widget;
    }
}
