using Engine.Objects;
using Engine.UI;
using Services;
using Services.Analytics.Models;

namespace Game.UI;

/// <summary>The screen after a completed level: its name, the next unlock, the gems earned and "next".</summary>
public sealed class WinPanelNormalMode : Behaviour
{
    public static readonly int TriggerShow = Animator.StringToHash("Show");
    public static readonly int TriggerHideButton = Animator.StringToHash("HideButton");

    public const string InterstitialPlacement = "interstitial_win";

    private bool _hasRoulette;
    private int _rewardAmount;
    private bool _transitionStarted;

    public Button? BtnNext { get; set; }

    /// <summary>Opens the hangar, where the gems just won buy upgrades.</summary>
    public Button? BtnHangar { get; set; }

    public HangarPanel? Hangar { get; set; }

    public NextUnlockWidget? NextUnlock { get; set; }

    public Animator? Animator { get; set; }

    public Label? LabelLevel { get; set; }

    public Label? LabelReward { get; set; }

    public int RewardAmount => _rewardAmount;

    public bool HasRoulette => _hasRoulette;

    public void Init()
    {
        if (BtnNext is not null)
        {
            BtnNext.RemoveAllListeners();
            BtnNext.Clicked += OnNextClick;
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

        if (LabelReward is not null)
        {
            LabelReward.Text = "+" + _rewardAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (game is not null)
        {
            NextUnlock?.Show(game.GetSessionData().LevelIndex + 2);
        }

        BackButtonHandler.PreventBackButtonWorking(this);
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
