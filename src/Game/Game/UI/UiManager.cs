using Engine.Objects;
using Game.Levels;

namespace Game.UI;

/// <summary>Holds every panel of the game scene and initialises them in a fixed order when the level starts.</summary>
public sealed class UiManager : Behaviour
{
    public SettingsPanel? SettingsPanel { get; set; }

    public DebugPanel? DebugPanel { get; set; }

    /// <summary>The low-hit-point warning round the screen.</summary>
    public LowHpVignette? LowHpVignette { get; set; }

    public CurrencyCounter? CoinsCounter { get; set; }

    public WinPanelNormalMode? WinPanelNormalMode { get; set; }

    public FailPanel? FailPanel { get; set; }

    public UpgradePanel? UpgradePanel { get; set; }

    public FadeManager? FadeManager { get; set; }

    public ContentRewardPanel? RewardPanel { get; set; }

    public MessageBoxPanel? MessageBoxPanel { get; set; }

    public TutorMessagePanel? TutorMessagePanel { get; set; }

    public ItemInfoPanel? ItemInfoPanel { get; set; }

    public GamePanel? GamePanel { get; set; }

    public LevelErrorPanel? LevelErrorPanel { get; set; }

    public HangarPanel? HangarPanel { get; set; }

    public HangarBadge? HangarBadge { get; set; }

    public void Init(SessionData sessionData, LevelInfo levelInfo)
    {
        ArgumentNullException.ThrowIfNull(sessionData);
        ArgumentNullException.ThrowIfNull(levelInfo);
        SettingsPanel?.Init();
        DebugPanel?.Init(sessionData);
        WinPanelNormalMode?.Init();
        FailPanel?.Init();
        GamePanel?.Init(sessionData, SettingsPanel, levelInfo);
        GamePanel?.ProgressBar?.Init(levelInfo.Waves.Count);
        CoinsCounter?.Init(sessionData);
        RewardPanel?.Init();
        MessageBoxPanel?.Init();
        HangarPanel?.Init();
        HangarBadge?.Init();
        DebugPanel?.RefreshDebugLevelName();
    }

    /// <summary>
    /// A pop-up covers the game: the settings, a question, the hangar, an item's card, the ship-down
    /// panel or the debug card. Hints drawn over the field (the tutorial's hand) give way to it.
    /// </summary>
    public bool IsModalOpen =>
        IsShown(SettingsPanel) || IsShown(MessageBoxPanel) || IsShown(HangarPanel) || IsShown(ItemInfoPanel)
        || IsShown(FailPanel) || DebugPanel is { IsOpen: true };

    private static bool IsShown(Component? panel) => panel is not null && EngineObject.IsAlive(panel) && panel.GameObject.ActiveInHierarchy;

    public CurrencyCounter? GetCoinsCounter() => CoinsCounter;

    public WinPanelNormalMode? GetWinPanelNormalMode() => WinPanelNormalMode;

    public FadeManager? GetFadeManager() => FadeManager;

    public FailPanel? GetFailPanel() => FailPanel;

    public UpgradePanel? GetUpgradePanel() => UpgradePanel;

    public GamePanel? GetGamePanel() => GamePanel;

    public ContentRewardPanel? GetContentRewardPanel() => RewardPanel;

    public TutorMessagePanel? GetTutorMessagePanel() => TutorMessagePanel;

    public void HideUI(float delay) => GamePanel?.HideUiElements(delay);

    public void ShowUI(float delay) => GamePanel?.ShowUiElements(delay);

    public void RefreshContent() => DebugPanel?.RefreshDebugLevelName();

    /// <summary>Shows what is wrong with a level file that did not parse, with a button to go on.</summary>
    public void ShowLevelError(LevelParseException error, Action onSkip)
    {
        // The game and upgrade panels go inactive first, so neither stays up with the error. No
        // LevelInfo is needed here, as a level that failed to parse has none.
        GamePanel?.GameObject.SetActive(false);
        UpgradePanel?.GameObject.SetActive(false);
        FadeManager?.FadeFromBlack(0.3f);
        LevelErrorPanel?.Show(error, onSkip);
    }
}
