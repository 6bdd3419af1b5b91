using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;
using Game.UI;
using Services;

namespace Scenes;

/// <summary>
/// Builds the testers' debug panel on a canvas of its own above the game's UI (and its fade): the
/// "DBG" button under the coins, the debug HUD in the lower left, and the card with the tab and
/// row templates, the key/value lines and the number pad. Off debug devices it starts hidden.
/// </summary>
public static class DebugPanelBuilder
{
    /// <summary>Draws above the game's canvas.</summary>
    public const int CanvasOrder = 50;

    public const float CardWidth = 980f;
    public const float CardHeight = 1460f;
    /// <summary>
    /// Rows are 100 narrower than the card, which leaves 50 on each side when centred: (980 - 880)
    /// / 2.
    /// </summary>
    public const float RowWidth = 880f;
    public const float RowHeight = 92f;

    public static readonly Color DebugColor = Color.FromHex("#8A4DFF");

    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 BottomLeft = new(0f, 0f);
    private static readonly Vector2 TopCentre = new(0.5f, 1f);
    private static readonly Vector2 BottomCentre = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);

    private static readonly string[] KeyCaptions = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "0", "-", DebugKeypad.DeleteKey];

    public static DebugPanel Build(Transform uiRoot)
    {
        ArgumentNullException.ThrowIfNull(uiRoot);
        var root = new GameObject("DebugPanel", uiRoot);
        root.AddComponent<Canvas>().SortOrder = CanvasOrder;
        var panel = root.AddComponent<DebugPanel>();
        var safe = UiKit.Fill(root.Transform, "SafeArea");
        safe.GameObject.AddComponent<SafeArea>();
        var area = safe.Transform;

        // the opening button sits in the right column between the coins and the tutorial's caption,
        // clear of the gems badge and its upgrade levels on the left
        panel.BtnToggle = UiKit.Button(area, "BtnDebug", "DBG", TopRight, new Vector2(-100f, -290f), new Vector2(120f, 60f), DebugColor, 38f);

        // the debug HUD keeps to the lower left, over the upgrade panel and clear of the tutorial's caption
        panel.TxtLevel = UiKit.Text(area, "TxtLevel", "Level 1", 40f, BottomLeft, new Vector2(190f, 504f), new Vector2(340f, 46f), Palette.Coin, TextAlign.Left);
        panel.TxtTimer = UiKit.Text(area, "TxtTimer", "00:00", 40f, BottomLeft, new Vector2(190f, 458f), new Vector2(340f, 46f), Palette.Text, TextAlign.Left);
        panel.TxtLevel.GameObject.SetActive(false);
        panel.TxtTimer.GameObject.SetActive(false);

        // the card starts below the opening button, so that the button still closes it
        var card = UiKit.Node(area, "Panel", Centre, new Vector2(0f, -120f), new Vector2(CardWidth, CardHeight));
        // opaque: the rows must read clearly over whatever the game shows behind
        UiKit.Panel(card, Palette.PanelDark with { A = 1f }).OutlineColor = DebugColor;
        panel.Panel = card.GameObject;

        // the back key closes the open card as its opening button would
        card.GameObject.AddComponent<BackButtonHandler>().Button = panel.BtnToggle;

        var headerProto = UiKit.Button(card.Transform, "TabHeaderProto", "tab", TopCentre, new Vector2(-DebugPanel.HeaderStep, -72f), new Vector2(290f, 96f), Palette.ButtonGrey, 48f);
        headerProto.DisabledTint = Color.White;
        headerProto.GameObject.SetActive(false);
        panel.TabHeaderProto = headerProto;

        panel.TabProto = BuildTabProto(card.Transform);

        var display = UiKit.Text(card.Transform, "DisplayProto", string.Empty, 40f, TopCentre, new Vector2(0f, -1110f), new Vector2(RowWidth, 46f), Palette.TextDim, TextAlign.Left);
        display.GameObject.SetActive(false);
        panel.DisplayProto = display;

        panel.Keypad = BuildKeypad(card.Transform);
        card.GameObject.SetActive(false);

        if (!DebugDevice.IsDebugDevice)
        {
            root.SetActive(false);
        }

        return panel;
    }

    /// <summary>
    /// Builds the pattern of one tab. The tab and its three row prototypes are each inactive, so
    /// activating a tab alone shows no row; a row has to be activated as well.
    /// </summary>
    private static DebugPanelTab BuildTabProto(Transform card)
    {
        var node = UiKit.Fill(card, "TabProto");
        var tab = node.GameObject.AddComponent<DebugPanelTab>();
        // All three row prototypes share this first-row position and would overlap if shown
        // together, so rows made from them need their own offsets.
        var first = new Vector2(0f, -190f);

        var button = UiKit.Button(node.Transform, "ButtonRowProto", "row", TopCentre, first, new Vector2(RowWidth, RowHeight), Palette.ButtonBlue, 46f);
        button.GameObject.SetActive(false);
        tab.ButtonRowProto = button;

        tab.ToggleRowProto = BuildToggleProto(node.Transform, first);
        tab.InputRowProto = BuildInputProto(node.Transform, first);
        node.GameObject.SetActive(false);
        return tab;
    }

    private static DebugToggleRow BuildToggleProto(Transform parent, Vector2 position)
    {
        var node = UiKit.Node(parent, "ToggleRowProto", TopCentre, position, new Vector2(RowWidth, RowHeight));
        // The backing takes no raycasts; in this row only the switch at the right is a button.
        UiKit.Box(node, Palette.PanelInner, 30f, raycast: false);
        var row = node.GameObject.AddComponent<DebugToggleRow>();
        row.Caption = UiKit.Text(node.Transform, "Caption", "switch", 46f, Left, new Vector2(330f, 0f), new Vector2(600f, RowHeight), Palette.Text, TextAlign.Left);

        var track = UiKit.Node(node.Transform, "Switch", Right, new Vector2(-110f, 0f), new Vector2(160f, 72f));
        var trackImage = UiKit.Box(track, Palette.ButtonGrey, 36f);
        var button = track.GameObject.AddComponent<Button>();
        button.TargetGraphic = trackImage;
        row.Switch = button;

        // The knob starts 40 left of the track's centre. At 60 wide its left edge is at -70, which
        // keeps 10 clear of the track's edge at -80.
        var knob = UiKit.Node(track.Transform, "Knob", Centre, new Vector2(-40f, 0f), new Vector2(60f, 60f));
        UiKit.Box(knob, Palette.Text, 30f, raycast: false);
        row.Knob = knob;
        node.GameObject.SetActive(false);
        return row;
    }

    private static DebugInputRow BuildInputProto(Transform parent, Vector2 position)
    {
        var node = UiKit.Node(parent, "InputRowProto", TopCentre, position, new Vector2(RowWidth, RowHeight));
        var row = node.GameObject.AddComponent<DebugInputRow>();

        // Field and submit button share the row: 530 + 330 leaves a gap of 20 in the 880 width. A
        // change to one width needs the other and the offsets adjusted.
        var field = UiKit.Node(node.Transform, "Field", Left, new Vector2(265f, 0f), new Vector2(530f, RowHeight));
        var box = UiKit.Box(field, Palette.PanelInner, 24f);
        box.OutlineColor = Palette.PanelEdge;
        box.OutlineWidth = 5f;
        var fieldButton = field.GameObject.AddComponent<Button>();
        fieldButton.TargetGraphic = box;
        // A pressed scale of 1 keeps the field at its size while it is touched, unlike a button
        // that shrinks or grows.
        fieldButton.PressedScale = 1f;
        row.FieldBox = box;
        row.FieldButton = fieldButton;
        var text = UiKit.Text(UiKit.Fill(field.Transform, "Text"), string.Empty, 46f, Palette.Text, TextAlign.Left);
        text.RectTransform.Stretch(left: 28f, right: 28f);
        row.FieldText = text;

        row.SubmitButton = UiKit.Button(node.Transform, "Submit", "go", Right, new Vector2(-165f, 0f), new Vector2(330f, RowHeight), Palette.ButtonOrange, 44f);
        node.GameObject.SetActive(false);
        return row;
    }

    private static DebugKeypad BuildKeypad(Transform card)
    {
        var node = UiKit.Node(card, "Keypad", BottomCentre, new Vector2(0f, 104f), new Vector2(RowWidth, 190f));
        var keypad = node.GameObject.AddComponent<DebugKeypad>();
        for (int i = 0; i < KeyCaptions.Length; i++)
        {
            int column = i % 6;
            int line = i / 6;
            string caption = KeyCaptions[i];
            var color = caption == DebugKeypad.DeleteKey ? Palette.ButtonRed : caption == "-" ? Palette.ButtonGrey : Palette.PanelEdge;
            var key = UiKit.Button(node.Transform, "Key " + caption, caption, Centre, new Vector2((column - 2.5f) * 146f, line == 0 ? 47f : -47f), new Vector2(132f, 80f), color, 46f);
            keypad.Keys.Add(key);
        }

        // Bind runs after the loop, when Keys holds the full set of buttons in caption order.
        keypad.Bind();
        return keypad;
    }
}
