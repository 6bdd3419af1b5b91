using System.Globalization;
using System.Numerics;
using Data;
using Engine.Objects;
using Engine.Platform;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Services;

namespace Game.UI;

/// <summary>
/// The hangar: the gems balance and a row per permanent upgrade (what it does now, what the next
/// level adds, its levels as a segmented bar, and a buy button with the price or "MAX"). A buy pops
/// the row, fills the next segment, counts the gems down and plays the upgrade sound; a buy the gems
/// do not reach shakes the button and says how many gems are missing. Opened from the HUD's gems
/// badge in the upgrade phase and from the win panel.
/// </summary>
public sealed class HangarPanel : Behaviour
{
    private int _shownGems;
    private bool _dragWasAllowed;
    private Tween? _gemsTween;
    private Tween? _toastTween;

    /// <summary>The card that pops in.</summary>
    public Transform? Card { get; set; }

    public Label? GemsText { get; set; }

    /// <summary>The gem chip at the top of the card; it pulses when gems are spent.</summary>
    public Transform? GemsChip { get; set; }

    public Button? BtnClose { get; set; }

    /// <summary>The wide button under the rows that closes the hangar, like the close button.</summary>
    public Button? BtnDone { get; set; }

    public BackgroundClickHandler? BackgroundClickHandler { get; set; }

    /// <summary>The line under the rows that says why a buy did not happen.</summary>
    public Label? Toast { get; set; }

    public IReadOnlyList<HangarRow> Rows { get; set; } = [];

    /// <summary>Raised after every buy, with the upgrade (the HUD and the ship follow it).</summary>
    public event Action<UpgradeKind>? Bought;

    public bool IsOpen => GameObject.ActiveSelf;

    public void Init()
    {
        if (BtnClose is not null)
        {
            BtnClose.RemoveAllListeners();
            BtnClose.Clicked += Close;
        }

        if (BtnDone is not null)
        {
            BtnDone.RemoveAllListeners();
            BtnDone.Clicked += Close;
        }

        if (BackgroundClickHandler is not null)
        {
            BackgroundClickHandler.OnClick = Close;
        }

        foreach (var row in Rows)
        {
            if (row.BuyButton is { } button)
            {
                var kind = row.Kind;
                button.RemoveAllListeners();
                button.Clicked += () => Buy(kind);
            }
        }
    }

    public void Show()
    {
        if (IsOpen)
        {
            return;
        }

        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
        _dragWasAllowed = Board2.DraggableItem.AllowDragging;
        Board2.DraggableItem.AllowDragging = false;
        _shownGems = GameData.Inst().GetGems();
        Refresh(animate: false);
        if (Toast is not null)
        {
            Toast.Text = string.Empty;
        }

        if (Card is not null)
        {
            Card.DoKill();
            Card.LocalScale = new Vector3(0.85f, 0.85f, 1f);
            Card.DoScale(1f, 0.3f).SetEase(Ease.OutBack).SetUpdate(unscaled: true);
        }

        Log.Info("Hangar shown");
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        AudioManager.PlayClick();
        GameObject.SetActive(false);
        Board2.DraggableItem.AllowDragging = _dragWasAllowed;
        Log.Info("Hangar closed");
    }

    /// <summary>Buys the next level of <paramref name="kind"/>, with the feedback of a buy or of a refusal.</summary>
    public PurchaseResult Buy(UpgradeKind kind)
    {
        var data = GameData.Inst();
        var config = Hangar.Config();
        int price = Hangar.PriceOf(kind, data.GetUpgradesData(), config);
        var result = Hangar.TryBuy(kind, data, config);
        var row = RowOf(kind);
        switch (result)
        {
            case PurchaseResult.Bought:
                int level = Hangar.LevelOf(kind, data.GetUpgradesData(), config);
                AudioManager.Instance?.PlayUpgrade(level);
                HapticService.MakeButtonHaptic();
                Refresh(animate: true);
                CountGemsTo(data.GetGems());
                if (row is not null)
                {
                    Celebrate(row, kind, config);
                }

                SayToast(string.Empty);
                if (kind == UpgradeKind.Health)
                {
                    GameManager.Instance?.Player?.ApplyHullUpgrade();
                }

                Bought?.Invoke(kind);
                break;
            case PurchaseResult.NotEnoughGems:
                AudioManager.Instance?.PlayDenied();
                row?.BuyButton?.Transform.DoKill(complete: true);
                row?.BuyButton?.Transform.DoPunchPosition(new Vector3(18f, 0f, 0f), 0.35f, 12, 0.6f);
                SayToast(UiTexts.HangarNeedGems.Get(price - data.GetGems()));
                break;
            default:
                break;
        }

        return result;
    }

    /// <summary>Shows every row as the upgrades and gems stand.</summary>
    public void Refresh(bool animate)
    {
        var data = GameData.Inst();
        var config = Hangar.Config();
        var upgrades = data.GetUpgradesData();
        if (!animate && GemsText is not null)
        {
            GemsText.Text = NumberText(data.GetGems());
        }

        foreach (var row in Rows)
        {
            int level = Hangar.LevelOf(row.Kind, upgrades, config);
            bool max = level >= config.MaxLevel;
            int price = config.PriceOf(level);
            row.Show(level, config, EffectText(row.Kind, level, config), max ? string.Empty : NextText(row.Kind, config), max, price, data.GetGems() >= price, animate);
        }
    }

    /// <summary>"+15% damage" or "+3 hit points" for <paramref name="level"/> levels; "no bonus yet" at 0.</summary>
    public static string EffectText(UpgradeKind kind, int level, HangarConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (level <= 0)
        {
            return UiTexts.HangarNoBonus.Get();
        }

        return kind == UpgradeKind.Health
            ? UiTexts.HangarHpBonus.Get(level * config.HealthPerLevel)
            : UiTexts.HangarDamageBonus.Get(level * config.DamagePercent);
    }

    /// <summary>What one more level adds: "next: +5%" or "next: +1 HP".</summary>
    public static string NextText(UpgradeKind kind, HangarConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        return kind == UpgradeKind.Health
            ? UiTexts.HangarNextHp.Get(config.HealthPerLevel)
            : UiTexts.HangarNextDamage.Get(config.DamagePercent);
    }

    public static string NumberText(int value) => value.ToString("N0", CultureInfo.InvariantCulture);

    private HangarRow? RowOf(UpgradeKind kind)
    {
        foreach (var row in Rows)
        {
            if (row.Kind == kind)
            {
                return row;
            }
        }

        return null;
    }

    private void CountGemsTo(int gems)
    {
        _gemsTween?.Kill();
        int from = _shownGems;
        _shownGems = gems;
        float shown = from;
        _gemsTween = Tweens.To(() => shown, v =>
        {
            shown = v;
            if (GemsText is not null)
            {
                GemsText.Text = NumberText((int)MathF.Round(v));
            }
        }, gems, 0.45f).SetEase(Ease.OutQuad).SetUpdate(unscaled: true);
        if (GemsChip is not null)
        {
            GemsChip.DoKill(complete: true);
            GemsChip.DoPunchScale(new Vector3(0.18f, 0.18f, 0f), 0.35f, 6, 0.5f).SetUpdate(unscaled: true);
        }
    }

    private static void Celebrate(HangarRow row, UpgradeKind kind, HangarConfig config)
    {
        if (row.Root is { } root)
        {
            root.DoKill(complete: true);
            root.DoPunchScale(new Vector3(0.07f, 0.07f, 0f), 0.4f, 5, 0.6f).SetUpdate(unscaled: true);
        }

        if (row.IconHolder is { } icon)
        {
            icon.DoKill(complete: true);
            icon.DoPunchScale(new Vector3(0.35f, 0.35f, 0f), 0.5f, 6, 0.5f).SetUpdate(unscaled: true);
        }

        if (row.Floater is { } floater)
        {
            floater.Text = kind == UpgradeKind.Health ? "+" + config.HealthPerLevel.ToString(CultureInfo.InvariantCulture) + " HP" : "+" + config.DamagePercent.ToString(CultureInfo.InvariantCulture) + "%";
            var t = floater.Transform;
            t.DoKill();
            floater.GameObject.SetActive(true);
            var rect = floater.RectTransform;
            var home = row.FloaterHome;
            rect.AnchoredPosition = home;
            floater.Color = Palette.Coin;
            float rise = 0f;
            var sequence = Tweens.Sequence().SetUpdate(unscaled: true);
            sequence.Append(Tweens.To(() => rise, v =>
            {
                rise = v;
                rect.AnchoredPosition = home + new Vector2(0f, v * 110f);
                floater.Color = Palette.Coin with { A = v < 0.6f ? 1f : 1f - ((v - 0.6f) / 0.4f) };
            }, 1f, 0.8f).SetEase(Ease.OutQuad));
            sequence.OnComplete(() => floater.GameObject.SetActive(false));
            sequence.SetTarget(t);
        }

        if (row.Glow is { } glow)
        {
            float a = 0.9f;
            glow.GameObject.SetActive(true);
            glow.Color = Palette.Coin with { A = a };
            Tweens.To(() => a, v =>
            {
                a = v;
                glow.Color = Palette.Coin with { A = v };
            }, 0f, 0.6f).SetEase(Ease.OutQuad).SetUpdate(unscaled: true).OnComplete(() => glow.GameObject.SetActive(false)).SetTarget(glow.Transform);
        }
    }

    private void SayToast(string text)
    {
        if (Toast is null)
        {
            return;
        }

        _toastTween?.Kill();
        Toast.Text = text;
        if (text.Length == 0)
        {
            return;
        }

        var label = Toast;
        float a = 1f;
        label.Color = Palette.ButtonRed with { A = 1f };
        _toastTween = Tweens.To(() => a, v =>
        {
            a = v;
            label.Color = Palette.ButtonRed with { A = v };
        }, 0f, 0.6f).SetDelay(1.6f).SetUpdate(unscaled: true);
    }
}

/// <summary>One upgrade's row in the hangar, as built.</summary>
public sealed class HangarRow
{
    public UpgradeKind Kind { get; init; }

    public Transform? Root { get; init; }

    public Transform? IconHolder { get; init; }

    public Label? Effect { get; init; }

    public Label? Next { get; init; }

    public Label? LevelText { get; init; }

    /// <summary>The bar's track; its segments are made to the configured number of levels.</summary>
    public RectTransform? Bar { get; init; }

    public Button? BuyButton { get; init; }

    public Image? BuyFace { get; init; }

    public Image? BuyLip { get; init; }

    public Label? PriceText { get; init; }

    public GameObject? PriceGem { get; init; }

    public GameObject? MaxBadge { get; init; }

    /// <summary>The "+5%" that rises from the button on a buy.</summary>
    public Label? Floater { get; init; }

    public Vector2 FloaterHome { get; init; }

    /// <summary>A bright wash over the row, faded out after a buy.</summary>
    public Image? Glow { get; init; }

    public Color Accent { get; init; } = Palette.Gem;

    private readonly List<Image> _segments = [];
    private int _segmentsMax = -1;

    /// <summary>Shows the row for <paramref name="level"/> owned levels.</summary>
    public void Show(int level, HangarConfig config, string effect, string next, bool max, int price, bool affordable, bool animate)
    {
        ArgumentNullException.ThrowIfNull(config);
        BuildSegments(config.MaxLevel);
        SetText(Effect, effect);
        SetText(Next, next);
        SetText(LevelText, UiTexts.HangarLevel.Get(level, config.MaxLevel));
        for (int i = 0; i < _segments.Count; i++)
        {
            var segment = _segments[i];
            bool lit = i < level;
            segment.Color = lit ? Accent : Palette.SpaceDeep with { A = 0.85f };
            if (animate && i == level - 1)
            {
                segment.Transform.DoKill(complete: true);
                segment.Transform.LocalScale = new Vector3(1f, 0.2f, 1f);
                segment.Transform.DoScale(1f, 0.35f).SetEase(Ease.OutBack).SetUpdate(unscaled: true);
            }
        }

        MaxBadge?.SetActive(max);
        PriceGem?.SetActive(!max);
        if (PriceText is not null)
        {
            PriceText.GameObject.SetActive(!max);
            PriceText.Text = HangarPanel.NumberText(price);
        }

        if (BuyButton is not null)
        {
            BuyButton.GameObject.SetActive(!max);
        }

        // a price the gems do not reach stays pressable (it says why), but greyed
        var color = affordable ? Palette.ButtonGreen : Palette.ButtonGrey;
        if (BuyFace is not null)
        {
            BuyButton?.SetBaseColor(color);
            BuyFace.OutlineColor = UiKit.Lighter(color, 0.35f);
        }

        if (BuyLip is not null)
        {
            BuyLip.Color = UiKit.Darker(color, 0.55f);
        }
    }

    private void BuildSegments(int maxLevel)
    {
        if (Bar is null || maxLevel == _segmentsMax)
        {
            return;
        }

        foreach (var old in _segments)
        {
            EngineObject.Destroy(old.GameObject);
        }

        _segments.Clear();
        _segmentsMax = maxLevel;
        float width = Bar.SizeDelta.X;
        float gap = maxLevel > 20 ? 2f : 6f;
        float each = (width - (gap * (maxLevel - 1))) / maxLevel;
        for (int i = 0; i < maxLevel; i++)
        {
            var node = UiKit.Node(Bar.Transform, "Segment" + i.ToString(CultureInfo.InvariantCulture), new Vector2(0f, 0.5f), new Vector2((each / 2f) + (i * (each + gap)), 0f), new Vector2(each, Bar.SizeDelta.Y));
            _segments.Add(UiKit.Box(node, Palette.SpaceDeep, MathF.Min(10f, each / 2f), raycast: false));
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
