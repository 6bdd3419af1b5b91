using System.Globalization;
using Engine.Objects;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Game.Board2;
using Game.Shop;

namespace Game.UI;

/// <summary>
/// The panel of the upgrade phase: the board's total damage and shield per second with a preview of
/// how the held item would change them, the paid reroll of the shop row, and the button that starts
/// the fight.
/// </summary>
public sealed class UpgradePanel : Behaviour
{
    public static string FreeText => UiTexts.Free.Get();

    private Action<bool>? _onFinish;
    private float _oldDamage;
    private float _oldShield;
    private Sequence? _textsChangeSequence;
    private bool _bound;

    /// <summary>The fight button.</summary>
    public Button? ButtonClose { get; set; }

    public Button? ButtonReroll { get; set; }

    public Label? RerollPriceText { get; set; }

    public GameObject? StatsPanel { get; set; }

    public Label? DamageText { get; set; }

    public Label? ShieldText { get; set; }

    public Label? DamageChangeText { get; set; }

    public Label? ShieldChangeText { get; set; }

    /// <summary>The board whose shop the reroll refills.</summary>
    public CellsManager? Board { get; set; }

    private CellsManager? Cells => Board;

    private const string ZeroChange = "0.0";

    /// <summary>A rate as the panel shows it: one decimal and "/s".</summary>
    public static string FormatRate(float value) => value.ToString("0.0", CultureInfo.InvariantCulture) + "/s";

    /// <summary>
    /// A change with an explicit sign and one decimal ("+2.5", "-1.0"), rounded exactly as the totals
    /// are (a change of 1.05 reads "+1.1" where the total reads "1.1/s"); nothing for a change that
    /// rounds to zero.
    /// </summary>
    public static string FormatChange(float value)
    {
        // the magnitude goes through the totals' own "0.0" pattern, so both round alike; the sign is
        // written out rather than as the section pattern "+0.0;-0.0;", which formats a zero with an
        // empty zero section as "+0.0" and a small negative value as "-+0.0"
        string magnitude = MathF.Abs(value).ToString("0.0", CultureInfo.InvariantCulture);
        if (float.IsNaN(value) || magnitude == ZeroChange)
        {
            return string.Empty;
        }

        return (value > 0f ? "+" : "-") + magnitude;
    }

    /// <summary>A reroll price: "FREE" for 0, else the number.</summary>
    public static string FormatPrice(int price) => price == 0 ? FreeText : price.ToString(CultureInfo.InvariantCulture);

    /// <summary>Green for a rise, red for a fall, white for no change.</summary>
    public static Color ChangeColor(float change) => change > 0f ? Palette.Rise : change < 0f ? Palette.Fall : Color.White;

    protected override void Awake()
    {
        SetRerollPrice(GameManager.Instance);
        Bind();
    }

    /// <summary>Opens the panel for an upgrade phase; <paramref name="onFinish"/> starts the fight.</summary>
    public void Show(Action<bool> onFinish)
    {
        _onFinish = onFinish;
        GameObject.SetActive(true);
        Bind();
        SetRerollPrice(GameManager.Instance);
        PopIn(ButtonReroll?.Transform, 0f);
        PopIn(ButtonClose?.Transform, 0.15f);
        PopIn(StatsPanel?.Transform, 0.3f);
    }

    /// <summary>Counts the totals up (or down) to new values, coloured by the direction of the change.</summary>
    public void SetStats(float damage, float shield)
    {
        _textsChangeSequence?.Kill();
        float shownDamage = _oldDamage;
        float shownShield = _oldShield;
        var sequence = Tweens.Sequence();
        sequence.Append(Tweens.To(() => shownDamage, v =>
        {
            shownDamage = v;
            if (DamageText is not null)
            {
                DamageText.Text = FormatRate(v);
            }
        }, damage, 0.4f).SetEase(Ease.Linear));
        sequence.Join(Tweens.To(() => shownShield, v =>
        {
            shownShield = v;
            if (ShieldText is not null)
            {
                ShieldText.Text = FormatRate(v);
            }
        }, shield, 0.4f).SetEase(Ease.Linear));
        sequence.OnComplete(() =>
        {
            if (DamageText is not null)
            {
                DamageText.Color = Color.White;
            }

            if (ShieldText is not null)
            {
                ShieldText.Color = Color.White;
            }
        });
        _textsChangeSequence = sequence;

        if (DamageText is not null)
        {
            DamageText.Color = ChangeColor(damage - _oldDamage);
        }

        if (ShieldText is not null)
        {
            ShieldText.Color = ChangeColor(shield - _oldShield);
        }

        _oldDamage = damage;
        _oldShield = shield;
    }

    /// <summary>Shows how dropping the held item where it is would change the totals.</summary>
    public void SetStatsChange(float damage, float shield)
    {
        ShowChange(DamageChangeText, damage);
        ShowChange(ShieldChangeText, shield);
    }

    public void ClearStatsChange()
    {
        DamageChangeText?.GameObject.SetActive(false);
        ShieldChangeText?.GameObject.SetActive(false);
    }

    /// <summary>Shows the price of the next reroll.</summary>
    public void SetRerollPrice(GameManager? gm)
    {
        if (RerollPriceText is null)
        {
            return;
        }

        // a shop with one kind at one level would sell the same row again: the reroll is off and says so
        bool useful = Cells?.RerollCanChange() ?? true;
        if (ButtonReroll is not null)
        {
            ButtonReroll.Interactable = useful;
        }

        int rerolls = gm?.GetSessionData().RerollsCount ?? 0;
        RerollPriceText.Text = useful ? FormatPrice(ItemShop.RerollPrice(GameSettings.Instance, rerolls)) : UiTexts.RerollOff.Get();
    }

    /// <summary>The reroll button: pays the price and refills the shop row, or does nothing when the coins do not reach.</summary>
    public void OnRerollClick()
    {
        AudioManager.PlayClick();
        var gm = GameManager.Instance;
        if (gm is null)
        {
            return;
        }

        if (Cells?.RerollCanChange() == false)
        {
            ShakePrice();
            return;
        }

        var session = gm.GetSessionData();
        int price = ItemShop.RerollPrice(GameSettings.Instance, session.RerollsCount);
        if (session.CoinsCount < price)
        {
            ShakePrice();
            return;
        }

        session.ChangeCoins(-price);
        Cells?.RespawnItems();
        session.RerollsCount++;
        SetRerollPrice(gm);
    }

    /// <summary>The fight button: hides the panel and starts the fight.</summary>
    public void OnCloseClick()
    {
        AudioManager.PlayClick();
        GameObject.SetActive(false);
        var onFinish = _onFinish;
        _onFinish = null;
        onFinish?.Invoke(false);
    }

    protected override void Update()
    {
        // the price turns red while the coins do not reach it
        if (RerollPriceText is null || GameManager.Instance is not { } gm)
        {
            return;
        }

        var session = gm.GetSessionData();
        int price = ItemShop.RerollPrice(GameSettings.Instance, session.RerollsCount);
        RerollPriceText.Color = session.CoinsCount < price ? Palette.ButtonRed : Color.White;
    }

    private void Bind()
    {
        if (_bound)
        {
            return;
        }

        _bound = true;
        if (ButtonReroll is not null)
        {
            ButtonReroll.Clicked += OnRerollClick;
        }

        if (ButtonClose is not null)
        {
            ButtonClose.Clicked += OnCloseClick;
        }
    }

    private static void ShowChange(Label? label, float value)
    {
        if (label is null)
        {
            return;
        }

        label.GameObject.SetActive(true);
        label.Text = FormatChange(value);
        label.Color = ChangeColor(value);
    }

    private static void PopIn(Transform? target, float delay)
    {
        if (target is null)
        {
            return;
        }

        target.DoKill();
        target.LocalScale = new System.Numerics.Vector3(0f, 0f, 1f);
        target.DoScale(1f, 0.4f).SetEase(Ease.OutBack).SetDelay(delay);
    }

    private void ShakePrice()
    {
        if (ButtonReroll is null)
        {
            return;
        }

        ButtonReroll.Transform.DoKill(complete: true);
        ButtonReroll.Transform.DoPunchScale(new System.Numerics.Vector3(0.12f, 0.12f, 0f), 0.3f, 8, 0.6f);
    }
}
