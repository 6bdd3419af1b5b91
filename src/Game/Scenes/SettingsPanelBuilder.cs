using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;
using Game.UI;

namespace Scenes;

/// <summary>Builds the settings pop-up: a dimmed backdrop, a centred card with the switch rows, the privacy entry and a close button.</summary>
public static class SettingsPanelBuilder
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private const float RowStep = 190f;

    /// <summary>Makes the panel (hidden) under <paramref name="uiRoot"/>.</summary>
    public static SettingsPanel Build(Transform uiRoot)
    {
        ArgumentNullException.ThrowIfNull(uiRoot);
        var node = UiKit.Fill(uiRoot, "SettingsPanel");
        var panel = node.GameObject.AddComponent<SettingsPanel>();

        // the backdrop and the card are siblings, so a tap on the card never counts as a background tap
        var dim = UiKit.Fill(node.Transform, "Dim");
        UiKit.Box(dim, new Color(0f, 0f, 0f, 0.55f), 0f);
        panel.BackgroundClickHandler = dim.GameObject.AddComponent<BackgroundClickHandler>();

        // vibration and notifications only where the device has them; privacy everywhere
        bool handheld = SettingsPanel.ShowsHandheldSwitches;
        int rows = handheld ? 5 : 3;
        var card = UiKit.Node(node.Transform, "Card", Centre, new Vector2(0f, 60f), new Vector2(860f, 450f + ((rows - 1) * RowStep)));
        UiKit.Panel(card);
        panel.Card = card;
        UiKit.Text(card.Transform, "Title", UiTexts.Settings.Get(), 96f, Top, new Vector2(0f, -105f), new Vector2(700f, 120f), Palette.Coin);

        int index = 0;
        panel.BtnSound = Row(card.Transform, "Sound", UiTexts.Sound.Get(), SettingsIcons.Sound, index++, out var soundIcon);
        panel.SoundIcon = soundIcon;
        panel.BtnMusic = Row(card.Transform, "Music", UiTexts.Music.Get(), SettingsIcons.Music, index++, out _);
        panel.BtnHaptic = Row(card.Transform, "Haptic", UiTexts.Vibration.Get(), SettingsIcons.Vibration, handheld ? index++ : index, out _);
        panel.BtnNotifications = Row(card.Transform, "Notifications", UiTexts.Notifications.Get(), SettingsIcons.Notifications, handheld ? index++ : index, out _);
        if (!handheld)
        {
            panel.BtnHaptic.Transform.Parent!.GameObject.SetActive(false);
            panel.BtnNotifications.Transform.Parent!.GameObject.SetActive(false);
        }

        BuildPrivacyRow(card.Transform, panel, index);

        panel.BtnClose = UiKit.IconButton(card.Transform, "BtnClose", Icons.Close, new Vector2(1f, 1f), new Vector2(-20f, -20f), 110f, Palette.ButtonRed);
        panel.BtnClose.GameObject.AddComponent<BackButtonHandler>();

        var places = node.GameObject.AddComponent<PlacesLog>();
        places.Title = "Settings";
        places.Add("privacy", panel.BtnPrivacy).Add("close", panel.BtnClose);
        node.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The privacy row: the shield, the caption and "CHANGE" on its upper line, the current answer
    /// across the whole row under them, at a size that reads without squinting.
    /// </summary>
    private static void BuildPrivacyRow(Transform card, SettingsPanel panel, int index)
    {
        var row = RowFrame(card, "Privacy", SettingsIcons.Privacy, index, out var glyph);
        glyph.RectTransform.PlaceCentered(new Vector2(0f, 0.5f), new Vector2(75f, 32f), new Vector2(76f, 76f));
        UiKit.Text(row.Transform, "Caption", UiTexts.Privacy.Get(), 58f, new Vector2(0f, 0.5f), new Vector2(300f, 32f), new Vector2(300f, 76f), Palette.Text, TextAlign.Left);
        panel.PrivacyStatus = UiKit.Text(row.Transform, "Status", UiTexts.PrivacyUnanswered.Get(), 42f, new Vector2(0f, 0.5f), new Vector2(380f, -44f), new Vector2(700f, 58f), Palette.Text, TextAlign.Left);
        panel.BtnPrivacy = UiKit.Button(row.Transform, "BtnPrivacy", UiTexts.PrivacyChange.Get(), new Vector2(1f, 0.5f), new Vector2(-125f, 32f), new Vector2(210f, 84f), Palette.ButtonBlue, 40f);
    }

    /// <summary>One row: an icon, a caption and a switch; returns the switch's button (it carries the animator).</summary>
    private static Button Row(Transform card, string name, string caption, Sprite icon, int index, out Image glyphImage)
    {
        var row = RowFrame(card, name, icon, index, out glyphImage);

        UiKit.Text(row.Transform, "Caption", caption, 58f, new Vector2(0f, 0.5f), new Vector2(330f, 0f), new Vector2(340f, 100f), Palette.Text, TextAlign.Left);

        var switchNode = UiKit.Node(row.Transform, "Switch" + name, new Vector2(1f, 0.5f), new Vector2(-125f, 0f), new Vector2(200f, 100f));
        var track = UiKit.Box(switchNode, Palette.ButtonGreen, 50f);
        track.OutlineColor = new Color(1f, 1f, 1f, 0.25f);
        track.OutlineWidth = 4f;
        var button = switchNode.GameObject.AddComponent<Button>();
        button.TargetGraphic = track;
        button.PressedScale = 0.96f;

        var knob = UiKit.Node(switchNode.Transform, "Knob", Centre, Vector2.Zero, new Vector2(84f, 84f));
        var knobImage = UiKit.Box(knob, Palette.Text, 42f, raycast: false);
        knobImage.OutlineColor = new Color(0f, 0f, 0f, 0.2f);
        knobImage.OutlineWidth = 3f;

        var look = switchNode.GameObject.AddComponent<SettingsSwitch>();
        look.Button = button;
        look.Knob = knob;
        look.Set(true, animate: false);
        look.BindTo(switchNode.GameObject.AddComponent<Animator>());
        return button;
    }

    /// <summary>A row's backdrop and icon at place <paramref name="index"/> from the top.</summary>
    private static RectTransform RowFrame(Transform card, string name, Sprite icon, int index, out Image glyphImage)
    {
        var row = UiKit.Node(card, "Row" + name, Top, new Vector2(0f, -290f - (index * RowStep)), new Vector2(760f, 160f));
        UiKit.Box(row, Palette.PanelInner, 40f, raycast: false);

        var glyph = UiKit.Node(row.Transform, "Icon", new Vector2(0f, 0.5f), new Vector2(85f, 0f), new Vector2(96f, 96f));
        glyphImage = glyph.GameObject.AddComponent<Image>();
        glyphImage.Sprite = icon;
        glyphImage.RaycastTarget = false;
        return row;
    }
}
