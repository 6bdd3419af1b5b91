using Engine.Objects;
using Engine.UI;
using Services.Analytics.Models;
using HapticService = Services.HapticService;
using QuillonConfigWrapper = Services.QuillonConfigWrapper;

namespace Game.UI;

/// <summary>
/// The screen after a completed level: its name, the next unlock, the gems earned and "next"; when
/// the remote configuration offers it, a rewarded video doubles the gems (<see cref="RewardedOffers"/>).
/// The back key does nothing on the panel itself; it closes the unlock card shown over it.
/// </summary>
public sealed class WinPanelNormalMode : Behaviour
{
    public static readonly int TriggerShow = Animator.StringToHash("Show");
    public static readonly int TriggerHideButton = Animator.StringToHash("HideButton");

    public const string InterstitialPlacement = "interstitial_win";

    private bool _hasRoulette;
    private int _rewardAmount;
    private bool _transitionStarted;
    private bool _doubleOffered;
    private bool _adPending;

    public Button? BtnNext { get; set; }

    /// <summary>Opens the hangar, where the gems just won buy upgrades.</summary>
    public Button? BtnHangar { get; set; }

    public HangarPanel? Hangar { get; set; }

    public NextUnlockWidget? NextUnlock { get; set; }

    public Animator? Animator { get; set; }

    public Label? LabelLevel { get; set; }

    public Label? LabelReward { get; set; }

    /// <summary>The gems earned: centred, or left of the double-gems offer while it is shown.</summary>
    public RectTransform? RewardBox { get; set; }

    /// <summary>The rewarded double gems; shown only while offered.</summary>
    public Button? BtnDoubleGems { get; set; }

    /// <summary>Why the double gems gave nothing.</summary>
    public Label? Status { get; set; }

    /// <summary>Whether the double-gems offer is on the panel now.</summary>
    public bool OffersDoubleGems => _doubleOffered;

    public int RewardAmount => _rewardAmount;

    /// <summary>Whether a rewarded video asked for by the panel has not answered yet.</summary>
    public bool AdPending => _adPending;

    public bool HasRoulette => _hasRoulette;

    public void Init()
    {
        if (BtnNext is not null)
        {
            BtnNext.RemoveAllListeners();
            BtnNext.Clicked += OnNextClick;
        }

        if (BtnDoubleGems is not null)
        {
            BtnDoubleGems.RemoveAllListeners();
            BtnDoubleGems.Clicked += OnDoubleGemsClick;
        }

        if (BtnHangar is not null)
        {
            BtnHangar.RemoveAllListeners();
            BtnHangar.Clicked += OnHangarClick;
        }
    }

    public void Show()
    {
        GameObject.SetActive(true);
        Animator?.SetTrigger(TriggerShow);
        _hasRoulette = false;
        _rewardAmount = GameSettings.Instance.GemsForLevel;
        var game = GameManager.Instance;
        if (LabelLevel is not null && game is not null)
        {
            LabelLevel.Text = game.GetLevelTitle();
        }

        ShowReward();
        SetOffer(RewardedOffers.DoubleGemsEnabled);
        SetStatus(string.Empty);

        // the blocker goes first: the unlock card opened over the panel keeps the back key
        BackButtonHandler.PreventBackButtonWorking(this);
        if (game is not null)
        {
            NextUnlock?.Show(game.GetSessionData().LevelIndex + 2);
        }
    }

    /// <summary>Asks for the "rewarded_double_gems" video; only an earned reward adds the second helping of gems.</summary>
    public void OnDoubleGemsClick()
    {
        if (!_doubleOffered || _adPending || _transitionStarted)
        {
            return;
        }

        HapticService.MakeButtonHaptic();
        AudioManager.PlayClick();
        _adPending = true;
        SetStatus(string.Empty);
        int bonus = _rewardAmount;
        RewardedOffers.Show(RewardedOffers.DoubleGemsPlacement, earned => OnDoubleGemsResult(earned, bonus));
    }

    protected override void Update()
    {
        if (_doubleOffered && BtnDoubleGems is not null)
        {
            BtnDoubleGems.Interactable = !_adPending && !_transitionStarted && RewardedOffers.IsReady;
        }
    }

    private void OnDoubleGemsResult(bool earned, int bonus)
    {
        _adPending = false;
        if (!earned)
        {
            if (IsAlive(this))
            {
                SetStatus(UiTexts.RewardNotEarned.Get());
            }

            return;
        }

        // an earned reward is paid even when the panel has gone meanwhile
        Data.GameData.Inst().ChangeGems(bonus, RewardedOffers.DoubleGemsSource);
        if (!IsAlive(this))
        {
            return;
        }

        SetOffer(false);
        _rewardAmount += bonus;
        ShowReward();
    }

    private void SetOffer(bool offered)
    {
        _doubleOffered = offered;
        BtnDoubleGems?.GameObject.SetActive(offered);
        if (RewardBox is not null)
        {
            RewardBox.AnchoredPosition = RewardBox.AnchoredPosition with { X = offered ? -235f : 0f };
        }
    }

    private void ShowReward()
    {
        if (LabelReward is not null)
        {
            LabelReward.Text = "+" + _rewardAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private void SetStatus(string text)
    {
        if (Status is not null)
        {
            Status.Text = text;
            Status.GameObject.SetActive(text.Length > 0);
        }
    }

    public void OnHangarClick()
    {
        if (_transitionStarted)
        {
            return;
        }

        AudioManager.PlayClick();
        Hangar?.Show();
    }

    public void OnNextClick()
    {
        if (_transitionStarted)
        {
            return;
        }

        _transitionStarted = true;
        HapticService.MakeButtonHaptic();
        Animator?.ResetTrigger(TriggerShow);
        Animator?.SetTrigger(TriggerHideButton);
        if (BtnNext is not null)
        {
            BtnNext.Interactable = false;
        }

        AudioManager.PlayClick();
        StartRoutine(CollectCo(_rewardAmount));
    }

    /// <summary>
    /// Moves on to the next level and, when the remote cadence asks for it, requests the win
    /// interstitial for the completed level (everything happens in its first step; the fade and the
    /// reload do not wait for the ad).
    /// </summary>
    public System.Collections.IEnumerator CollectCo(int totalReward)
    {
        var game = GameManager.Instance;
        int levelIndex = game?.GetSessionData().LevelIndex ?? 0;
        game?.ProcessLevelTransition();
        RequestInterstitial(levelIndex);
        yield break;
    }

    /// <summary>Asks for "interstitial_win" after the level with 0-based index <paramref name="levelIndex"/> when the cadence allows it.</summary>
    public static void RequestInterstitial(int levelIndex)
    {
        if (!Quillon.Initialized || QuillonConfigWrapper.GameConfig() is not { } config || !config.WantsInterstitialAfter(levelIndex))
        {
            return;
        }

        string number = (levelIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Quillon.Ads.ShowInterstitial(InterstitialPlacement, new LevelContext("normal", levelIndex + 1, number), null);
    }
}
