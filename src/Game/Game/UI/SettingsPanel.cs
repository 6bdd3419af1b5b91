using System.Numerics;
using Data;
using Engine.Objects;
using Engine.Platform;
using Engine.Tweening;
using Engine.UI;
using Platform.Consent;

namespace Game.UI;

/// <summary>
/// The settings pop-up: four switches (sound, music, vibration, notifications) that read and write
/// the player's settings, a privacy entry that shows the consent form again, a close button, and a
/// tap on the dimmed background that closes it too. Each switch shows its state through the bool
/// "on" of its button's animator. Vibration and notifications belong to handheld devices: on a
/// desktop their rows are built but stay hidden (<see cref="ShowsHandheldSwitches"/>).
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public static readonly int BoolOn = Animator.StringToHash("on");

    private Animator? _soundAnimator;
    private Animator? _musicAnimator;
    private Animator? _hapticAnimator;
    private Animator? _notificationsAnimator;
    private SettingsData? _settingsData;

    public Button? BtnSound { get; set; }

    public Button? BtnMusic { get; set; }

    public Button? BtnHaptic { get; set; }

    public Button? BtnNotifications { get; set; }

    public Button? BtnClose { get; set; }

    public BackgroundClickHandler? BackgroundClickHandler { get; set; }

    /// <summary>The sound row's icon: a speaker, crossed out while sound is off.</summary>
    public Image? SoundIcon { get; set; }

    /// <summary>Shows the consent form again.</summary>
    public Button? BtnPrivacy { get; set; }

    /// <summary>The answer the player gave, under the privacy caption.</summary>
    public Label? PrivacyStatus { get; set; }

    /// <summary>How the privacy entry asks again; the SDK's consent form by default (tests give their own).</summary>
    public Action<Action<ConsentChoice>> ReviewConsent { get; set; } = done => Quillon.ReviewConsent(done);

    /// <summary>The answer the privacy entry shows.</summary>
    public Func<ConsentChoice> CurrentConsent { get; set; } = () => Quillon.Initialized ? Quillon.ConsentChoice : ConsentChoice.None;

    /// <summary>Whether the device can vibrate and receive notifications (a phone or tablet, not a desktop).</summary>
    public static bool ShowsHandheldSwitches => OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();

    /// <summary>The card that pops in when the panel opens.</summary>
    public RectTransform? Card { get; set; }

    private SettingsData Settings => _settingsData ??= GameData.Inst().GetSettings();

    public void Init()
    {
        _soundAnimator = BtnSound?.GetComponent<Animator>();
        _musicAnimator = BtnMusic?.GetComponent<Animator>();
        _hapticAnimator = BtnHaptic?.GetComponent<Animator>();
        _notificationsAnimator = BtnNotifications?.GetComponent<Animator>();
        _settingsData = GameData.Inst().GetSettings();
        Bind(BtnClose, OnCloseClick);
        if (BackgroundClickHandler is not null)
        {
            BackgroundClickHandler.OnClick = OnCloseClick;
        }

        Bind(BtnSound, OnSoundToggleClick);
        Bind(BtnMusic, OnMusicToggleClick);
        Bind(BtnHaptic, OnHapticToggleClick);
        Bind(BtnNotifications, OnNotificationsToggleClick);
        Bind(BtnPrivacy, OnPrivacyClick);
    }

    public void Show()
    {
        GameObject.SetActive(true);
        BackButtonHandler.BringToFront(GameObject);
        Log.Info("Settings shown");

        // over every other panel of the screen, whatever order they were built in
        Transform.SetAsLastSibling();
        UpdateSettingsValue();
        if (Card is not null)
        {
            Card.Transform.DoKill();
            Card.Transform.LocalScale = new Vector3(0.85f, 0.85f, 1f);
            Card.Transform.DoScale(1f, 0.25f).SetEase(Ease.OutBack).SetUpdate(unscaled: true);
        }
    }

    /// <summary>Shows every switch as the setting stands.</summary>
    public void UpdateSettingsValue()
    {
        var settings = Settings;
        _soundAnimator?.SetBool(BoolOn, settings.IsSoundOn());
        _musicAnimator?.SetBool(BoolOn, settings.IsMusicOn());
        _hapticAnimator?.SetBool(BoolOn, settings.IsHapticOn());
        _notificationsAnimator?.SetBool(BoolOn, settings.IsNotifOn());
        ShowSoundIcon();
        UpdatePrivacyStatus();
    }

    /// <summary>Shows the consent form again; the answer given there applies at once and shows in the entry.</summary>
    public void OnPrivacyClick()
    {
        AudioManager.PlayClick();
        Log.Info("Privacy: consent form shown again");
        ReviewConsent(choice =>
        {
            Log.Info("Privacy: consent " + ConsentStore.NameOf(choice));
            if (IsAlive(this))
            {
                UpdatePrivacyStatus();
            }
        });
    }

    /// <summary>Writes the current consent answer under the privacy caption.</summary>
    public void UpdatePrivacyStatus()
    {
        if (PrivacyStatus is null)
        {
            return;
        }

        PrivacyStatus.Text = CurrentConsent() switch
        {
            ConsentChoice.Accepted => UiTexts.PrivacyAccepted.Get(),
            ConsentChoice.Rejected => UiTexts.PrivacyRejected.Get(),
            _ => UiTexts.PrivacyUnanswered.Get(),
        };
    }

    private void ShowSoundIcon()
    {
        if (SoundIcon is not null)
        {
            SoundIcon.Sprite = Settings.IsSoundOn() ? SettingsIcons.Sound : SettingsIcons.SoundOff;
        }
    }

    public void OnSoundToggleClick()
    {
        Settings.ToggleSound();
        _soundAnimator?.SetBool(BoolOn, Settings.IsSoundOn());
        ShowSoundIcon();
    }

    /// <summary>Flips the music; switching it off stops it at once, switching it on starts it again.</summary>
    public void OnMusicToggleClick()
    {
        Settings.ToggleMusic();
        _musicAnimator?.SetBool(BoolOn, Settings.IsMusicOn());
        AudioManager.Instance?.PlayMusic();
    }

    public void OnHapticToggleClick()
    {
        Settings.ToggleHaptic();
        _hapticAnimator?.SetBool(BoolOn, Settings.IsHapticOn());
    }

    /// <summary>Only stored: nothing in the game sends notifications.</summary>
    public void OnNotificationsToggleClick()
    {
        Settings.ToggleNotif();
        _notificationsAnimator?.SetBool(BoolOn, Settings.IsNotifOn());
    }

    public void OnCloseClick()
    {
        AudioManager.PlayClick();
        GameObject.SetActive(false);
        Log.Info("Settings closed");
    }

    private static void Bind(Button? button, Action action)
    {
        if (button is null)
        {
            return;
        }

        button.RemoveAllListeners();
        button.Clicked += action;
    }
}
