using System.Globalization;
using System.Numerics;
using Engine.Objects;
using Engine.Platform;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Game.Board2;

namespace Game.UI;

/// <summary>
/// The pop-up that explains one item: its picture, name, level, what its shot does, its power and
/// its cooldown. Opens on a tap on an item, and from the win screen for a newly unlocked item.
/// </summary>
public sealed class ItemInfoPanel : Behaviour
{
    public static string ShieldDescription => UiTexts.ShieldDescription.Get();

    /// <summary>What a coin generator does (it has no shot and no shield).</summary>
    public static string CoinsDescription => UiTexts.CoinsDescription.Get();

    /// <summary>Descriptions longer than this break onto two lines on the card.</summary>
    public const int LineLength = 30;

    private bool _bound;

    public Image? Icon { get; set; }

    public GameObject? NewItemLabel { get; set; }

    public Label? Title { get; set; }

    public Label? Lvl { get; set; }

    public Label? Desc { get; set; }

    public Label? Cooldown { get; set; }

    public Label? Power { get; set; }

    public Label? PowerLabel { get; set; }

    public Button? CloseButton { get; set; }

    /// <summary>The hangar's damage bonus for this kind of weapon ("Hangar: +10% damage"); hidden when there is none.</summary>
    public Label? HangarBonus { get; set; }

    /// <summary>The card that pops in (the panel's visible box).</summary>
    public Transform? Card { get; set; }

    /// <summary>The item shown last.</summary>
    public BattlingItem? ShownItem { get; private set; }

    protected override void Awake() => Bind();

    public void Show(BattlingItem item, bool newItem)
    {
        ArgumentNullException.ThrowIfNull(item);
        Bind();
        ShownItem = item;
        NewItemLabel?.SetActive(newItem);
        GameObject.SetActive(true);
        BackButtonHandler.BringToFront(GameObject);
        Log.Info("Item card shown: " + item.ItemNameForInfo);

        var sprite = item.GameObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true)?.Sprite;
        if (Icon is not null)
        {
            Icon.Sprite = sprite;
            Icon.Color = Color.White;
        }

        SetText(Title, ItemName(item));
        SetText(Lvl, LevelText(item.GetComponent<DraggableItem>()?.Level ?? 1));
        SetText(Desc, WrapLine(GetItemDesc(item), LineLength));
        var (label, power) = PowerText(item);
        SetText(PowerLabel, label);
        SetText(Power, power);
        SetText(Cooldown, CooldownText(item.CurrentEffect));
        string bonus = HangarBonusText(item);
        SetText(HangarBonus, bonus);
        HangarBonus?.GameObject.SetActive(bonus.Length > 0);

        if (Card is not null)
        {
            Card.DoKill();
            Card.LocalScale = new Vector3(0.85f, 0.85f, 1f);
            Card.DoScale(1f, 0.25f).SetEase(Ease.OutBack).SetUpdate(true);
        }
    }

    public void Hide()
    {
        AudioManager.PlayClick();
        GameObject.SetActive(false);
        Log.Info("Item card closed");
    }

    /// <summary>What the item does: its shot's description, or what a shot-less generator gives.</summary>
    public static string GetItemDesc(BattlingItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.BulletTemplate is { } bullet)
        {
            // two shots side by side are a different weapon from one, whatever the shot is
            return item.CurrentEffect.DoubleShoot ? UiTexts.TwinDescription.Get() : bullet.GetInfoDescription();
        }

        return IsCoinGenerator(item.CurrentEffect) ? CoinsDescription : ShieldDescription;
    }

    /// <summary>The item's name in the player's language (its English name when the text table has none).</summary>
    public static string ItemName(BattlingItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return item.GetComponent<DraggableItem>()?.ItemId is { Length: > 0 } id
            ? UiTexts.ItemName(id, item.ItemNameForInfo).Get()
            : item.ItemNameForInfo;
    }

    /// <summary>"Lvl: n" for the level clamped to 1…3, with " (Max)" at the top level.</summary>
    public static string LevelText(int level)
    {
        int n = Math.Clamp(level, 1, DraggableItem.MaxItemLevel);
        return (n == DraggableItem.MaxItemLevel ? UiTexts.ItemLevelMax : UiTexts.ItemLevel).Get(n);
    }

    /// <summary>The power caption and value of the item's current level.</summary>
    public static (string Label, string Value) PowerText(BattlingItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var effect = item.CurrentEffect;
        if (effect.Damage != 0)
        {
            if (item.BulletTemplate is BulletFreezing)
            {
                return (UiTexts.FreezeTime.Get(), effect.Damage.ToString(CultureInfo.InvariantCulture) + "s");
            }

            int damage = effect.DoubleShoot ? effect.Damage * 2 : effect.Damage;
            return (UiTexts.Damage.Get(), damage.ToString(CultureInfo.InvariantCulture));
        }

        if (IsCoinGenerator(effect))
        {
            return (UiTexts.Coins.Get(), effect.Coins.ToString(CultureInfo.InvariantCulture));
        }

        return (UiTexts.Shield.Get(), effect.Shield.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>"Hangar: +10% damage" for a weapon the hangar's upgrades strengthen; "" for others and with no levels owned.</summary>
    public static string HangarBonusText(BattlingItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.CurrentEffect.Damage <= 0 || Hangar.DamageUpgradeFor(item.BulletTemplate) is not { } kind)
        {
            return string.Empty;
        }

        int percent = Hangar.DamagePercentOf(kind);
        return percent > 0 ? UiTexts.HangarCardBonus.Get(percent) : string.Empty;
    }

    /// <summary>The first wait of the cooldown pattern, in seconds, with "s".</summary>
    public static string CooldownText(ItemEffect effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        string first = effect.Cooldowns.Split(';')[0].Trim();
        return first + "s";
    }

    /// <summary>Breaks a long line once, at the space nearest its middle.</summary>
    public static string WrapLine(string text, int maxLength)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length <= maxLength || text.Contains('\n', StringComparison.Ordinal))
        {
            return text;
        }

        int middle = text.Length / 2;
        int best = -1;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == ' ' && (best < 0 || Math.Abs(i - middle) < Math.Abs(best - middle)))
            {
                best = i;
            }
        }

        return best < 0 ? text : string.Concat(text.AsSpan(0, best), "\n", text.AsSpan(best + 1));
    }

    private static bool IsCoinGenerator(ItemEffect effect) => effect.Damage == 0 && effect.Shield == 0 && effect.Coins > 0;

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private void Bind()
    {
        if (_bound)
        {
            return;
        }

        _bound = true;
        if (CloseButton is not null)
        {
            CloseButton.Clicked += Hide;
        }
    }
}
