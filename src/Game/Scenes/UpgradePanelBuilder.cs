/*
 * Assembles two panels from UiKit nodes under one canvas, the upgrade panel and the item card, and
 * wires their labels, images and buttons into the UpgradePanel and ItemInfoPanel components. Build
 * makes the upgrade panel first, then the card, because the unlock widget factory it returns with
 * them needs the finished card panel. Each builder lays out its nodes, adds the component, fills
 * its fields and only then switches the root off. The two stat icons are static and shared by all
 * builds, and the layout is fixed offsets that must be kept in step by hand.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;
using Game.Art;
using Game.UI;

namespace Scenes;

/// <summary>
/// Builds the upgrade phase's UI on a 1080 × 1920 canvas: the upgrade panel along the bottom (stats,
/// reroll, fight) and the item information card in the middle. Both start hidden.
/// </summary>
public static class UpgradePanelBuilder
{
    /// <summary>Height of the upgrade panel above the bottom edge, in canvas units.</summary>
    public const float PanelHeight = 420f;

    /// <summary>Where a stat's total ends, from the left of its group (the icon takes the first 104 units).</summary>
    public const float StatTotalRight = 340f;

    /// <summary>
    /// The total's box runs from 340 - 228 = 112 to 340, which leaves 8 units after the icon's 104.
    /// Widening it makes long numbers overlap the icon.
    /// </summary>
    public const float StatTotalWidth = 228f;

    /// <summary>Room between a total and its change.</summary>
    public const float StatChangeGap = 12f;

    /// <summary>
    /// The change starts at 340 + 12 = 352 and ends at 352 + 136 = 488, just inside the 490 units
    /// of the group.
    /// </summary>
    public const float StatChangeWidth = 136f;

    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so offsets from the top anchor are
    /// negative and offsets from the bottom anchor positive.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 TopCentre = new(0.5f, 1f);
    private static readonly Vector2 BottomCentre = new(0.5f, 0f);

    /// <summary>
    /// Made once when the type initialises, so repeated builds reuse the same sprite.
    /// </summary>
    public static readonly VectorSprite DamageIcon = IconPen.Draw("icon-damage", ItemIcons.Ink, 0.05f, DrawDamage);
    public static readonly VectorSprite ShieldIcon = ItemIcons.Shield(Palette.Shield);

    /// <summary>
    /// Returns both panels inactive; a null canvas throws before any node is created.
    /// </summary>
    public static UpgradeUi Build(Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var panel = BuildUpgradePanel(canvas);
        var info = BuildInfoPanel(canvas);
        return new UpgradeUi(panel, info, new NextUnlockWidgetFactory(info));
    }

    /// <summary>
    /// Places the stats strip above two buttons. The strip covers 276 to 400 units above the bottom
    /// edge and the buttons 50 to 250, so a change to PanelHeight moves the strip but not the
    /// buttons.
    /// </summary>
    private static UpgradePanel BuildUpgradePanel(Transform canvas)
    {
        var root = UiKit.Node(canvas, "UpgradePanel");
        // Both anchors lie on the bottom edge and span its full width, so the zero in SizeDelta.X
        // means "as wide as the canvas" while Y is the plain height.
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = new Vector2(1f, 0f);
        root.Pivot = new Vector2(0.5f, 0f);
        root.SizeDelta = new Vector2(0f, PanelHeight);
        root.AnchoredPosition = Vector2.Zero;

        var back = UiKit.Fill(root.Transform, "Back");
        // The negative bottom inset pushes the backdrop 60 units below the panel, so its lower
        // edge stays out of view.
        back.Stretch(left: 12f, bottom: -60f, right: 12f, top: 0f);
        UiKit.Panel(back);

        // stats: damage and shield per second, each with its change preview
        var stats = UiKit.Node(root.Transform, "StatsPanel", TopCentre, new Vector2(0f, -82f), new Vector2(1010f, 124f));
        UiKit.Box(stats, Palette.PanelInner, 30f, raycast: false);
        var (damage, damageChange) = StatGroup(stats.Transform, "Damage", DamageIcon, -252f, Palette.Damage);
        var (shield, shieldChange) = StatGroup(stats.Transform, "Shield", ShieldIcon, 252f, Palette.Shield);

        // The button's own caption is empty because it carries two lines: the word on top, and the
        // coin with the price below.
        var reroll = UiKit.Button(root.Transform, "ButtonReroll", string.Empty, BottomCentre, new Vector2(-300f, 150f), new Vector2(380f, 200f), Palette.ButtonBlue);
        UiKit.Text(reroll.Transform, "Caption", UiTexts.Reroll.Get(), 50f, TopCentre, new Vector2(0f, -52f), new Vector2(340f, 64f));
        var coin = UiKit.Node(reroll.Transform, "Coin", Centre, new Vector2(-92f, -34f), new Vector2(70f, 70f));
        var coinImage = coin.GameObject.AddComponent<Image>();
        coinImage.Sprite = Icons.Coin;
        // The coin lies over the button and must not take the touch meant for it.
        coinImage.RaycastTarget = false;
        var price = UiKit.Text(reroll.Transform, "RerollPriceText", UpgradePanel.FormatPrice(0), 64f, Centre, new Vector2(50f, -34f), new Vector2(180f, 80f), align: TextAlign.Left);

        var fight = UiKit.Button(root.Transform, "ButtonClose", UiTexts.Fight.Get(), BottomCentre, new Vector2(205f, 150f), new Vector2(560f, 200f), Palette.ButtonGreen, 104f);

        var panel = root.GameObject.AddComponent<UpgradePanel>();
        panel.ButtonClose = fight;
        panel.ButtonReroll = reroll;
        var places = root.GameObject.AddComponent<PlacesLog>();
        places.Title = "Upgrade panel";
        places.Add("fight", fight).Add("reroll", reroll);
        panel.RerollPriceText = price;
        panel.StatsPanel = stats.GameObject;
        panel.DamageText = damage;
        panel.ShieldText = shield;
        panel.DamageChangeText = damageChange;
        panel.ShieldChangeText = shieldChange;
        // Only the totals show at first; the change labels are empty and inactive until a preview
        // is wanted.
        damageChange.GameObject.SetActive(false);
        shieldChange.GameObject.SetActive(false);
        root.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Builds one 490-unit group centred at x. With x at -252 and 252 the groups span -497 to -7
    /// and 7 to 497, which fits the 1010-unit strip without touching.
    /// </summary>
    private static (Label Value, Label Change) StatGroup(Transform stats, string name, Sprite icon, float x, Color accent)
    {
        var group = UiKit.Node(stats, name, Centre, new Vector2(x, 0f), new Vector2(490f, 124f));
        var iconNode = UiKit.Node(group.Transform, "Icon", new Vector2(0f, 0.5f), new Vector2(62f, 0f), new Vector2(84f, 84f));
        var image = iconNode.GameObject.AddComponent<Image>();
        image.Sprite = icon;
        image.RaycastTarget = false;
        // the total ends at a fixed place and its change starts just after it, inside the same group
        var value = UiKit.Text(group.Transform, name + "Text", UpgradePanel.FormatRate(0f), 64f, new Vector2(0f, 0.5f), new Vector2(StatTotalRight - (StatTotalWidth / 2f), 0f), new Vector2(StatTotalWidth, 90f), align: TextAlign.Right);
        var change = UiKit.Text(group.Transform, name + "ChangeText", string.Empty, 50f, new Vector2(0f, 0.5f), new Vector2(StatTotalRight + StatChangeGap + (StatChangeWidth / 2f), 0f), new Vector2(StatChangeWidth, 70f), accent, TextAlign.Left);
        return (value, change);
    }

    /// <summary>
    /// The root is the full-screen shade and a button at once, and the card is its child. Card rows
    /// are placed by offsets from the top, the two number boxes from the bottom, so a new card
    /// height shifts them against each other.
    /// </summary>
    private static ItemInfoPanel BuildInfoPanel(Transform canvas)
    {
        var root = UiKit.Fill(canvas, "ItemInfoPanel");
        var shade = UiKit.Box(root, new Color(0f, 0f, 0.03f, 0.62f), 0f);
        var shadeButton = root.GameObject.AddComponent<Button>();
        shadeButton.TargetGraphic = shade;
        // The button sits on the root, so a press scale other than 1 would resize the shade and
        // the card along with it.
        shadeButton.PressedScale = 1f;
        shadeButton.PressedTint = Color.White;

        var card = UiKit.Node(root.Transform, "Card", Centre, new Vector2(0f, 80f), new Vector2(860f, 1080f));

        // opaque: nothing behind the card (the win panel's texts, say) may show through
        UiKit.Panel(card, Palette.PanelDark with { A = 1f });

        var title = UiKit.Text(card.Transform, "Title", string.Empty, 80f, TopCentre, new Vector2(0f, -95f), new Vector2(700f, 100f));

        // A radius of 160 on a 320-unit square gives a circle. The icon is a separate node at the
        // same offset, so both must be moved together.
        var iconBack = UiKit.Node(card.Transform, "IconBack", TopCentre, new Vector2(0f, -330f), new Vector2(320f, 320f));
        UiKit.Box(iconBack, Palette.PanelInner, 160f, raycast: false);
        var iconNode = UiKit.Node(card.Transform, "Icon", TopCentre, new Vector2(0f, -330f), new Vector2(290f, 290f));
        var icon = iconNode.GameObject.AddComponent<Image>();
        icon.RaycastTarget = false;

        var badge = UiKit.Node(card.Transform, "NewItemLabel", TopCentre, new Vector2(250f, -215f), new Vector2(230f, 96f));
        // The text is a child of the badge and tilts with it.
        badge.Transform.LocalRotation = -12f;
        UiKit.Box(badge, Palette.ButtonOrange, 30f, raycast: false).OutlineColor = UiKit.Lighter(Palette.ButtonOrange, 0.4f);
        UiKit.Text(UiKit.Fill(badge.Transform, "Text"), UiTexts.NewBadge.Get(), 60f);

        var lvl = UiKit.Text(card.Transform, "Lvl", string.Empty, 58f, TopCentre, new Vector2(0f, -545f), new Vector2(600f, 76f), Palette.TextDim);
        var desc = UiKit.Text(card.Transform, "Desc", string.Empty, 48f, TopCentre, new Vector2(0f, -665f), new Vector2(780f, 130f));

        // This line ends 800 units below the card's top, and the boxes under it begin at 1080 -
        // 270 = 810, so only 10 units are free. It starts hidden.
        var hangarBonus = UiKit.Text(card.Transform, "HangarBonus", string.Empty, 44f, TopCentre, new Vector2(0f, -772f), new Vector2(780f, 56f), Palette.Gem);
        hangarBonus.GameObject.SetActive(false);

        var powerBox = UiKit.Node(card.Transform, "PowerBox", BottomCentre, new Vector2(-200f, 175f), new Vector2(360f, 190f));
        UiKit.Box(powerBox, Palette.PanelInner, 30f, raycast: false);
        // This caption is handed to the panel and starts empty, unlike the cooldown caption, which
        // is set here once.
        var powerLabel = UiKit.Text(powerBox.Transform, "PowerLabel", string.Empty, 44f, TopCentre, new Vector2(0f, -40f), new Vector2(330f, 60f), Palette.TextDim);
        var power = UiKit.Text(powerBox.Transform, "Power", string.Empty, 76f, BottomCentre, new Vector2(0f, 60f), new Vector2(330f, 96f), Palette.Coin);

        var cooldownBox = UiKit.Node(card.Transform, "CooldownBox", BottomCentre, new Vector2(200f, 175f), new Vector2(360f, 190f));
        UiKit.Box(cooldownBox, Palette.PanelInner, 30f, raycast: false);
        UiKit.Text(cooldownBox.Transform, "CooldownLabel", UiTexts.Cooldown.Get(), 44f, TopCentre, new Vector2(0f, -40f), new Vector2(330f, 60f), Palette.TextDim);
        var cooldown = UiKit.Text(cooldownBox.Transform, "Cooldown", string.Empty, 76f, BottomCentre, new Vector2(0f, 60f), new Vector2(330f, 96f), Palette.Gem);

        var close = UiKit.IconButton(card.Transform, "CloseButton", Icons.Close, new Vector2(1f, 1f), new Vector2(-40f, -40f), 120f, Palette.ButtonRed);
        // The handler lets the back key work this button.
        close.GameObject.AddComponent<BackButtonHandler>();

        var panel = root.GameObject.AddComponent<ItemInfoPanel>();
        panel.Icon = icon;
        panel.NewItemLabel = badge.GameObject;
        panel.Title = title;
        panel.Lvl = lvl;
        panel.Desc = desc;
        panel.Cooldown = cooldown;
        panel.Power = power;
        panel.PowerLabel = powerLabel;
        panel.CloseButton = close;
        panel.HangarBonus = hangarBonus;
        panel.Card = card.Transform;
        // Subscribed here since the panel component does not exist when the shade button is made;
        // the close button is passed to the panel instead.
        shadeButton.Clicked += panel.Hide;
        var places = root.GameObject.AddComponent<PlacesLog>();
        places.Title = "Item card";
        places.Add("close", close);
        root.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Layers four thin diamonds through the centre, within 0.48 of it on each axis, then covers
    /// their crossing.
    /// </summary>
    private static void DrawDamage(IconPen p)
    {
        // a four-pointed burst with a hot core
        var hot = Palette.Damage;
        var core = UiKit.Lighter(Palette.Damage, 0.55f);
        p.Poly(hot, new Vector2(0f, 0.48f), new Vector2(0.12f, 0f), new Vector2(0f, -0.48f), new Vector2(-0.12f, 0f));
        p.Poly(hot, new Vector2(0.48f, 0f), new Vector2(0f, -0.12f), new Vector2(-0.48f, 0f), new Vector2(0f, 0.12f));
        // The diagonal diamonds reach about 0.42 from the centre against 0.48 for the upright
        // ones, so the main four points stand out.
        p.Poly(hot, new Vector2(0.3f, 0.3f), new Vector2(0.08f, -0.08f), new Vector2(-0.3f, -0.3f), new Vector2(-0.08f, 0.08f));
        p.Poly(hot, new Vector2(-0.3f, 0.3f), new Vector2(-0.08f, -0.08f), new Vector2(0.3f, -0.3f), new Vector2(0.08f, 0.08f));
        // Drawn after the diamonds, and its radius of 0.16 exceeds their half-width of 0.12, so it
        // hides the inner corners.
        p.Circle(core, Vector2.Zero, 0.16f);
        p.Detail(s => s.Circle(Color.White, new Vector2(-0.04f, 0.04f), 0.07f));
    }
}
