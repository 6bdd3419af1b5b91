/*
 * Drives the settings panel of a headless game through its buttons and checks what follows: the
 * stored flags, the switch animators, the sound icon, the music and the recorded clicks. Each test
 * starts a harness of its own, opens the panel with OpenSettings and disposes the harness at the
 * end. The restart test makes its preference store itself, because two games in turn must read the
 * same one. SwitchOf, Press, Shown and Stored let a single theory run the same checks over the
 * four switches, including those whose rows are hidden on a desktop.
 */
using System.Numerics;
using Data;
using Engine.Storage;
using Engine.UI;
using Game.UI;
using Starhive.Testing;

namespace Game.Tests.Game.UI;

public sealed class SettingsPanelTests
{
    /// <summary>
    /// A name other than the first three gives the notifications button. A misspelt name in the
    /// test data would therefore press that switch and then fail on the missing key in the
    /// dictionary from Stored.
    /// </summary>
    private static Button SwitchOf(SettingsPanel panel, string name) => name switch
    {
        "sound" => panel.BtnSound!,
        "music" => panel.BtnMusic!,
        "haptic" => panel.BtnHaptic!,
        _ => panel.BtnNotifications!,
    };

    // a desktop hides the handheld rows; their switches' handlers are kept and still work
    private static void Press(GameHarness h, SettingsPanel panel, string name, Button button)
    {
        // A tap needs a button that is active on screen, so a hidden switch is worked through its
        // click handler instead. The last branch takes any hidden switch but "haptic" as
        // notifications, so sound and music count on their rows being visible.
        if (button.GameObject.ActiveInHierarchy)
        {
            h.Tap(button);
        }
        else if (name == "haptic")
        {
            panel.OnHapticToggleClick();
        }
        else
        {
            panel.OnNotificationsToggleClick();
        }
    }

    /// <summary>
    /// Reads the animator's flag, which is what the player sees, and not the saved setting. A
    /// switch that saves but does not redraw is caught this way.
    /// </summary>
    private static bool Shown(Button button) => button.GetComponent<Animator>()!.GetBool(SettingsPanel.BoolOn);

    /// <summary>
    /// Reads the store directly, past the game's own settings object. The default of 1 makes a key
    /// that was never written count as on, so a fresh store gives four times true.
    /// </summary>
    private static Dictionary<string, bool> Stored(IPreferenceStore store) => new()
    {
        ["sound"] = store.GetInt(SettingsData.KeySoundOn, 1) != 0,
        ["music"] = store.GetInt(SettingsData.KeyMusicOn, 1) != 0,
        ["haptic"] = store.GetInt(SettingsData.KeyHapticOn, 1) != 0,
        ["notifications"] = store.GetInt(SettingsData.KeyNotifOn, 1) != 0,
    };

    [Theory]
    [InlineData("sound")]
    [InlineData("music")]
    [InlineData("haptic")]
    [InlineData("notifications")]
    public void EachSwitchFlipsItsOwnStoredSettingAndShowsIt(string name)
    {
        using var h = FeelScene.Start();
        var panel = h.OpenSettings();
        var button = SwitchOf(panel, name);
        Assert.True(Shown(button));

        Press(h, panel, name, button);
        var stored = Stored(h.Store);
        Assert.False(stored[name]);
        // The other three must still be on, which catches a handler that writes another switch's
        // key.
        Assert.All(stored.Where(kv => kv.Key != name), kv => Assert.True(kv.Value));
        Assert.False(Shown(button));
        Assert.False(button.GetComponent<SettingsSwitch>()!.IsOn);

        h.Seconds(0.3f);
        Press(h, panel, name, button);
        // The second press brings all four back to on, so the handler has to toggle and not just
        // write "off".
        Assert.All(Stored(h.Store), kv => Assert.True(kv.Value));
        Assert.True(Shown(button));
    }

    [Fact]
    public void OnADesktopTheHandheldRowsAreHiddenAndTheSoundIconFollowsTheSwitch()
    {
        using var h = FeelScene.Start();
        var panel = h.OpenSettings();

        Assert.False(SettingsPanel.ShowsHandheldSwitches);
        Assert.False(panel.BtnHaptic!.GameObject.ActiveInHierarchy);
        Assert.False(panel.BtnNotifications!.GameObject.ActiveInHierarchy);
        // The privacy row stays visible, so hiding the handheld rows does not take the whole list
        // with it.
        Assert.True(panel.BtnPrivacy!.GameObject.ActiveInHierarchy);
        // Same compares references: the icon has to show the very sprite held by SettingsIcons,
        // not an equal copy.
        Assert.Same(SettingsIcons.Sound, panel.SoundIcon!.Sprite);

        h.Tap(panel.BtnSound!);
        Assert.Same(SettingsIcons.SoundOff, panel.SoundIcon.Sprite);
        h.Seconds(0.3f);
        h.Tap(panel.BtnSound!);
        Assert.Same(SettingsIcons.Sound, panel.SoundIcon.Sprite);
    }

    [Fact]
    public void SoundSwitchedOffShowsOffOnReopeningAndAfterARestart()
    {
        // Made outside the first harness so that it outlives it; the second game below gets the
        // same store.
        var store = new MemoryPreferenceStore();
        using (var h = new GameHarness(store: store))
        {
            h.Step();
            var panel = h.OpenSettings();
            h.Tap(panel.BtnSound!);
            h.Tap(panel.BtnClose!);
            Assert.False(panel.GameObject.ActiveInHierarchy);

            panel = h.OpenSettings();
            Assert.False(Shown(panel.BtnSound!));
            Assert.True(Shown(panel.BtnMusic!));

            // a new record over the same store reads what was written
            GameData.ResetInstance();
            Assert.False(GameData.Inst().GetSettings().IsSoundOn());
        }

        // The first harness is disposed by now, so this game can know of the switched-off sound
        // only from the store.
        using var again = new GameHarness(store: store);
        again.Step();
        var reopened = again.OpenSettings();
        Assert.False(Shown(reopened.BtnSound!));
        Assert.True(Shown(reopened.BtnHaptic!));
        Assert.False(reopened.BtnSound!.GetComponent<SettingsSwitch>()!.IsOn);
    }

    [Fact]
    public void SwitchingMusicOffStopsItAtOnceAndSwitchingItOnStartsItAgain()
    {
        using var h = FeelScene.Start();
        var music = h.Sound().MusicSource!;
        Assert.True(music.IsPlaying);
        var panel = h.OpenSettings();

        h.Tap(panel.BtnMusic!);
        Assert.False(music.IsPlaying);
        h.Seconds(0.3f);
        h.Tap(panel.BtnMusic!);
        Assert.True(music.IsPlaying);
        // One play from the start of the scene and one from switching on again. Music that was
        // merely muted and unmuted would leave the count at 1.
        Assert.Equal(2, h.Plays("music"));
    }

    [Fact]
    public void OpeningAndClosingClickButTheSwitchesDoNot()
    {
        using var h = FeelScene.Start();
        // Drops the sounds recorded while the scene started, so the counts below begin with the
        // opening of the panel.
        h.Audio().Clear();
        var panel = h.OpenSettings();
        Assert.Equal(1, h.Plays("click"));
        Assert.Equal([Engine.Platform.HapticPattern.Vibrate], h.Haptics().Played);

        h.Tap(panel.BtnSound!);
        h.Tap(panel.BtnNotifications!);
        h.Tap(panel.BtnHaptic!);
        Assert.Equal(1, h.Plays("click"));

        h.Tap(panel.BtnClose!);
        Assert.False(panel.GameObject.ActiveInHierarchy);
        Assert.Equal(1, h.Plays("click")); // sound is off by now
    }

    [Fact]
    public void ATapOnTheBackgroundClosesThePanelButATapOnTheCardDoesNot()
    {
        using var h = FeelScene.Start();
        var panel = h.OpenSettings();
        var canvas = panel.GetComponentInParent<Canvas>()!;

        h.Tap(panel.Card!);
        Assert.True(panel.GameObject.ActiveInHierarchy);

        // The point is given in canvas units and converted, as the tap takes a screen position.
        // This tap comes last because it closes the panel.
        h.Tap(canvas.CanvasToScreen(new Vector2(540f, 1780f)));
        Assert.False(panel.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void ThePanelOpensOverTheUpgradePanelAndBlocksItsButtons()
    {
        using var h = FeelScene.Start();
        h.WaitForUpgradePanel();
        h.Seconds(0.8f);
        h.OpenSettings();

        // In the upgrade panel this is the button that starts the fight. The tap goes to its place
        // on screen, and the unchanged state shows that the settings panel on top kept it from
        // getting there.
        var fight = h.Game.GetUiManager()!.GetUpgradePanel()!.ButtonClose!;
        h.Tap(fight);
        Assert.Equal(GameState.Upgrading, h.State);
    }

    [Fact]
    public void TheBackKeyClosesTheOpenPanel()
    {
        using var h = FeelScene.Start();
        var panel = h.OpenSettings();
        // Cleared after opening, so the one click counted below belongs to the closing.
        h.Audio().Clear();

        h.Engine.Input.PressBack();
        h.Step();
        Assert.False(panel.GameObject.ActiveInHierarchy);
        Assert.Equal(1, h.Plays("click"));
    }
}
