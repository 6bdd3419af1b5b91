/*
 * Builds the hangar pop-up and the small HUD badge that opens it, both laid out by fixed offsets
 * in canvas units. Build makes the card and calls Row once per entry of Hangar.Kinds; Row returns
 * a HangarRow with references to the parts that change, and the panel keeps them as a list.
 * BuildBadge takes the finished panel, so Build has to run first. Both methods follow the order of
 * Hangar.Kinds, which ties the positions in the rows and in the badge's level texts to the same
 * upgrades. Texts for prices, levels and balances are placeholders here.
 */
using System.Numerics;
using Data;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;
using Game;
using Game.Art;
using Game.UI;

namespace Scenes;

/// <summary>
/// Builds the hangar pop-up (a dimmed backdrop, a tall card with the gems and a row per upgrade) and
/// the HUD's hangar badge (the gems balance and the owned levels, under the settings button).
/// </summary>
public static class HangarPanelBuilder
{
    /// <summary>
    /// Rows repeat every 298 units, this height plus a gap of 28.
    /// </summary>
    private const float RowHeight = 270f;
    private const float RowWidth = 900f;

    // where the name, effect and bar of a row start, from its left edge
    private const float TextLeft = 200f;
    /// <summary>
    /// Texts and bar cover x from 200 to 640 in a row of 900. The icon disc ends at 187 and the
    /// right-hand column starts at 655, so there is little room to widen this.
    /// </summary>
    private const float TextWidth = 440f;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>Makes the hangar (hidden) under <paramref name="uiRoot"/>.</summary>
    public static HangarPanel Build(Transform uiRoot)
    {
        ArgumentNullException.ThrowIfNull(uiRoot);
        var node = UiKit.Fill(uiRoot, "HangarPanel");
        var panel = node.GameObject.AddComponent<HangarPanel>();

        // Made before the card so that it lies behind it. It fills the whole panel, so a tap
        // beside the card lands here and reaches the click handler.
        var dim = UiKit.Fill(node.Transform, "Dim");
        UiKit.Box(dim, new Color(0f, 0f, 0.03f, 0.7f), 0f);
        panel.BackgroundClickHandler = dim.GameObject.AddComponent<BackgroundClickHandler>();

        var card = UiKit.Node(node.Transform, "Card", Centre, new Vector2(0f, 10f), new Vector2(980f, 1500f));
        // The alpha is forced to 1 so that the game doesn't show through the card.
        UiKit.Panel(card, Palette.PanelDark with { A = 1f });
        panel.Card = card.Transform;

        // a wrench badge over the title, like a hangar's sign
        Glyph(card.Transform, "Sign", Top, new Vector2(-250f, -100f), new Vector2(96f, 96f), HangarArt.Wrench);
        UiKit.Text(card.Transform, "Title", UiTexts.HangarTitle.Get(), 100f, Top, new Vector2(30f, -100f), new Vector2(560f, 120f), Palette.Coin);
        UiKit.Text(card.Transform, "Hint", UiTexts.HangarHint.Get(), 42f, Top, new Vector2(0f, -195f), new Vector2(900f, 60f), Palette.TextDim);

        var chip = UiKit.Node(card.Transform, "Gems", Top, new Vector2(0f, -295f), new Vector2(420f, 110f));
        var chipBox = UiKit.Box(chip, Palette.PanelInner, 55f, raycast: false);
        chipBox.OutlineColor = Palette.Gem with { A = 0.7f };
        chipBox.OutlineWidth = 5f;
        Glyph(chip.Transform, "Gem", Left, new Vector2(70f, 0f), new Vector2(86f, 86f), Icons.Gem);
        // The amount and the chip are handed over separately: the text to be rewritten, the chip's
        // transform so that the whole pill can be moved or scaled.
        panel.GemsText = UiKit.Text(UiKit.Node(chip.Transform, "Amount", Centre, new Vector2(40f, 0f), new Vector2(300f, 96f)), "0", 76f, Palette.Gem);
        panel.GemsChip = chip.Transform;

        var rows = new List<HangarRow>();
        for (int i = 0; i < Hangar.Kinds.Length; i++)
        {
            // The offset is the row's centre measured from the card's top: -525, -823, -1121. The
            // third row ends at 1256 and the toast begins at 1263, so three rows just fit; a
            // fourth, at -1419, would cover the toast and the done button unless the card grows.
            rows.Add(Row(card.Transform, Hangar.Kinds[i], -525f - (i * (RowHeight + 28f))));
        }

        panel.Rows = rows;
        panel.Toast = UiKit.Text(card.Transform, "Toast", string.Empty, 46f, new Vector2(0.5f, 0f), new Vector2(0f, 205f), new Vector2(900f, 64f), Palette.ButtonRed);
        panel.BtnDone = UiKit.Button(card.Transform, "BtnDone", UiTexts.HangarDone.Get(), new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(440f, 130f), Palette.ButtonBlue, 66f);

        panel.BtnClose = UiKit.IconButton(card.Transform, "BtnClose", Icons.Close, new Vector2(1f, 1f), new Vector2(-20f, -20f), 110f, Palette.ButtonRed);
        // Back is tied to the close button only, not to "done" as well, so one press has a single
        // target.
        panel.BtnClose.GameObject.AddComponent<BackButtonHandler>();

        var places = node.GameObject.AddComponent<PlacesLog>();
        places.Title = "Hangar";
        foreach (var row in rows)
        {
            places.Add("buy " + row.Kind, row.BuyButton);
        }

        places.Add("done", panel.BtnDone).Add("close", panel.BtnClose);
        node.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Makes one upgrade's row, with y as the offset of its centre from the card's top, negative
    /// downwards. It sets only what depends on the kind (names, icon, accent); effect, price and
    /// level stay blank or zero until they are filled in through the returned HangarRow.
    /// </summary>
    private static HangarRow Row(Transform card, UpgradeKind kind, float y)
    {
        var accent = HangarArt.AccentOf(kind);
        // Kinds other than the two named here get the hull's texts, so a new kind needs its own
        // arm to be labelled as itself.
        var (name, target) = kind switch
        {
            UpgradeKind.RangeDamage => (UiTexts.HangarGuns, UiTexts.HangarGunsFor),
            UpgradeKind.MeleeDamage => (UiTexts.HangarLasers, UiTexts.HangarLasersFor),
            _ => (UiTexts.HangarHull, UiTexts.HangarHullFor),
        };
        var row = UiKit.Node(card, "Row" + kind, Top, new Vector2(0f, y), new Vector2(RowWidth, RowHeight));
        var back = UiKit.Box(row, Palette.PanelInner, 40f, raycast: false);
        back.OutlineColor = accent with { A = 0.35f };
        back.OutlineWidth = 4f;
        // The glow is fully transparent as well as inactive, so switching it on shows nothing
        // until its alpha is raised.
        var glow = UiKit.Box(UiKit.Fill(row.Transform, "Glow"), Palette.Coin with { A = 0f }, 40f, raycast: false);
        glow.GameObject.SetActive(false);

        var disc = UiKit.Node(row.Transform, "IconBack", Left, new Vector2(105f, 0f), new Vector2(164f, 164f));
        var discBox = UiKit.Box(disc, Palette.SpaceDeep, 82f, raycast: false);
        discBox.OutlineColor = accent;
        discBox.OutlineWidth = 5f;
        Glyph(disc.Transform, "Icon", Centre, Vector2.Zero, new Vector2(124f, 124f), HangarArt.IconOf(kind));

        // Nodes are placed by their centre, so the left edge of 200 becomes 200 + 440 / 2 = 420.
        // The texts are then aligned left to start at that edge.
        float textX = TextLeft + (TextWidth / 2f);
        UiKit.Text(row.Transform, "Name", name.Get(), 58f, Left, new Vector2(textX, 86f), new Vector2(TextWidth, 70f), Palette.Text, TextAlign.Left);
        UiKit.Text(row.Transform, "Target", target.Get(), 38f, Left, new Vector2(textX, 36f), new Vector2(TextWidth, 50f), Palette.TextDim, TextAlign.Left);
        var effect = UiKit.Text(row.Transform, "Effect", string.Empty, 50f, Left, new Vector2(textX, -22f), new Vector2(TextWidth, 64f), UiKit.Lighter(accent, 0.25f), TextAlign.Left);
        var next = UiKit.Text(row.Transform, "Next", string.Empty, 36f, Right, new Vector2(-130f, -112f), new Vector2(230f, 44f), Palette.TextDim);
        var bar = UiKit.Node(row.Transform, "Bar", Left, new Vector2(textX, -88f), new Vector2(TextWidth, 30f));

        var level = UiKit.Text(row.Transform, "Level", string.Empty, 40f, Right, new Vector2(-130f, 94f), new Vector2(230f, 56f), Palette.TextDim);
        // The caption is empty because the button shows a gem and a price instead, added below as
        // children of their own.
        var buy = UiKit.Button(row.Transform, "BtnBuy", string.Empty, Right, new Vector2(-130f, -5f), new Vector2(220f, 126f), Palette.ButtonGreen);
        buy.PressedScale = 0.92f;
        var price = UiKit.Text(buy.Transform, "Price", "0", 60f, Centre, new Vector2(28f, 2f), new Vector2(140f, 80f));
        var priceGem = Glyph(buy.Transform, "Gem", Centre, new Vector2(-62f, 2f), new Vector2(60f, 60f), Icons.Gem);

        // The badge has the same centre and width as the buy button, so it can take the button's
        // place without moving anything else; only one of them should be visible at a time.
        var max = UiKit.Node(row.Transform, "Max", Right, new Vector2(-130f, -5f), new Vector2(220f, 120f));
        var maxBox = UiKit.Box(max, Palette.Coin, 36f, raycast: false);
        maxBox.OutlineColor = UiKit.Lighter(Palette.Coin, 0.5f);
        maxBox.OutlineWidth = 5f;
        UiKit.Text(UiKit.Fill(max.Transform, "Text"), UiTexts.HangarMax.Get(), 66f, Palette.SpaceDeep);
        max.GameObject.SetActive(false);

        // Kept in a variable because the row needs it too: an animation that moves the floater can
        // return it to this spot.
        var floaterHome = new Vector2(-130f, 40f);
        var floater = UiKit.Text(row.Transform, "Floater", string.Empty, 64f, Right, floaterHome, new Vector2(240f, 80f), Palette.Coin);
        floater.GameObject.SetActive(false);

        // BuyFace and BuyLip can be null: the first if the button's graphic is not an Image, the
        // second if the button has no child named "Lip". Code that recolours the button has to
        // allow for both.
        return new HangarRow
        {
            Kind = kind,
            Root = row.Transform,
            IconHolder = disc.Transform,
            Effect = effect,
            Next = next,
            LevelText = level,
            Bar = bar,
            BuyButton = buy,
            BuyFace = buy.TargetGraphic as Image,
            BuyLip = buy.Transform.Find("Lip")?.GameObject.GetComponent<Image>(),
            PriceText = price,
            PriceGem = priceGem.GameObject,
            MaxBadge = max.GameObject,
            Floater = floater,
            FloaterHome = floaterHome,
            Glow = glow,
            Accent = accent,
        };
    }

    /// <summary>A picture that lets taps through, centred at a point of its parent.</summary>
    private static RectTransform Glyph(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Sprite sprite)
    {
        // Raycasts are turned off below so that a gem drawn on the buy button doesn't take the tap
        // meant for the button. The node is returned for callers that need to hide the picture
        // later, as Row does with the price's gem.
        var node = UiKit.Node(parent, name, anchor, offset, size);
        var image = node.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return node;
    }

    /// <summary>
    /// The HUD's badge under the settings button: the gems balance with a "+" that says it opens the
    /// hangar, and under it the owned level of each upgrade.
    /// </summary>
    public static HangarBadge BuildBadge(Transform gamePanel, HangarPanel hangar)
    {
        ArgumentNullException.ThrowIfNull(gamePanel);
        // The badge's top edge is at 250 - 75 = 175 below the HUD's top, exactly where the
        // settings button ends (110 + 65). Moving or resizing that button means moving this too.
        var node = UiKit.Node(gamePanel, "HangarBadge", new Vector2(0f, 1f), new Vector2(125f, -250f), new Vector2(220f, 150f));
        var badge = node.GameObject.AddComponent<HangarBadge>();
        badge.Hangar = hangar;

        var chip = UiKit.Node(node.Transform, "Gems", Top, new Vector2(0f, -38f), new Vector2(220f, 76f));
        // Unlike the other boxes of the badge, this one doesn't switch raycasts off: it is the
        // button's surface and must receive the tap. The plus box lets taps through to it.
        var chipBox = UiKit.Box(chip, Palette.PanelDark, 38f);
        chipBox.OutlineColor = Palette.Gem with { A = 0.8f };
        chipBox.OutlineWidth = 4f;
        var button = chip.GameObject.AddComponent<Button>();
        button.TargetGraphic = chipBox;
        button.PressedScale = 0.94f;
        badge.Button = button;
        var places = node.GameObject.AddComponent<PlacesLog>();
        places.Title = "Gems badge";
        places.Add("open", button);

        // gem, amount and plus each keep their own room, so a balance of three or four digits never touches either
        Glyph(chip.Transform, "Gem", Left, new Vector2(36f, 0f), new Vector2(52f, 52f), Icons.Gem);
        // Measured from the chip's left edge, the gem ends at 62, the amount covers 68 to 166 and
        // the plus starts at 170.
        badge.GemsText = UiKit.Text(UiKit.Node(chip.Transform, "Amount", Centre, new Vector2(7f, 0f), new Vector2(98f, 60f)), "0", 46f, Palette.Gem);
        var plus = UiKit.Node(chip.Transform, "Plus", Right, new Vector2(-28f, 0f), new Vector2(44f, 44f));
        var plusBox = UiKit.Box(plus, Palette.ButtonGreen, 22f, raycast: false);
        plusBox.OutlineColor = UiKit.Lighter(Palette.ButtonGreen, 0.4f);
        plusBox.OutlineWidth = 3f;
        UiKit.Text(UiKit.Fill(plus.Transform, "Text"), "+", 44f);
        badge.Plus = plus.Transform;
        badge.GemsChip = chip.Transform;

        var levels = UiKit.Node(node.Transform, "Levels", Top, new Vector2(0f, -122f), new Vector2(220f, 56f));
        UiKit.Box(levels, Palette.PanelDark with { A = 0.75f }, 28f, raycast: false);
        // Entry i belongs to Hangar.Kinds[i], so whatever fills these labels must go through the
        // kinds in the same order.
        var texts = new Label[Hangar.Kinds.Length];
        for (int i = 0; i < Hangar.Kinds.Length; i++)
        {
            var kind = Hangar.Kinds[i];
            // Columns are 70 apart. For i = 1, x is 78, the icon's centre is at 98 and the level
            // text starts at 116, close beside the icon's right edge at 120.
            float x = 8f + (i * 70f);
            Glyph(levels.Transform, "Icon" + kind, Left, new Vector2(x + 20f, 0f), new Vector2(44f, 44f), HangarArt.IconOf(kind));
            texts[i] = UiKit.Text(levels.Transform, "Level" + kind, "0", 38f, Left, new Vector2(x + 58f, 0f), new Vector2(40f, 50f), UiKit.Lighter(HangarArt.AccentOf(kind), 0.3f), TextAlign.Left);
        }

        badge.LevelTexts = texts;
        return badge;
    }
}
