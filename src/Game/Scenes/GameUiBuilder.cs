/*
 * Creates the game scene's canvas and its children in code, then hands back a UiManager holding
 * references to them. Build makes the children in back-to-front order: the low-hit-point bands, a
 * safe-area node with the panels, and the fade on top. The private Build methods create one node
 * tree apiece, fill in the fields of the component on it and return that component, with pop-ups
 * switched off. Components reach their parts through those fields, but a few nodes are looked up
 * by name, so names such as "Card/NextUnlockHost" are part of the contract. AttachNextUnlock is a
 * second step that must follow Build, since it needs the finished win panel.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Game.UI;

namespace Scenes;

/// <summary>Builds the game scene's screen-space UI: the HUD, the end-of-level panels, the fade overlay.</summary>
public static class GameUiBuilder
{
    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so an offset from Top needs a
    /// negative y to move down into the parent: -100 puts a node's centre 100 units below the top
    /// edge.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>The canvas's child that holds every panel inside the screen's safe area.</summary>
    public const string SafeAreaName = "SafeArea";

    /// <summary>
    /// The returned manager is only partly wired. The vignette's Ship, the upgrade panel, the item
    /// card and the unlock teaser are not set here; GameScene assigns them afterwards, because they
    /// depend on the ship or on a panel that is itself built inside this safe area.
    /// </summary>
    public static UiManager Build()
    {
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var ui = canvasObject.AddComponent<UiManager>();

        // the low-hit-point warning comes first, under every panel and dialog
        ui.LowHpVignette = BuildLowHpVignette(canvasObject.Transform);

        // The panels go under this node, while the vignette and the fade are direct children of
        // the canvas so that they reach the real screen edges. GameScene finds this node again by
        // SafeAreaName to add the upgrade panel.
        var safe = UiKit.Fill(canvasObject.Transform, SafeAreaName);
        safe.GameObject.AddComponent<SafeArea>();
        var root = safe.Transform;

        // The coin counter sits inside the HUD's tree but belongs to the manager as well, so it
        // comes back through the out parameter instead of a lookup.
        ui.GamePanel = BuildGamePanel(root, out var coins);
        ui.CoinsCounter = coins;
        ui.TutorMessagePanel = TutorialBuilder.BuildMessagePanel(root);
        ui.SettingsPanel = SettingsPanelBuilder.Build(root);
        ui.MessageBoxPanel = MessageBoxPanelBuilder.Build(root);
        ui.WinPanelNormalMode = BuildWinPanel(root);
        ui.FailPanel = BuildFailPanel(root);
        // Needs both panels to exist already, so the HUD has to be built before this point.
        ui.FailPanel.GamePanel = ui.GamePanel;
        ui.RewardPanel = new GameObject("RewardPanel", root).AddComponent<ContentRewardPanel>();
        ui.LevelErrorPanel = BuildLevelErrorPanel(root);
        ui.HangarPanel = HangarPanelBuilder.Build(root);
        // The badge is a child of the HUD, not of the safe-area root, so it is shown and hidden
        // together with the HUD. It takes the hangar as an argument, which is why the hangar is
        // built one line earlier even though it lies above the HUD.
        ui.HangarBadge = HangarPanelBuilder.BuildBadge(ui.GamePanel.Transform, ui.HangarPanel);
        ui.WinPanelNormalMode.Hangar = ui.HangarPanel;
        ui.DebugPanel = DebugPanelBuilder.Build(root);
        BuildSaveWarning(root);

        // the fade covers everything, safe area or not
        var fadeNode = UiKit.Fill(canvasObject.Transform, "Fade");
        var fade = fadeNode.GameObject.AddComponent<FadeManager>();
        // The 0 is the corner radius, not an opacity: square corners let the black reach the
        // corners of the screen.
        fade.FadePanel = UiKit.Box(fadeNode, Color.Black, 0f);
        ui.FadeManager = fade;
        return ui;
    }

    /// <summary>Band width of the low-hit-point warning, in canvas units (about 12 pixels in the 540-pixel window).</summary>
    public const float VignetteBand = 24f;

    /// <summary>
    /// Makes four thin strips along the screen edges. The component sits on the outer node and the
    /// strips under "Bands", so the strips can be switched off while the component's own object
    /// stays active.
    /// </summary>
    private static LowHpVignette BuildLowHpVignette(Transform canvas)
    {
        var node = UiKit.Fill(canvas, "LowHpVignette");
        var vignette = node.GameObject.AddComponent<LowHpVignette>();
        var bands = UiKit.Fill(node.Transform, "Bands");
        // Stretch comes first because it sets the anchors that the next lines narrow. With both x
        // anchors at 0, SizeDelta.X is the plain width (24) and the height still follows the
        // canvas; moving the centre in by half a band (12) makes the strip cover x from 0 to 24.
        var left = UiKit.Node(bands.Transform, "Left").Stretch(right: 0f);
        left.AnchorMax = new Vector2(0f, 1f);
        left.SizeDelta = new Vector2(VignetteBand, 0f);
        left.AnchoredPosition = new Vector2(VignetteBand / 2f, 0f);
        var right = UiKit.Node(bands.Transform, "Right").Stretch();
        right.AnchorMin = new Vector2(1f, 0f);
        right.SizeDelta = new Vector2(VignetteBand, 0f);
        right.AnchoredPosition = new Vector2(-VignetteBand / 2f, 0f);
        var top = UiKit.Node(bands.Transform, "Top").Stretch();
        top.AnchorMin = new Vector2(0f, 1f);
        // The width is the canvas width less two bands (48), so the top and bottom strips end
        // where the side strips begin. Without that the corners would be painted twice and look
        // denser once the strips are translucent.
        top.SizeDelta = new Vector2(-2f * VignetteBand, VignetteBand);
        top.AnchoredPosition = new Vector2(0f, -VignetteBand / 2f);
        var bottom = UiKit.Node(bands.Transform, "Bottom").Stretch();
        bottom.AnchorMax = new Vector2(1f, 0f);
        bottom.SizeDelta = new Vector2(-2f * VignetteBand, VignetteBand);
        bottom.AnchoredPosition = new Vector2(0f, VignetteBand / 2f);
        // The order is left, right, top, bottom. The boxes start clear, so nothing shows until
        // they are given a colour, and they ignore raycasts so that the screen edges stay
        // tappable.
        vignette.Edges =
        [
            UiKit.Box(left, Color.Clear, 0f, raycast: false),
            UiKit.Box(right, Color.Clear, 0f, raycast: false),
            UiKit.Box(top, Color.Clear, 0f, raycast: false),
            UiKit.Box(bottom, Color.Clear, 0f, raycast: false),
        ];
        vignette.Bands = bands.GameObject;
        bands.GameObject.SetActive(false);
        return vignette;
    }

    /// <summary>
    /// Follows the same split as the vignette: SaveWarning lives on a node that stays active, and
    /// only the strip below it is hidden. Switching off the outer node instead would disable the
    /// component along with its picture.
    /// </summary>
    private static void BuildSaveWarning(Transform root)
    {
        var node = UiKit.Fill(root, "SaveWarning");
        var warning = node.GameObject.AddComponent<SaveWarning>();
        // under the HUD's progress bar, clear of the buttons
        var strip = UiKit.Node(node.Transform, "Strip", Top, new Vector2(0f, -462f), new Vector2(760f, 70f));
        // A radius of 35 is half the strip's height of 70, which gives it fully round ends.
        UiKit.Box(strip, Palette.ButtonRed with { A = 0.92f }, 35f, raycast: false);
        warning.Text = UiKit.Text(UiKit.Fill(strip.Transform, "Text"), UiTexts.SaveWarning.Get(), 44f);
        warning.Strip = strip;
        strip.GameObject.SetActive(false);
    }

    /// <summary>
    /// Builds the HUD, the one panel here that is left active. The texts given below are
    /// placeholders that keep the layout filled until the level's real values are set.
    /// </summary>
    private static GamePanel BuildGamePanel(Transform root, out CurrencyCounter coins)
    {
        var node = UiKit.Fill(root, "GamePanel");
        var panel = node.GameObject.AddComponent<GamePanel>();

        // A corner button is placed by its centre: 110 in from the edge with a size of 130 leaves
        // a margin of 45 on both sides.
        panel.BtnSettings = UiKit.IconButton(node.Transform, "BtnSettings", Icons.Gear, new Vector2(0f, 1f), new Vector2(110f, -110f), 130f, Palette.ButtonGrey);
        panel.BtnReset = UiKit.IconButton(node.Transform, "BtnReset", Icons.Restart, new Vector2(1f, 1f), new Vector2(-110f, -110f), 130f, Palette.ButtonBlue);
        // Home takes exactly the place and size of the restart button, so the two are
        // alternatives; with both visible, one would cover the other.
        panel.BtnHome = UiKit.IconButton(node.Transform, "BtnHome", Icons.Home, new Vector2(1f, 1f), new Vector2(-110f, -110f), 130f, Palette.ButtonBlue);
        // The triggers are bound to tweens in code, and the names "Show" and "Hide" must match
        // what is triggered. They change the scale only: the button's object stays active after
        // "Hide", shrunk to zero.
        var animator = panel.BtnReset.GameObject.AddComponent<Animator>();
        var reset = panel.BtnReset.Transform;
        animator.BindTrigger("Show", () => reset.DoScale(1f, 0.3f).SetEase(Ease.OutBack));
        animator.BindTrigger("Hide", () => reset.DoScale(0f, 0.3f).SetEase(Ease.InBack));
        panel.ResetBtnAnimator = animator;
        var places = node.GameObject.AddComponent<PlacesLog>();
        places.Title = "HUD";
        places.Add("settings", panel.BtnSettings);

        panel.LevelText = UiKit.Text(node.Transform, "LevelTitle", UiTexts.Level.Get(1), 92f, Top, new Vector2(0f, -100f), new Vector2(600f, 120f));

        // progress bar: a dark track with a bright fill, the wave above, the kill count inside
        var barNode = UiKit.Node(node.Transform, "ProgressBar", Top, new Vector2(-20f, -215f), new Vector2(520f, 60f));
        var bar = barNode.GameObject.AddComponent<LevelProgressBar>();
        var track = UiKit.Box(UiKit.Fill(barNode.Transform, "Track"), Palette.ProgressBack, 32f, raycast: false);
        track.OutlineColor = Palette.PanelEdge;
        track.OutlineWidth = 4f;
        var fill = UiKit.Node(barNode.Transform, "Fill");
        // Both x anchors and the pivot are on the left edge, so changing the width makes the bar
        // grow to the right from a fixed start.
        fill.AnchorMin = new Vector2(0f, 0f);
        fill.AnchorMax = new Vector2(0f, 1f);
        fill.Pivot = new Vector2(0f, 0.5f);
        // Full width is 504, starting at x = 8 in a track of 520, so 8 units stay free at either
        // end; the -16 leaves the same 8 above and below. The fill's radius of 24 is the track's
        // 32 less that margin, which keeps the round ends parallel. A change to the track's size
        // has to be carried over to these numbers.
        fill.SizeDelta = new Vector2(504f, -16f);
        fill.AnchoredPosition = new Vector2(8f, 0f);
        UiKit.Box(fill, Palette.ProgressFill, 24f, raycast: false);
        bar.Bar = fill;
        bar.ProgressText = UiKit.Text(UiKit.Fill(barNode.Transform, "ProgressText"), "0/0", 44f);
        // Anchored to the bar's bottom edge, so the line hangs below it: the centre is 34 lower
        // and the text is 52 high, which leaves a gap of 8.
        bar.WaveText = UiKit.Text(barNode.Transform, "WaveText", UiTexts.WaveProgress.Get(0, 0), 42f, new Vector2(0.5f, 0f), new Vector2(0f, -34f), new Vector2(520f, 52f), Palette.TextDim);
        panel.ProgressBar = bar;

        // the level's coins, beside the progress bar under the restart button
        var coinNode = UiKit.Node(node.Transform, "Coins", new Vector2(1f, 1f), new Vector2(-125f, -215f), new Vector2(210f, 76f));
        UiKit.Box(coinNode, Palette.PanelDark, 42f, raycast: false).OutlineColor = Palette.CoinDark;
        var icon = UiKit.Node(coinNode.Transform, "Icon", new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(64f, 64f));
        icon.GameObject.AddComponent<Image>().Sprite = Icons.Coin;
        // The image was added on the line before, so the lookup cannot give null. Raycasts are off
        // because the icon is only a picture.
        icon.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        coins = coinNode.GameObject.AddComponent<CurrencyCounter>();
        coins.IconRectTransform = icon;
        coins.LabelAmount = UiKit.Text(UiKit.Node(coinNode.Transform, "Amount", new Vector2(0.5f, 0.5f), new Vector2(28f, 0f), new Vector2(130f, 64f)), "0", 52f, Palette.Coin);
        return panel;
    }

    /// <summary>
    /// Builds the card for a won level and leaves it hidden. It has no dimming box of its own,
    /// unlike the ship-down panel.
    /// </summary>
    private static WinPanelNormalMode BuildWinPanel(Transform root)
    {
        var node = UiKit.Fill(root, "WinPanel");
        var win = node.GameObject.AddComponent<WinPanelNormalMode>();
        var card = UiKit.Node(node.Transform, "Card", Centre, new Vector2(0f, -260f), new Vector2(880f, 860f));
        UiKit.Panel(card);
        UiKit.Text(card.Transform, "Banner", UiTexts.LevelComplete.Get(), 96f, Top, new Vector2(0f, -100f), new Vector2(800f, 120f), Palette.Coin);
        win.LabelLevel = UiKit.Text(card.Transform, "LevelName", UiTexts.Level.Get(1), 64f, Top, new Vector2(0f, -200f), new Vector2(800f, 80f), Palette.TextDim);

        var reward = UiKit.Node(card.Transform, "Reward", Top, new Vector2(0f, -310f), new Vector2(360f, 100f));
        // The box itself is handed over, not just its text, because the panel has to move it when
        // the double-gems button appears. Centred, it covers x from -180 to 180, while that button
        // covers 15 to 415, so it must shift at least 165 to the left to be clear.
        win.RewardBox = reward;
        UiKit.Box(reward, Palette.PanelInner, 50f, raycast: false);
        var gem = UiKit.Node(reward.Transform, "Gem", new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(80f, 80f));
        var gemImage = gem.GameObject.AddComponent<Image>();
        gemImage.Sprite = Icons.Gem;
        gemImage.RaycastTarget = false;
        win.LabelReward = UiKit.Text(UiKit.Node(reward.Transform, "Amount", Centre, new Vector2(30f, 0f), new Vector2(220f, 90f)), "+50", 68f, Palette.Gem);

        // An empty place that AttachNextUnlock fills later. It is found by the path
        // "Card/NextUnlockHost", so renaming this node or the card makes that method throw.
        UiKit.Node(card.Transform, "NextUnlockHost", Centre, new Vector2(0f, -95f), new Vector2(250f, 250f));

        win.BtnNext = UiKit.Button(card.Transform, "BtnNext", UiTexts.Next.Get(), new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(480f, 150f), Palette.ButtonGreen, 80f);
        win.BtnHangar = UiKit.IconButton(card.Transform, "BtnHangar", Game.Art.HangarArt.Wrench, new Vector2(0f, 0f), new Vector2(120f, 126f), 136f, Palette.ButtonBlue);

        // the rewarded double gems, right of the reward (shown only while offered; the reward then moves left)
        win.BtnDoubleGems = UiKit.Button(card.Transform, "BtnDoubleGems", UiTexts.DoubleGemsOffer.Get(), Top, new Vector2(215f, -310f), new Vector2(400f, 100f), Palette.ButtonBlue, 40f);
        AddVideoBadge(win.BtnDoubleGems);
        win.BtnDoubleGems.GameObject.SetActive(false);
        win.Status = UiKit.Text(card.Transform, "Status", string.Empty, 36f, Top, new Vector2(0f, -385f), new Vector2(800f, 40f), Palette.ButtonOrange);
        win.Status.GameObject.SetActive(false);

        var animator = node.GameObject.AddComponent<Animator>();
        var cardTransform = card.Transform;
        var next = win.BtnNext.Transform;
        // The start scales are set on every trigger, so the animation replays from the beginning
        // and also brings back a button that "HideButton" shrank to zero. The button waits 0.4 s
        // and then takes 0.35 s, so it is at full size after 0.75 s, when the card's 0.45 s are
        // long over.
        animator.BindTrigger("Show", () =>
        {
            cardTransform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
            cardTransform.DoScale(1f, 0.45f).SetEase(Ease.OutBack);
            next.LocalScale = Vector3.Zero;
            next.DoScale(1f, 0.35f).SetEase(Ease.OutBack).SetDelay(0.4f);
        });
        animator.BindTrigger("HideButton", () => next.DoScale(0f, 0.25f).SetEase(Ease.InBack));
        win.Animator = animator;
        var places = node.GameObject.AddComponent<PlacesLog>();
        places.Title = "Win panel";
        places.Add("next", win.BtnNext).Add("hangar", win.BtnHangar).Add("double gems", win.BtnDoubleGems);
        // Hidden last, once the tree is complete and the references are filled in.
        node.GameObject.SetActive(false);
        return win;
    }

    /// <summary>A small "play" badge at the left end of a rewarded offer's button: it costs a video.</summary>
    private static void AddVideoBadge(Button button)
    {
        // the caption keeps clear of the badge at the button's left end (a long one shrinks to fit)
        button.Transform.Find("Caption")?.GameObject.GetComponent<RectTransform>()?.Stretch(left: 84f, right: 12f);

        // The badge covers x from 23 to 81 (centre 52, width 58), so the caption's left inset of
        // 84 leaves 3 units between them. Move or enlarge one and the other has to follow.
        var badge = UiKit.Node(button.Transform, "Video", new Vector2(0f, 0.5f), new Vector2(52f, 4f), new Vector2(58f, 58f));
        var image = badge.GameObject.AddComponent<Image>();
        image.Sprite = Icons.Video;
        image.RaycastTarget = false;
    }

    /// <summary>Puts the next-unlock teaser into the win panel's card.</summary>
    public static void AttachNextUnlock(UiManager ui, NextUnlockWidgetFactory factory)
    {
        // The factory comes from the upgrade panel's builder, which runs after Build, so the
        // teaser cannot be made together with the win panel. A missing panel or host throws at
        // once, while the scene is being built, instead of leaving the win panel without its
        // teaser.
        var win = ui.WinPanelNormalMode ?? throw new InvalidOperationException("The win panel is not built.");
        var host = win.Transform.Find("Card/NextUnlockHost") ?? throw new InvalidOperationException("The win panel has no place for the unlock teaser.");
        win.NextUnlock = factory.Build(host);
    }

    /// <summary>
    /// Builds the ship-down panel, hidden, in its plain form: a card with a retry and a close
    /// button. The rewarded continue is created too but stays inactive.
    /// </summary>
    private static FailPanel BuildFailPanel(Transform root)
    {
        var node = UiKit.Fill(root, "FailPanel");
        var fail = node.GameObject.AddComponent<FailPanel>();
        UiKit.Box(UiKit.Fill(node.Transform, "Dim"), new Color(0f, 0f, 0f, 0.45f), 0f);
        var card = UiKit.Node(node.Transform, "Card", Centre, new Vector2(0f, 40f), new Vector2(860f, 700f));
        UiKit.Panel(card);
        UiKit.Text(card.Transform, "Banner", UiTexts.ShipDown.Get(), 110f, Top, new Vector2(0f, -120f), new Vector2(760f, 140f), Palette.ButtonRed);
        UiKit.Text(card.Transform, "Hint", UiTexts.FailHint.Get(), 54f, Top, new Vector2(0f, -300f), new Vector2(780f, 140f), Palette.TextDim);
        fail.BtnTryAgain = UiKit.Button(card.Transform, "BtnTryAgain", UiTexts.TryAgain.Get(), new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(560f, 150f), Palette.ButtonOrange, 76f);
        fail.BtnExit = UiKit.IconButton(card.Transform, "BtnExit", Icons.Close, new Vector2(1f, 1f), new Vector2(-20f, -20f), 100f, Palette.ButtonGrey);
        fail.BtnExit.GameObject.AddComponent<BackButtonHandler>();
        // Handed over so that the panel can resize it. At 700 high the hint lies 330 to 470 above
        // the card's bottom, where the continue button (245 to 395) and its hint (420 to 480)
        // would run into it.
        fail.Card = card;

        // the rewarded continue, above the retry (the card grows while it is offered)
        var bottom = new Vector2(0.5f, 0f);
        // The offer is anchored to the bottom, like the retry, so it keeps its distance from that
        // button while a taller card carries the banner and the hint upwards. The status line ends
        // 563 above the bottom and the hint reaches 370 below the top, so the card needs about 933
        // to hold everything without overlap.
        fail.BtnContinue = UiKit.Button(card.Transform, "BtnContinue", UiTexts.ContinueOffer.Get(), bottom, new Vector2(0f, 320f), new Vector2(560f, 150f), Palette.ButtonGreen, 76f);
        AddVideoBadge(fail.BtnContinue);
        fail.ContinueHint = UiKit.Text(card.Transform, "ContinueHint", UiTexts.ContinueHint.Get(), 40f, bottom, new Vector2(0f, 450f), new Vector2(780f, 60f), Palette.TextDim);
        fail.Status = UiKit.Text(card.Transform, "Status", string.Empty, 40f, bottom, new Vector2(0f, 535f), new Vector2(780f, 56f), Palette.ButtonOrange);
        fail.BtnContinue.GameObject.SetActive(false);
        fail.ContinueHint.GameObject.SetActive(false);
        fail.Status.GameObject.SetActive(false);
        var places = node.GameObject.AddComponent<PlacesLog>();
        places.Title = "Ship-down panel";
        places.Add("continue", fail.BtnContinue).Add("try again", fail.BtnTryAgain).Add("close", fail.BtnExit);
        node.GameObject.SetActive(false);
        return fail;
    }

    /// <summary>
    /// Builds the notice for a level that can't be loaded, hidden. The file and message texts start
    /// empty and are filled in through the panel's fields.
    /// </summary>
    private static LevelErrorPanel BuildLevelErrorPanel(Transform root)
    {
        var node = UiKit.Fill(root, "LevelErrorPanel");
        var panel = node.GameObject.AddComponent<LevelErrorPanel>();
        var card = UiKit.Node(node.Transform, "Card", Centre, Vector2.Zero, new Vector2(900f, 820f));
        UiKit.Panel(card);
        UiKit.Text(card.Transform, "Banner", UiTexts.LevelBroken.Get(), 76f, Top, new Vector2(0f, -100f), new Vector2(820f, 100f), Palette.ButtonOrange);
        panel.FileText = UiKit.Text(card.Transform, "File", string.Empty, 50f, Top, new Vector2(0f, -200f), new Vector2(820f, 70f), Palette.TextDim);
        var message = UiKit.Text(card.Transform, "Message", string.Empty, 48f, Top, new Vector2(0f, -380f), new Vector2(820f, 260f));
        // The message box is 260 high; aligning to the top keeps a short message right under the
        // file name instead of floating in the middle of the box.
        message.VerticalAlign = VerticalAlign.Top;
        panel.MessageText = message;
        panel.BtnSkip = UiKit.Button(card.Transform, "BtnSkip", UiTexts.NextLevel.Get(), new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(560f, 150f), Palette.ButtonBlue, 72f);
        // The skip button is this card's only button, so the back handler goes on it.
        panel.BtnSkip.GameObject.AddComponent<BackButtonHandler>();
        node.GameObject.SetActive(false);
        return panel;
    }
}
