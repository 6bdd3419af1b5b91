using System.Numerics;
using Engine;
using Engine.Objects;
using Engine.Platform;
using Engine.Tweening;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// The scene's message box: a title, a message and an "OK" button (the back key presses it too).
/// <see cref="Init"/> registers it as the one <see cref="Instance"/>.
/// </summary>
public sealed class MessageBoxPanel : Behaviour
{
    private EngineContext? _engine;
    private Action? _onOk;

    /// <summary>The message box of the current engine's scene, if any.</summary>
    public static MessageBoxPanel? Instance => EngineContext.CurrentOrNull?.Services.Get<MessageBoxPanel>() is { } panel && IsAlive(panel) ? panel : null;

    public Label? TitleText { get; set; }

    public Label? MessageText { get; set; }

    public Button? BtnOk { get; set; }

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
    }

    /// <summary>Shows a message over everything else; <paramref name="onOk"/> runs once it is dismissed.</summary>
    public void Show(string title, string message, Action? onOk = null)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(message);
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
        Transform.SetAsLastSibling();
        if (Card is not null)
        {
            Card.Transform.DoKill();
            Card.Transform.LocalScale = new Vector3(0.85f, 0.85f, 1f);
            Card.Transform.DoScale(1f, 0.25f).SetEase(Ease.OutBack).SetUpdate(unscaled: true);
        }
    }

    public void OnOkClick()
    {
        AudioManager.PlayClick();
        GameObject.SetActive(false);
        var callback = _onOk;
        _onOk = null;
        callback?.Invoke();
    }

    protected override void OnDestroy()
    {
        _engine?.Services.RemoveWhere(service => ReferenceEquals(service, this));
    }
}
