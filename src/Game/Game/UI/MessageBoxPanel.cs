using System.Numerics;
using Engine;
using Engine.Objects;
using Engine.Platform;
using Engine.Tweening;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// The scene's message box: a title, a message and an "OK" button (the back key presses it too),
/// or, as a question, a confirming button beside "CANCEL" (the back key then cancels).
/// <see cref="Init"/> registers it as the one <see cref="Instance"/>.
/// </summary>
public sealed class MessageBoxPanel : Behaviour
{
    private EngineContext? _engine;
    private Action? _onOk;
    private Action? _onCancel;

    /// <summary>The message box of the current engine's scene, if any.</summary>
    public static MessageBoxPanel? Instance => EngineContext.CurrentOrNull?.Services.Get<MessageBoxPanel>() is { } panel && IsAlive(panel) ? panel : null;

    public Label? TitleText { get; set; }

    public Label? MessageText { get; set; }

    public Button? BtnOk { get; set; }

    /// <summary>The caption of <see cref="BtnOk"/>, "OK" for a message and the action's name for a question.</summary>
    public Label? OkCaption { get; set; }

    /// <summary>Shown only for a question.</summary>
    public Button? BtnCancel { get; set; }

    public RectTransform? Card { get; set; }

    public bool IsShown => GameObject.ActiveSelf;

    public void Init()
    {
        if (Instance is { } other && other != this)
        {
            Log.Error("Two MessageBoxPanel");
            return;
        }

        _engine = EngineContext.Current;
        _engine.Services.Set(this);
        if (BtnOk is not null)
        {
            BtnOk.RemoveAllListeners();
            BtnOk.Clicked += OnOkClick;
        }

        if (BtnCancel is not null)
        {
            BtnCancel.RemoveAllListeners();
            BtnCancel.Clicked += OnCancelClick;
        }
    }

    /// <summary>Shows a message over everything else; <paramref name="onOk"/> runs once it is dismissed.</summary>
    public void Show(string title, string message, Action? onOk = null) => Open(title, message, UiTexts.Ok.Get(), onOk, null, question: false);

    /// <summary>
    /// Asks a question: <paramref name="confirm"/> names the action; <paramref name="onConfirm"/>
    /// runs when it is chosen, <paramref name="onCancel"/> when "CANCEL" (or the back key) is.
    /// </summary>
    public void Ask(string title, string message, string confirm, Action onConfirm, Action? onCancel = null)
    {
        ArgumentNullException.ThrowIfNull(confirm);
        ArgumentNullException.ThrowIfNull(onConfirm);
        Open(title, message, confirm, onConfirm, onCancel, question: true);
    }

    private void Open(string title, string message, string okCaption, Action? onOk, Action? onCancel, bool question)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(message);
        if (OkCaption is not null)
        {
            OkCaption.Text = okCaption;
        }

        // the back key goes to the button activated last: CANCEL for a question, OK for a message
        GameObject.SetActive(false);
        BtnCancel?.GameObject.SetActive(question);
        if (BtnCancel is not null && BtnOk?.GetComponent<RectTransform>() is { } okRect)
        {
            okRect.AnchoredPosition = new Vector2(question ? 200f : 0f, okRect.AnchoredPosition.Y);
            okRect.SizeDelta = new Vector2(question ? 360f : 420f, okRect.SizeDelta.Y);
        }

        _onCancel = onCancel;
        if (TitleText is not null)
        {
            TitleText.Text = title;
        }

        if (MessageText is not null)
        {
            MessageText.Text = message;
        }

        _onOk = onOk;
        GameObject.SetActive(true);
        BackButtonHandler.BringToFront(GameObject);
        Transform.SetAsLastSibling();
        if (Card is not null)
        {
            Card.Transform.DoKill();
            Card.Transform.LocalScale = new Vector3(0.85f, 0.85f, 1f);
            Card.Transform.DoScale(1f, 0.25f).SetEase(Ease.OutBack).SetUpdate(unscaled: true);
        }
    }

    public void OnOkClick() => Close(_onOk);

    public void OnCancelClick() => Close(_onCancel);

    // hides the box and runs the chosen button's callback once; the other is dropped
    private void Close(Action? chosen)
    {
        AudioManager.PlayClick();
        GameObject.SetActive(false);
        _onOk = null;
        _onCancel = null;
        chosen?.Invoke();
    }

    protected override void OnDestroy()
    {
        _engine?.Services.RemoveWhere(service => ReferenceEquals(service, this));
    }
}
