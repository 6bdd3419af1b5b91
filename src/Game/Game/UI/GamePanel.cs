/*
 * Wires the HUD's buttons to the game, plays the title's entrance, and scales the HUD elements in
 * and out. Init comes first: it stores the settings panel that OnSettingsClick opens and attaches
 * the click handlers. Restart and home both end in the game manager's OnHudRestart, with true and
 * false respectively, but restart may first pause the clock and ask. HideUiElements and
 * ShowUiElements run over the same list from Elements, so they stay symmetrical, and every control
 * may be null.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Tweening;
using Engine.UI;
using Game.Levels;
using Services;

namespace Game.UI;

/// <summary>The in-game HUD: the level title, the wave progress bar and the settings, restart and home buttons.</summary>
public sealed class GamePanel : Behaviour
{
    public static readonly int Show = Animator.StringToHash("Show");
    public static readonly int Hide = Animator.StringToHash("Hide");

    private SettingsPanel? _settingsPanel;

    public Button? BtnSettings { get; set; }

    public Button? BtnReset { get; set; }

    public Button? BtnHome { get; set; }

    /// <summary>Animator of the restart button with the triggers "Show" and "Hide".</summary>
    public Animator? ResetBtnAnimator { get; set; }

    public Label? LevelText { get; set; }

    public LevelProgressBar? ProgressBar { get; set; }

    public void Init(SessionData sessionData, SettingsPanel? settingsPanel, LevelInfo levelInfo)
    {
        _settingsPanel = settingsPanel;
        var game = GameManager.Instance;
        if (BtnSettings is not null)
        {
            // Clearing first keeps a repeated Init from stacking handlers, which would run one
            // click several times.
            BtnSettings.RemoveAllListeners();
            BtnSettings.Clicked += OnSettingsClick;
        }

        if (BtnReset is not null)
        {
            BtnReset.RemoveAllListeners();
            BtnReset.Clicked += OnRestartClick;
        }

        if (BtnHome is not null)
        {
            BtnHome.RemoveAllListeners();
            BtnHome.Clicked += () => GameManager.Instance?.OnHudRestart(false);
        }

        if (LevelText is not null)
        {
            LevelText.Text = game?.GetLevelTitle() ?? string.Empty;
            var title = LevelText.Transform;
            // Read before the title is shifted, because the last part of the intro moves it back
            // here.
            var home = title.LocalPosition;
            ProgressBar?.Transform.DoKill();
            if (ProgressBar is not null)
            {
                // Zero scale keeps the bar out of sight until the final step of the intro grows
                // it.
                ProgressBar.Transform.LocalScale = Vector3.Zero;
            }

            title.LocalPosition = home - new Vector3(0f, 200f, 0f);
            // Timeline: grow to double size until 0.4 s, hold until 1.4 s, shrink while moving
            // home until 1.8 s (Join runs both together), then the bar pops in until 2.3 s.
            var intro = Tweens.Sequence();
            intro.Append(title.DoScale(2f, 0.4f).SetEase(Ease.OutBack));
            intro.AppendInterval(1f);
            intro.Append(title.DoScale(1f, 0.4f).SetEase(Ease.InOutQuad));
            intro.Join(title.DoLocalMove(home, 0.4f).SetEase(Ease.InOutQuad));
            if (ProgressBar is not null)
            {
                intro.Append(ProgressBar.Transform.DoScale(1f, 0.5f).SetEase(Ease.OutBack));
            }
        }

        BtnReset?.GameObject.SetActive(true);
        BtnHome?.GameObject.SetActive(false);
    }

    public void OnSettingsClick()
    {
        AudioManager.PlayClick();
        HapticService.MakeButtonHaptic();
        _settingsPanel?.Show();
    }

    /// <summary>
    /// The restart button: asks first (a restart throws the fight away), with the game paused
    /// while the question is up; without a message box it restarts at once.
    /// </summary>
    public void OnRestartClick()
    {
        AudioManager.PlayClick();
        var game = GameManager.Instance;
        if (game is null || game.State is GameState.LevelCompleted or GameState.Failed)
        {
            return;
        }

        if (MessageBoxPanel.Instance is not { } box)
        {
            game.OnHudRestart(true);
            return;
        }

        // asked already: a second question would remember the paused clock as the one to go back to
        if (box.IsShown)
        {
            return;
        }

        var time = Engine.EngineContext.Current.Time;
        // Remembered so the answer can bring back the same speed: a clock at 1.5 goes to 0 and
        // returns to 1.5, not to 1.
        float scale = time.TimeScale;
        time.TimeScale = 0f;
        void Resume()
        {
            // Restores only a clock that is still stopped; a speed set by other code while the
            // question was up is kept.
            if (time.TimeScale == 0f)
            {
                time.TimeScale = scale;
            }
        }

        box.Ask(
            UiTexts.RestartTitle.Get(),
            UiTexts.RestartMessage.Get(),
            UiTexts.Restart.Get(),
            () =>
            {
                // The clock runs again before the restart, so the restart does not begin with time
                // at zero.
                Resume();
                GameManager.Instance?.OnHudRestart(true);
            },
            Resume);
    }

    /// <summary>
    /// Drives the restart button's animator only; settings and home are not touched.
    /// </summary>
    public void SetActiveNavigateButtons(bool active) => ResetBtnAnimator?.SetTrigger(active ? Show : Hide);

    public void HideUiElements(float delay)
    {
        foreach (var t in Elements())
        {
            // Ends a running tween first, so a hide straight after a show does not have two tweens
            // writing the same scale.
            t.DoKill();
            t.DoScale(0f, 0.5f).SetEase(Ease.InBack).SetDelay(delay);
        }
    }

    public void ShowUiElements(float delay)
    {
        foreach (var t in Elements())
        {
            t.DoKill();
            t.DoScale(1f, 0.5f).SetEase(Ease.OutBack).SetDelay(delay);
        }
    }

    /// <summary>
    /// Yields the transforms of the controls that are set, skipping null ones, so callers need no
    /// checks.
    /// </summary>
    private IEnumerable<Transform> Elements()
    {
        if (BtnSettings is not null)
        {
            yield return BtnSettings.Transform;
        }

        if (BtnReset is not null)
        {
            yield return BtnReset.Transform;
        }

        if (BtnHome is not null)
        {
            yield return BtnHome.Transform;
        }

        if (ProgressBar is not null)
        {
            yield return ProgressBar.Transform;
        }

        if (LevelText is not null)
        {
            yield return LevelText.Transform;
        }
    }
}
