using System.Numerics;
using Engine.Objects;
using Engine.UI;
using Services;

namespace Game.UI;

/// <summary>
/// The screen after a failed level; both buttons restart it. When the remote configuration offers
/// it, a rewarded video can continue the fight instead, once per level (<see cref="RewardedOffers"/>).
/// </summary>
public sealed class FailPanel : Behaviour
{
    private bool _restarting;
    private bool _offering;
    private bool _adPending;

    public Button? BtnTryAgain { get; set; }

    public Button? BtnExit { get; set; }

    /// <summary>The rewarded continue; shown only while it is offered.</summary>
    public Button? BtnContinue { get; set; }

    /// <summary>What the continue gives, over its button.</summary>
    public Label? ContinueHint { get; set; }

    /// <summary>Why the continue gave nothing (an ad closed early, none ready).</summary>
    public Label? Status { get; set; }

    /// <summary>The card: taller while the continue is offered.</summary>
    public RectTransform? Card { get; set; }

    /// <summary>The HUD, hidden while the panel shows.</summary>
    public GamePanel? GamePanel { get; set; }

    /// <summary>Whether the continue is on the panel now.</summary>
    public bool OffersContinue => _offering;

    /// <summary>Whether a rewarded video asked for by the panel has not answered yet.</summary>
    public bool AdPending => _adPending;

    public void Init()
    {
        foreach (var button in new[] { BtnTryAgain, BtnExit })
        {
            if (button is not null)
            {
                button.RemoveAllListeners();
                button.Clicked += OnTryAgainClick;
            }
        }

        if (BtnContinue is not null)
        {
            BtnContinue.RemoveAllListeners();
            BtnContinue.Clicked += OnContinueClick;
        }
    }

    public void ShowFail()
    {
        _offering = GameManager.Instance is { OffersContinue: true };
        _adPending = false;
        SetOffer(_offering);
        SetStatus(string.Empty);
        GameObject.SetActive(true);
        GamePanel?.HideUiElements(0f);
    }

    public void OnTryAgainClick()
    {
        // one retry per failure, however often the buttons are tapped during the fade
        if (_restarting)
        {
            return;
        }

        _restarting = true;
        HapticService.MakeButtonHaptic();
        AudioManager.PlayClick();
        GameObject.SetActive(false);
        GameManager.Instance?.OnFailRestart(true);
    }

    /// <summary>Asks for the "rewarded_continue" video; only an earned reward continues the fight.</summary>
    public void OnContinueClick()
    {
        if (!_offering || _adPending || _restarting)
        {
            return;
        }

        HapticService.MakeButtonHaptic();
        AudioManager.PlayClick();
        _adPending = true;
        SetStatus(string.Empty);
        RewardedOffers.Show(RewardedOffers.ContinuePlacement, OnContinueResult);
    }

    protected override void Update()
    {
        // the offer waits, greyed, until a video can be shown
        if (_offering && BtnContinue is not null)
        {
            BtnContinue.Interactable = !_adPending && RewardedOffers.IsReady;
        }
    }

    private void OnContinueResult(bool earned)
    {
        _adPending = false;
        if (!IsAlive(this) || _restarting)
        {
            return;
        }

        if (!earned)
        {
            SetStatus(UiTexts.RewardNotEarned.Get());
            return;
        }

        if (GameManager.Instance?.ContinueAfterFail() == true)
        {
            _offering = false;
            GameObject.SetActive(false);
        }
    }

    private void SetOffer(bool offered)
    {
        BtnContinue?.GameObject.SetActive(offered);
        ContinueHint?.GameObject.SetActive(offered);
        if (Card is not null)
        {
            Card.SizeDelta = new Vector2(Card.SizeDelta.X, offered ? 960f : 700f);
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
}
