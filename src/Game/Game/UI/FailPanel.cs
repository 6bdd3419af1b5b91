using Engine.Objects;
using Engine.UI;
using Services;

namespace Game.UI;

/// <summary>The screen after a failed level; both buttons restart it.</summary>
public sealed class FailPanel : Behaviour
{
    private bool _restarting;

    public Button? BtnTryAgain { get; set; }

    public Button? BtnExit { get; set; }

    /// <summary>The HUD, hidden while the panel shows.</summary>
    public GamePanel? GamePanel { get; set; }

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
    }

    public void ShowFail()
    {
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
}
