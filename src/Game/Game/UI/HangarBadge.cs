using System.Globalization;
using System.Numerics;
using Data;
using Engine.Objects;
using Engine.Tweening;
using Engine.UI;
using Services;

namespace Game.UI;

/// <summary>
/// The HUD's hangar badge: the gems balance (counting to a new balance with a pulse) and the owned
/// level of each upgrade. A tap opens the hangar, except during a fight.
/// </summary>
public sealed class HangarBadge : Behaviour
{
    private CurrencyData? _gems;
    private UpgradesData? _upgrades;
    private Tween? _countTween;
    private float _shown;

    public HangarPanel? Hangar { get; set; }

    public Button? Button { get; set; }

    public Label? GemsText { get; set; }

    public Transform? GemsChip { get; set; }

    /// <summary>The green "+" on the chip; hidden while the hangar cannot open.</summary>
    public Transform? Plus { get; set; }

    /// <summary>One label per upgrade, in the hangar's order.</summary>
    public IReadOnlyList<Label> LevelTexts { get; set; } = [];

    /// <summary>Follows the player's gems and upgrades from now on (until the scene ends).</summary>
    public void Init()
    {
        Unfollow();
        var data = GameData.Inst();
        _gems = data.GetCoinsData();
        _upgrades = data.GetUpgradesData();
        _gems.Changed += OnGemsChanged;
        _upgrades.Changed += OnUpgradeChanged;
        if (Button is not null)
        {
            Button.RemoveAllListeners();
            Button.Clicked += OnClick;
        }

        _shown = _gems.GetAmount();
        SetGemsText(_gems.GetAmount());
        RefreshLevels();
    }

    /// <summary>Whether a tap opens the hangar now: not in a fight.</summary>
    public static bool CanOpen => GameManager.Instance?.State is not GameState.Fighting;

    public void OnClick()
    {
        if (!CanOpen)
        {
            return;
        }

        AudioManager.PlayClick();
        HapticService.MakeButtonHaptic();
        Hangar?.Show();
    }

    /// <summary>Shows the owned levels as they stand.</summary>
    public void RefreshLevels()
    {
        var upgrades = _upgrades ?? GameData.Inst().GetUpgradesData();
        var config = Game.Hangar.Config();
        for (int i = 0; i < LevelTexts.Count && i < Game.Hangar.Kinds.Length; i++)
        {
            LevelTexts[i].Text = Game.Hangar.LevelOf(Game.Hangar.Kinds[i], upgrades, config).ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void Update() => Plus?.GameObject.SetActive(CanOpen);

    protected override void OnDestroy() => Unfollow();

    private void Unfollow()
    {
        // the record outlives the scene: a badge of a reloaded scene must not be called again
        if (_gems is not null)
        {
            _gems.Changed -= OnGemsChanged;
        }

        if (_upgrades is not null)
        {
            _upgrades.Changed -= OnUpgradeChanged;
        }

        _gems = null;
        _upgrades = null;
    }

    private void OnGemsChanged(int change, int before, string source)
    {
        if (IsDestroyed)
        {
            return;
        }

        int target = before + change;
        _countTween?.Kill();
        _countTween = Tweens.To(() => _shown, v =>
        {
            _shown = v;
            SetGemsText((int)MathF.Round(v));
        }, target, 0.6f).SetEase(Ease.OutQuad).SetUpdate(unscaled: true);
        if (GemsChip is not null)
        {
            GemsChip.DoKill(complete: true);
            GemsChip.DoPunchScale(new Vector3(0.15f, 0.15f, 0f), 0.4f, 6, 0.5f).SetUpdate(unscaled: true);
        }
    }

    private void OnUpgradeChanged(UpgradeKind kind, int level)
    {
        if (!IsDestroyed)
        {
            RefreshLevels();
        }
    }

    private void SetGemsText(int value)
    {
        if (GemsText is not null)
        {
            GemsText.Text = HangarPanel.NumberText(value);
        }
    }
}
