using System.Collections;
using Engine;
using Engine.Objects;
using Engine.Timing;
using Engine.Tweening;
using Engine.UI;
using Game.UI;
using Services.Init;

namespace Loader;

/// <summary>
/// The loader: a fake progress bar and two drifting ships while the SDK starts; it looks at the
/// SDK every 0.2 s of real time and loads the game scene as soon as the SDK is initialised. A
/// start-up that failed is shown, once the bar is full, with its reason and the log's path; the
/// back key (Escape) then quits. A start that is still running after <see cref="SlowStartSeconds"/>
/// of unscaled time says, under the bar, what the SDK is waiting for.
/// </summary>
public sealed class LoaderController : Behaviour
{
    /// <summary>Seconds of real time between two looks at the SDK.</summary>
    public const float PublisherKitCheckInterval = 0.2f;

    /// <summary>Seconds after which the shown progress is full.</summary>
    public const float FakeProgressMaxDuration = 3.0f;

    public const float FakeProgressStep = PublisherKitCheckInterval / FakeProgressMaxDuration;

    /// <summary>Seconds of unscaled time after which a start still running says what it waits for.</summary>
    public const float SlowStartSeconds = 20f;

    private const float FillDuration = 0.2f;

    private readonly List<(Label Label, UiText Text)> _fixedTexts = [];
    private float _progress;
    private bool _soundsAsked;

    public RectTransform? Ship1 { get; set; }

    public RectTransform? Ship2 { get; set; }

    public Image? ImgProgress { get; set; }

    public Label? ProgressText { get; set; }

    /// <summary>Under the bar: what a slow start is waiting for (empty until then).</summary>
    public Label? WaitingText { get; set; }

    /// <summary>The card that explains a failed start (hidden until then).</summary>
    public GameObject? FailurePanel { get; set; }

    public Label? FailureReason { get; set; }

    public Label? FailureLog { get; set; }

    public int GameSceneIndex { get; set; } = 1;

    /// <summary>The fake progress shown so far (0 to 1).</summary>
    public float Progress => _progress;

    public bool FailureShown { get; private set; }

    /// <summary>The loader of the current engine, while its scene is up.</summary>
    public static LoaderController? Current => EngineContext.CurrentOrNull?.Services.Get<LoaderController>();

    /// <summary>Shows <paramref name="text"/> on <paramref name="label"/>, written again with every step of the bar.</summary>
    public Label Follow(Label label, UiText text)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(text);
        label.Text = text.Get();
        _fixedTexts.Add((label, text));
        return label;
    }

    /// <summary>The bar's fill tweens to <paramref name="progress"/> over 0.2 s.</summary>
    public void UpdateProgress(float progress)
    {
        if (ImgProgress is null)
        {
            return;
        }

        ImgProgress.DoKill();
        ImgProgress.DoFillAmount(progress, FillDuration).SetEase(Ease.InOutQuad).SetUpdate(unscaled: true);
        if (ProgressText is not null)
        {
            ProgressText.Text = UiTexts.Loading.Get((int)MathF.Round(MathF.Min(progress, 1f) * 100f));
        }

        // the SDK fills the text table while the loader is up: the fixed texts follow it
        foreach (var (label, text) in _fixedTexts)
        {
            label.Text = text.Get();
        }
    }

    protected override void Awake()
    {
        EngineContext.Current.Services.Set(this);
        UpdateProgress(0f);
    }

    protected override void Start()
    {
        if (ImgProgress is not null)
        {
            ImgProgress.DoKill();
            ImgProgress.FillAmount = 0f;
        }

        if (Ship1 is not null)
        {
            Ship1.DoAnchorPosY(Ship1.AnchoredPosition.Y + 30f, 5f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
            if (Ship2 is not null)
            {
                Ship2.DoAnchorPosY(Ship1.AnchoredPosition.Y - 50f, 7f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
            }
        }

        StartRoutine(Loading());
    }

    protected override void Update()
    {
        // the game scene takes every sound when it is built: they are made once the SDK is up (the
        // scene comes at the next look) or the consent question waits for the player, not beside
        // the SDK's own start, whose threads they would slow
        if (!_soundsAsked && (Quillon.Initialized || Platform.Consent.ConsentDialog.Current is not null))
        {
            _soundsAsked = true;
            _ = Content.Audio.GameSounds.PrepareEffects();
        }

        if (FailureShown && EngineContext.Current.Input.BackPressed)
        {
            EngineContext.Current.Quit();
        }
    }

    protected override void OnDestroy()
    {
        if (EngineContext.CurrentOrNull?.Services.Get<LoaderController>() == this)
        {
            EngineContext.Current.Services.Remove<LoaderController>();
        }
    }

    private IEnumerator Loading()
    {
        _progress = 0f;
        double startedAt = EngineContext.Current.Time.UnscaledTime;
        while (true)
        {
            // a playback from a level start waits for the SDK's start to settle, as it was in the recording
            if (Quillon.Initialized && !EngineContext.Current.Replay.HoldsLevelStart(EngineContext.Current))
            {
                UpdateProgress(1f);
                EngineContext.Current.Scenes.Load(GameSceneIndex);
                yield break;
            }

            // the bar is full and the SDK said why it cannot start: say so instead of waiting for ever
            if (Quillon.StartupFailure is { } failure && _progress >= 1f)
            {
                ShowFailure(failure);
                yield break;
            }

            _progress = MathF.Min(1f, _progress + FakeProgressStep);
            if (_progress > 1f - 1e-4f)
            {
                _progress = 1f;
            }

            UpdateProgress(_progress);
            ShowWhatTheStartWaitsFor(EngineContext.Current.Time.UnscaledTime - startedAt);
            yield return new WaitForSecondsRealtime(PublisherKitCheckInterval);
        }
    }

    private void ShowWhatTheStartWaitsFor(double seconds)
    {
        if (WaitingText is not null && seconds >= SlowStartSeconds - 1e-6)
        {
            WaitingText.Text = Quillon.StartupWaitingFor is { } what ? Wrap(UiTexts.StillWaiting.Get(what), 48, 2) : string.Empty;
        }
    }

    private void ShowFailure(QuillonStartupFailure failure)
    {
        FailureShown = true;
        if (WaitingText is not null)
        {
            WaitingText.Text = string.Empty;
        }

        if (FailureReason is not null)
        {
            FailureReason.Text = Wrap(failure.Reason, 34, 5);
        }

        if (FailureLog is not null)
        {
            FailureLog.Text = failure.LogPath.Length > 0 ? UiTexts.DetailsIn.Get() + "\n" + Wrap(failure.LogPath, 40, 3) : string.Empty;
        }

        if (ProgressText is not null)
        {
            ProgressText.Text = UiTexts.CouldNotStart.Get();
        }

        FailurePanel?.SetActive(true);
    }

    /// <summary>Breaks a text into lines of at most <paramref name="width"/> characters (at spaces or slashes where it can).</summary>
    internal static string Wrap(string text, int width, int maxLines)
    {
        var lines = new List<string>();
        string rest = text.Trim();
        while (rest.Length > 0 && lines.Count < maxLines)
        {
            if (rest.Length <= width)
            {
                lines.Add(rest);
                rest = string.Empty;
                break;
            }

            int cut = rest.LastIndexOfAny([' ', '/'], width - 1);
            cut = cut <= 0 ? width : (rest[cut] == '/' ? cut + 1 : cut);
            lines.Add(rest[..cut].TrimEnd());
            rest = rest[cut..].TrimStart();
        }

        if (rest.Length > 0)
        {
            lines[^1] += "…";
        }

        return string.Join('\n', lines);
    }
}
