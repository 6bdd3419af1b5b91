using System.Numerics;
using Content.Enemies;
using Data;
using Engine;
using Engine.Objects;
using Engine.Platform;
using Engine.Tweening;
using Game.Board2;
using Game.Levels;
using Game.UI;
using Services.Analytics.Events;
using Services.Analytics.Models;
using HapticService = Services.HapticService;

namespace Game;

/// <summary>
/// The controller of the game scene: starts the level the player's progress points at, alternates
/// the upgrade phase with the fight phase, rewards cleared waves and completed levels, records
/// failures, and reloads the scene to move on or to retry.
/// </summary>
public sealed class GameManager : Behaviour
{
    /// <summary>How far below its default place the camera sits in the upgrade phase.</summary>
    public const float UpgradeCameraDrop = 2f;

    /// <summary>Camera zoom during the fight phase.</summary>
    public const float CameraZoomFight = 0.4f;

    /// <summary>How far above the fail line the lowest enemy flies after a continue, in world units.</summary>
    public const float ContinueClearance = 4f;

    /// <summary>How long hits are ignored after a continue, in seconds.</summary>
    public const float ContinueGraceSeconds = 2f;

    private SessionData _sessionData = new();
    private LevelInfo? _levelInfo;
    private GameVisualData? _gameVisualData;
    private Vector3 _cameraDefaultPos;
    private Vector3 _playerDefaultPos;
    private string _levelAssetName = string.Empty;

    // the running phase animation and the delayed steps of a wave end, stopped when the level ends
    private Tween? _phaseSequence;
    private Tween? _pendingUpgrade;
    private Tween? _pendingCoins;

    private EngineContext? _engine;

    // the board as the fight showed it, put back by a continue; and whether this level had its continue
    private Vector3 _boardScaleBeforeFail = Vector3.One;
    private Vector3 _boardLocalPositionBeforeFail;
    private bool _continueUsed;
    private bool _failedInFight;

    // the failure of an attempt the player may still continue: sent once the attempt really ends
    private LevelFailEvent? _pendingFail;

    /// <summary>The live controller of the game scene of the current engine.</summary>
    public static GameManager? Instance => EngineContext.CurrentOrNull?.Services.Get<GameManager>() is { IsDestroyed: false } manager ? manager : null;

    // scene wiring
    public UiManager? UiManager { get; set; }

    public CameraController? CameraController { get; set; }

    public CellsManager? CellsManager { get; set; }

    public BattleManager? BattleManager { get; set; }

    public ColorsManager ColorsManager { get; set; } = new();

    public SpaceshipControl? Player { get; set; }

    public UniversalTutor? Tutor { get; set; }

    public GameSettings Settings { get; set; } = new();

    public LevelsConfig Levels { get; set; } = new();

    /// <summary>Index of the scene to reload for the next level or a retry.</summary>
    public int SceneIndex { get; set; }

    /// <summary>The parse error of the level text, when the level could not start.</summary>
    public LevelParseException? LevelError { get; private set; }

    public SessionData GetSessionData() => _sessionData;

    public LevelInfo? GetCurrentLevelInfo() => _levelInfo;

    public CellsManager? GetCellsManager() => CellsManager;

    public BattleManager? GetBattleManager() => BattleManager;

    public UiManager? GetUiManager() => UiManager;

    public ColorsManager GetColorsManager() => ColorsManager;

    public CameraController? GetCameraController() => CameraController;

    public GameVisualData? GetGameVisualData() => _gameVisualData;

    public GameState State => _sessionData.State;

    protected override void Awake()
    {
        if (Instance is { } other && other != this)
        {
            Destroy(other.GameObject);
        }

        _cameraDefaultPos = CameraController?.Transform.Position ?? Vector3.Zero;
        _playerDefaultPos = Player?.Transform.Position ?? Vector3.Zero;
        _engine = EngineContext.Current;
        _engine.Services.Set(this);
        GameSettings.Instance = Settings;
        Init();
    }

    protected override void OnDestroy()
    {
        // the game closes on the ship-down panel: the attempt ended there
        SendPendingFail();
        _engine?.Services.RemoveWhere(service => ReferenceEquals(service, this));
    }

    private void Init()
    {
        _gameVisualData = new GameVisualData(GameData.Inst());
        _sessionData = new SessionData();
    }

    protected override void Start()
    {
        _sessionData.LevelIndex = GameData.Inst().GetCurrentLevelIndex();
        try
        {
            _levelInfo = ResolveLevelInfo();
        }
        catch (LevelParseException ex)
        {
            // a broken level file must not end the game: say what is wrong and offer the next level
            LevelError = ex;
            Log.Error("Level could not start: " + ex.Describe());
            UiManager?.ShowLevelError(ex, SkipBrokenLevel);
            return;
        }

        if (_sessionData.LevelIndex > 0 && CellsManager is not null)
        {
            foreach (var template in CellsManager.ShopItems)
            {
                if (template.UnlockLevel == _sessionData.LevelIndex + 1)
                {
                    _levelInfo.ForcedItems.Insert(0, (template.ItemId, 1));
                    break;
                }
            }
        }

        Log.Info(GetLevelName() + " started (" + _levelAssetName + ", " + _levelInfo.Waves.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " waves)");
        UiManager?.Init(_sessionData, _levelInfo);
        CellsManager?.Init(_levelInfo);
        CameraController?.CalcScreenBounds();
        Player?.Init();

        UiManager?.GetFadeManager()?.FadeFromBlack(0.5f);
        if (Player?.Bar is { } bar)
        {
            bar.Transform.LocalScale = Vector3.Zero;
            bar.Transform.DoScale(1f, 0.4f).SetEase(Ease.OutBack).SetDelay(1f);
        }

        if (CameraController is { } camera)
        {
            camera.Transform.Position += new Vector3(0f, 5f, 0f);
        }

        StartUpgradePhase(first: true);
        AudioManager.Instance?.PlayMusic();
        Quillon.Analytics.TrackEvent(new LevelStartEvent(CurrentLevelContext()));
    }

    /// <summary>The analytics context of the level being played: type "normal", the 1-based number, and that number as its name.</summary>
    public LevelContext CurrentLevelContext()
    {
        int number = _sessionData.LevelIndex + 1;
        return new LevelContext("normal", number, number.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private LevelInfo ResolveLevelInfo()
    {
        var asset = Levels.GetLevel(_sessionData.LevelIndex);
        _levelAssetName = asset.Name;
        var level = LevelValidation.Load(asset);
        foreach (var (line, message) in level.Warnings)
        {
            Log.Warning($"{asset.Path}:{line}: {message}");
        }

        Levels.ModifyLevelDifficulty(_sessionData.LevelIndex, level);
        return level;
    }

    private void SkipBrokenLevel()
    {
        GameData.Inst().IncCurrentLevelIndex();
        ReloadLevel();
    }

    /// <summary>Enters the upgrade phase: the ship and camera glide to the board, the shop fills, the upgrade panel opens.</summary>
    public void StartUpgradePhase(bool first)
    {
        if (_levelInfo is null || _levelInfo.Waves.Count == 0)
        {
            return;
        }

        _sessionData.SetGameState(GameState.Upgrading);
        var wave = _levelInfo.Waves[0];
        var bar = UiManager?.GetGamePanel()?.ProgressBar;
        if (bar is not null)
        {
            if (EnemyCatalog.HasBoss(wave))
            {
                bar.InitBossWave(_sessionData.WaveIndex + 1);
            }
            else
            {
                bar.InitWave(CountEnemies(wave), _sessionData.WaveIndex + 1);
            }
        }

        float d = first ? 1.3f : 0.5f;
        var sequence = StartPhaseSequence();
        if (Player is not null)
        {
            sequence.Append(Player.Transform.DoMove(_playerDefaultPos, d).SetEase(Ease.InOutQuart));
        }

        if (CameraController is { } camera)
        {
            sequence.Join(camera.Transform.DoMove(_cameraDefaultPos - new Vector3(0f, UpgradeCameraDrop, 0f), d).SetEase(Ease.InOutQuart));
            sequence.Insert(0.25f, camera.ZoomTo(1f, 0.5f).SetEase(Ease.InOutQuad));
        }

        sequence.InsertCallback(first ? 1.4f : 0.5f, () =>
        {
            CellsManager?.RespawnItems();
            DraggableItem.AllowDragging = true;
            UiManager?.GetUpgradePanel()?.Show(_ => StartFightPhase());
        });
        sequence.InsertCallback(first ? 1.8f : 0.9f, () =>
        {
            CellsManager?.SetGridActive(true);

            // the camera has come to rest: the row's places as the player sees them now
            CellsManager?.LogRow();
        });

        Player?.ClearShields();
        AudioManager.Instance?.SwitchToGameplayMusic();
    }

    /// <summary>Enters the fight phase with the current wave.</summary>
    public void StartFightPhase()
    {
        if (_levelInfo is null || _levelInfo.Waves.Count == 0 || _sessionData.State != GameState.Upgrading)
        {
            return;
        }

        DraggableItem.AllowDragging = false;
        _sessionData.SetGameState(GameState.Fighting);
        BattleManager?.StartWave(_levelInfo.Waves[0], 0.6f);
        if (Player is not null)
        {
            Player.Enabled = false;
        }

        CellsManager?.DespawnItems(giveCoins: true);
        CellsManager?.SetGridActive(false);
        CellsManager?.ResetCooldowns(1f);

        var sequence = StartPhaseSequence();
        if (CameraController is { } camera)
        {
            sequence.Append(camera.ZoomTo(CameraZoomFight, 0.5f).SetEase(Ease.InOutQuad));
            sequence.Insert(0.25f, camera.Transform.DoMove(_cameraDefaultPos, 0.5f).SetEase(Ease.InOutQuad));
        }

        sequence.InsertCallback(0.25f, () =>
        {
            if (Player is not null)
            {
                Player.Enabled = true;
            }
        });
        AudioManager.Instance?.SwitchToGameplayMusic();
    }

    /// <summary>The battle reports that the current wave has no enemy left alive and none left to spawn.</summary>
    public void WaveFinished()
    {
        if (_levelInfo is null || _levelInfo.Waves.Count == 0)
        {
            return;
        }

        _levelInfo.Waves.RemoveAt(0);
        _sessionData.WaveIndex++;
        if (_levelInfo.Waves.Count == 0)
        {
            LevelCompleted();
            return;
        }

        _sessionData.SetGameState(GameState.Upgrading);
        _pendingUpgrade = Tweens.DelayedCall(0.5f, () => StartUpgradePhase(first: false));
        _pendingCoins = Tweens.DelayedCall(0.9f, () =>
        {
            int coins = Settings.CoinsForWave;
            if (coins == 0)
            {
                return;
            }

            _sessionData.ChangeCoins(coins);
            if (Player is not null)
            {
                CellsManager?.ShowCoinsAdded(Player.Transform.Position, coins);
            }
        });
    }

    /// <summary>Completes the level: pays the gems, advances the stored level and plays the win sequence.</summary>
    public void LevelCompleted()
    {
        if (_sessionData.State == GameState.LevelCompleted)
        {
            return;
        }

        // the debug panel's win over the ship-down panel: the failed attempt ended before it
        SendPendingFail();
        bool upgrading = _sessionData.State == GameState.Upgrading;
        _sessionData.SetGameState(GameState.LevelCompleted);
        if (upgrading)
        {
            LeaveUpgradePhase();
        }

        UiManager?.HideUI(0f);
        var data = GameData.Inst();
        data.IncCurrentLevelIndex();
        data.ChangeGems(Settings.GemsForLevel, "level_completion_reward");
        data.ResetConsecutiveLosses();
        UiManager?.GetGamePanel()?.HideUiElements(0f);
        UiManager?.GetGamePanel()?.SetActiveNavigateButtons(false);
        HapticService.MakeHeavy();
        Quillon.Analytics.TrackEvent(new LevelCompleteEvent(CurrentLevelContext(), 0d, null));

        if (Player?.Bar is { } bar)
        {
            bar.GameObject.SetActive(false);
        }

        StopPendingWaveEnd();
        var sequence = StartPhaseSequence();
        if (Player is not null)
        {
            sequence.Append(Player.Transform.DoMove(_playerDefaultPos, 0.25f).SetEase(Ease.InOutQuad));
        }

        if (CameraController is { } camera)
        {
            sequence.Join(camera.Transform.DoMove(_cameraDefaultPos - new Vector3(0f, 7.73f, 0f), 0.5f).SetEase(Ease.InOutQuad));
            sequence.Insert(0.25f, camera.ZoomTo(0.9f, 0.5f).SetEase(Ease.InOutQuad));
        }

        if (Player?.WinscreenFade is { } fade)
        {
            sequence.Insert(0.5f, fade.DoFade(0.9f, 0.5f));
        }

        sequence.InsertCallback(1f, ShowWin);
    }

    /// <summary>End of the completion sequence: the win panel.</summary>
    public void ShowWin()
    {
        UiManager?.GetWinPanelNormalMode()?.Show();
        AudioManager.Instance?.StopMusic();
        AudioManager.Instance?.PlayWin();
        HapticService.MakeExplosion();
    }

    /// <summary>The ship was destroyed or an enemy reached the fail line.</summary>
    public void FailGame()
    {
        if (_sessionData.State is GameState.Failed)
        {
            return;
        }

        AudioManager.Instance?.StopMusic();
        AudioManager.Instance?.PlayFail(1f);
        bool upgrading = _sessionData.State == GameState.Upgrading;
        _failedInFight = _sessionData.State == GameState.Fighting;
        _sessionData.SetGameState(GameState.Failed);
        if (upgrading)
        {
            LeaveUpgradePhase();
        }

        StopPendingWaveEnd();
        _phaseSequence?.Kill();
        if (CellsManager is { } board)
        {
            _boardScaleBeforeFail = board.Transform.LocalScale;
            _boardLocalPositionBeforeFail = board.Transform.LocalPosition;
            board.Transform.DoScale(0f, 0.4f).SetEase(Ease.OutQuad);
            board.Transform.DoMove(Vector3.Zero, 0.4f).SetEase(Ease.OutQuad);
        }

        // an attempt the ship-down panel offers to continue has not ended yet: its failure is sent
        // when the player turns the continue down (or leaves the level), never after a continue
        var fail = new LevelFailEvent(CurrentLevelContext(), 0d, new LevelProgress(_sessionData.WaveIndex), null);
        if (OffersContinue)
        {
            _pendingFail = fail;
        }

        UiManager?.GetFailPanel()?.ShowFail();
        if (_pendingFail is null)
        {
            Quillon.Analytics.TrackEvent(fail);
        }
    }

    /// <summary>Whether the ship-down panel offers the rewarded continue now: the failure may be continued and the remote configuration switches the offer on.</summary>
    public bool OffersContinue => CanContinue && RewardedOffers.ContinueEnabled;

    /// <summary>Whether the failure of the attempt waits for the player's answer to the continue offer.</summary>
    public bool FailPending => _pendingFail is not null;

    /// <summary>
    /// The attempt ends as a failure after all (the continue turned down, the level left, the game
    /// closing on the ship-down panel): sends the failure held back for the continue offer, once.
    /// </summary>
    public void SendPendingFail()
    {
        if (_pendingFail is { } fail)
        {
            _pendingFail = null;
            Quillon.Analytics.TrackEvent(fail);
        }
    }

    /// <summary>
    /// Clears the upgrade phase's pieces when the level ends during it (the debug panel's win and
    /// loss): the shop row, the panel with its buttons, an open item card and the grid.
    /// </summary>
    private void LeaveUpgradePhase()
    {
        DraggableItem.AllowDragging = false;
        if (UiManager?.GetUpgradePanel() is { } panel)
        {
            panel.GameObject.SetActive(false);
        }

        UiManager?.ItemInfoPanel?.GameObject.SetActive(false);
        CellsManager?.DespawnItems(giveCoins: false);
        CellsManager?.SetGridActive(false);
    }

    /// <summary>Whether the failed level may still be continued (once per level, and only a fight that was lost).</summary>
    public bool CanContinue => _sessionData.State == GameState.Failed && _failedInFight && !_continueUsed;

    /// <summary>
    /// The fail panel's rewarded continue: the ship comes back with full hit points, the board as
    /// it was and the enemies pushed back from the fail line, and the fight goes on from where it
    /// stopped. Once per level; false when there is nothing to continue.
    /// </summary>
    public bool ContinueAfterFail()
    {
        if (!CanContinue)
        {
            return false;
        }

        _continueUsed = true;

        // the attempt goes on: it ends later as a completion or as a failure of its own
        _pendingFail = null;
        _sessionData.SetGameState(GameState.Fighting);
        if (CellsManager is { } board)
        {
            board.Transform.DoKill();
            board.Transform.DoScale(_boardScaleBeforeFail, 0.3f).SetEase(Ease.OutBack);
            // back to its place on the hull, wherever the ship flies meanwhile
            board.Transform.DoLocalMove(_boardLocalPositionBeforeFail, 0.3f).SetEase(Ease.OutQuad);
        }

        BattleManager?.PushBackEnemies(ContinueClearance);
        Player?.Revive(ContinueGraceSeconds);
        UiManager?.ShowUI(0f);
        AudioManager.Instance?.SwitchToGameplayMusic();
        Log.Info("Level continued after a rewarded video");
        return true;
    }

    private Sequence StartPhaseSequence()
    {
        _phaseSequence?.Kill();
        var sequence = Tweens.Sequence().SetEase(Ease.Linear);
        _phaseSequence = sequence;
        return sequence;
    }

    private void StopPendingWaveEnd()
    {
        // a stopped fight start must still hand the ship back its controls
        if (Player is not null)
        {
            Player.Enabled = true;
        }

        _pendingUpgrade?.Kill();
        _pendingCoins?.Kill();
        _pendingUpgrade = null;
        _pendingCoins = null;
    }

    /// <summary>The win panel's reward was collected: fade out and load the next level.</summary>
    public void ProcessLevelTransition() =>
        UiManager?.GetFadeManager()?.FadeToBlack(0f, 0.5f, ReloadLevel);

    /// <summary>The fail panel's retry: counts a loss and reloads the same level.</summary>
    public void OnFailRestart(bool isRestartNeeded)
    {
        SendPendingFail();
        GameData.Inst().IncrementConsecutiveLosses();
        if (UiManager?.GetFadeManager() is { } fade)
        {
            fade.FadeToBlack(0f, 0.7f, ReloadLevel);
        }
        else
        {
            ReloadLevel();
        }
    }

    /// <summary>The HUD's restart and home buttons: reload at once unless the level is complete.</summary>
    public void OnHudRestart(bool isRestartNeeded)
    {
        if (_sessionData.State == GameState.LevelCompleted)
        {
            return;
        }

        ReloadLevel();
    }

    /// <summary>Stops every tween and loads the game scene again.</summary>
    public void ReloadLevel()
    {
        SendPendingFail();
        Tweens.KillAll();
        EngineContext.Current.Scenes.Load(SceneIndex);
    }

    /// <summary>"Level " and the 1-based level number.</summary>
    public string GetLevelName() => "Level " + (_sessionData.LevelIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The level's name as the player reads it, in the player's language ("Level 3", "Niveau 3").</summary>
    public string GetLevelTitle() => UI.UiTexts.Level.Get(_sessionData.LevelIndex + 1);

    public void OnDebugPrevLevelClick()
    {
        GameData.Inst().DecCurrentLevelIndex();
        ReloadLevel();
    }

    public void OnDebugNextLevelClick()
    {
        GameData.Inst().IncCurrentLevelIndex();
        ReloadLevel();
    }

    public static int CountEnemies(WaveInfo wave)
    {
        int n = 0;
        foreach (var enemy in wave.Enemies)
        {
            n += enemy.Size.X * enemy.Size.Y;
        }

        return n;
    }
}
