/*
 * Drives the testers' debug panel inside a running game and checks what comes of it, mostly
 * through the pointer shortcuts of DebugScene. The table-driven test opens a tab, works one row,
 * runs a few frames and reads one value back by name; the facts cover devices without the panel,
 * tab switching, the number pad and the debug HUD. Rows may reload the scene, which replaces the
 * game object, so the tests fetch the game and panel through the scene again after such a step.
 * The preference store and the static reopen flag outlive a scene.
 */
using Data;
using Engine.Storage;
using Game.UI;

namespace Game.Tests.Game.UI;

/// <summary>The testers' panel: only on debug devices, its tabs, and what every row does.</summary>
public sealed class DebugPanelTests
{
    private const int StartLevel = 3;
    private const int StartCoins = 30;
    private const int StartGems = 20;

    /// <summary>
    /// Tab, row, what is typed into the row's field, what is read back afterwards, the value expected,
    /// and whether the panel is open after the action (the level jumps reopen it after their reload).
    /// The game starts on level 3 with 30 coins and 20 gems, in the upgrade phase ("Win wave" fights first).
    /// </summary>
    public static TheoryData<string, string, string, string, int, bool> Actions => new()
    {
        { "game", "Prev Lvl", "", "level", 2, true },
        { "game", "Next Lvl", "", "level", 4, true },
        { "game", "Go To Lvl", "7", "level", 7, false },
        { "game", "Go To Lvl", "1", "level", 1, false },
        { "game", "Go To Lvl", "0", "level", 1, false },
        { "game", "Go To Lvl", "-5", "level", 1, false },
        { "game", "Go To Lvl", "-2147483648", "level", 1, false },
        { "game", "Go To Lvl", "x1", "reloaded", 0, true },
        { "game", "Restart", "", "reloaded", 1, false },
        { "game", "Restart", "", "level", 3, false },
        { "game", "Lose Lvl", "", "state", (int)GameState.Failed, false },
        { "game", "Win Lvl", "", "state", (int)GameState.LevelCompleted, false },
        { "game", "Win Lvl", "", "stored level", 4, false },
        { "game", "+100 coins", "", "coins", StartCoins + 100, true },
        { "game", "Set coins", "250", "coins", 250, true },
        { "game", "Set coins", "0", "coins", 0, true },
        { "game", "Set coins", "-40", "coins", 0, true },
        { "game", "Set coins", "abc", "coins", StartCoins, true },
        { "game", "Win wave", "", "wave", 1, false },
        { "data", "+100 gems", "", "gems", StartGems + 100, true },
        { "data", "Set gems", "5", "gems", 5, true },
        { "data", "Set gems", "-3", "gems", StartGems, true },
        { "data", "Set gems", "", "gems", StartGems, true },
        { "ui", "Debug HUD", "", "hud", 1, true },
    };

    /// <summary>
    /// The level cases trace the clamp: 0, -5 and int.MinValue end on level 1, and the last would
    /// wrap to a large positive index if one were subtracted before clamping. Level 7 is accepted
    /// although the scene is given six level texts. Text that is no number ("x1", "abc", empty)
    /// leaves the value as it was and the panel open. Negative input differs by row: coins drop to
    /// 0, while gems stay at 20.
    /// </summary>
    [Theory]
    [MemberData(nameof(Actions))]
    public void EachRowDoesWhatItSays(string tab, string row, string input, string probe, int expected, bool openAfter)
    {
        var store = new MemoryPreferenceStore();
        // The gems of these tests live in the store under the key named for coins, and must be
        // there before the scene opens and reads them. The coins are separate and belong to the
        // session.
        store.SetInt(GameData.KeyCoins, StartGems);
        using var d = new DebugScene(level: StartLevel, store: store);
        var h = d.H;
        // Adds to the session's coins, so the starting 30 holds because a new session has none;
        // "+100 coins" then reads 130.
        h.Session.ChangeCoins(StartCoins);
        // Winning a wave needs a running fight. The scene's levels have two waves, so winning the
        // first moves the wave index from 0 to 1 and does not complete the level.
        if (row == "Win wave")
        {
            h.PressFight();
            h.Seconds(1f);
        }

        // Kept to tell a reload from an action in place: a reload leaves a different game object
        // behind h.Game.
        var before = h.Game;
        d.Use(tab, row, input);
        // The frames let a requested reload finish, and the panel reopen after a level jump,
        // before anything is read.
        h.Step(3);

        // Level indices count from zero, hence the + 1: starting level 3 is index 2. An unknown
        // probe name throws, so a typing error in the table cannot pass unnoticed.
        int actual = probe switch
        {
            "level" => h.Session.LevelIndex + 1,
            "stored level" => GameData.Inst().GetCurrentLevelIndex() + 1,
            "reloaded" => ReferenceEquals(before, h.Game) ? 0 : 1,
            "state" => (int)h.State,
            "coins" => h.Session.CoinsCount,
            "wave" => h.Session.WaveIndex,
            "gems" => GameData.Inst().GetGems(),
            "hud" => h.Store.GetInt(DebugPanel.KeyDebugHud, 0),
            _ => throw new ArgumentException("Unknown probe " + probe, nameof(probe)),
        };
        Assert.Equal(expected, actual);
        Assert.Equal(openAfter, d.Panel.IsOpen);

        // every text field is empty again after its button
        if (ReferenceEquals(before, h.Game) && d.Tab(tab).FindRow(row)?.GetComponent<DebugInputRow>() is { } field)
        {
            Assert.Equal(string.Empty, field.Text);
        }

        // what the game and the panel show of the gems follows a change made here
        if (probe == "gems")
        {
            // The amount the HUD draws is kept apart from the stored one, so both it and the
            // panel's own line are compared with the new value.
            Assert.Equal(expected, h.Game.GetGameVisualData()!.GetCoins().GetAmount());
            Assert.Equal("Gems: " + expected, d.Panel.GetDebugDisplay("Gems"));
        }
    }

    [Fact]
    public void OnOtherDevicesThePanelAndItsButtonNeverShow()
    {
        // The panel object still exists on such a device, which is why its activity is tested and
        // not its absence.
        using var d = new DebugScene(debugDevice: false);
        var panel = d.Panel;
        Assert.False(panel.GameObject.ActiveInHierarchy);
        Assert.False(panel.BtnToggle!.GameObject.ActiveInHierarchy);

        // a tap where the button would be reaches nothing of the panel
        var spot = d.H.ScreenOf(d.H.Game.GetUiManager()!.GetGamePanel()!.BtnSettings!) - new System.Numerics.Vector2(0f, 63f);
        d.H.Tap(spot);
        d.H.Step();
        Assert.False(panel.IsOpen);

        // a stale request to reopen is dropped, not kept for a later level
        DebugPanel.ReopenDebugPanel = true;
        // The restart builds the scene anew, so the checks below go through d.Panel; the local
        // variable still refers to the panel from before.
        d.H.Game.OnHudRestart(true);
        d.H.Step(2);
        Assert.False(d.Panel.GameObject.ActiveInHierarchy);
        // The flag is static: left true, it would carry over into the next scene, and into the
        // next test.
        Assert.False(DebugPanel.ReopenDebugPanel);
    }

    [Fact]
    public void TheButtonOpensAndClosesTheTabbedPanel()
    {
        using var d = new DebugScene();
        var panel = d.Panel;
        Assert.True(panel.BtnToggle!.GameObject.ActiveInHierarchy);
        Assert.False(panel.IsOpen);

        d.H.Tap(panel.BtnToggle);
        Assert.True(panel.IsOpen);
        Assert.Equal(["game", "data", "ui"], d.Titles());
        Assert.Equal(0, panel.SelectedTab);
        // The display joins the row's name and its value with a colon; the value is itself "Level
        // 1", hence the repeated word.
        Assert.Equal("Level: Level 1", panel.GetDebugDisplay("Level"));

        d.Open("data");
        Assert.Equal([false, true, false], panel.Tabs.Select(t => t.GameObject.ActiveSelf));
        // The header of the open tab is the one switched off, so this list is the exact inverse of
        // the pages' activity above.
        Assert.Equal([true, false, true], panel.TabHeaders.Select(b => b.Interactable));

        // the selected header does not react; the others switch
        d.H.Tap(panel.TabHeaders[1]);
        Assert.Equal(1, panel.SelectedTab);
        d.H.Tap(panel.TabHeaders[2]);
        Assert.Equal(2, panel.SelectedTab);
        // The number pad is hidden here: the row on this tab is a switch and takes no typing.
        Assert.False(panel.Keypad!.GameObject.ActiveSelf);

        d.H.Tap(panel.BtnToggle);
        Assert.False(panel.IsOpen);
    }

    [Fact]
    public void TheNumberPadTypesIntoTheTappedFieldAndDeletes()
    {
        using var d = new DebugScene();
        var page = d.Open("game");
        var level = page.FindRow("Go To Lvl")!.GetComponent<DebugInputRow>()!;
        var coins = page.FindRow("Set coins")!.GetComponent<DebugInputRow>()!;

        // the first field of the tab has the focus until another is tapped
        d.H.Tap(d.Key("4"));
        Assert.Equal("4", level.Text);
        d.H.Tap(coins.FieldButton!);
        Assert.True(coins.IsFocused);
        Assert.False(level.IsFocused);
        // Traced: "1", "12", "123", the delete key takes the last digit and leaves "12", then
        // "129". The level field keeps its "4", since keys go to the focused field.
        foreach (string key in new[] { "1", "2", "3", DebugKeypad.DeleteKey, "9" })
        {
            d.H.Tap(d.Key(key));
        }

        Assert.Equal("129", coins.Text);
        Assert.Equal("4", level.Text);
        d.H.Tap(coins.SubmitButton!);
        Assert.Equal(129, d.H.Session.CoinsCount);
        Assert.Equal(string.Empty, coins.Text);
        // An empty field draws its placeholder, so Text is empty while the label reads "Coins".
        Assert.Equal("Coins", coins.FieldText!.Text);
    }

    [Fact]
    public void TheDebugHudIsRememberedAcrossRunsAndCountsPlayTime()
    {
        // One store serves three scenes in turn, and each is disposed before the next opens, so
        // the setting can reach the next run through the store alone.
        var store = new MemoryPreferenceStore();
        using (var d = new DebugScene(level: 2, store: store))
        {
            var panel = d.Panel;
            Assert.False(panel.TxtTimer!.GameObject.ActiveInHierarchy);
            Assert.False(panel.TxtLevel!.GameObject.ActiveInHierarchy);

            d.Use("ui", "Debug HUD");
            Assert.Equal(1, store.GetInt(DebugPanel.KeyDebugHud, 0));
            Assert.True(panel.TxtTimer.GameObject.ActiveInHierarchy);
            Assert.Equal("Level 2", panel.TxtLevel.Text);
        }

        using (var d = new DebugScene(level: 2, store: store))
        {
            var panel = d.Panel;
            Assert.True(panel.TxtTimer!.GameObject.ActiveInHierarchy);
            Assert.True(panel.TxtLevel!.GameObject.ActiveInHierarchy);
            Assert.True(d.Open("ui").FindRow("Debug HUD")!.GetComponent<DebugToggleRow>()!.IsOn);

            // the scene opened some 2 s ago; 63 s later the clock reads a minute and a few seconds
            d.H.Seconds(63f);
            Assert.Equal(DebugPanel.FormatTimer(panel.ElapsedTime), panel.TxtTimer.Text);
            // About 2 s plus 63 s gives roughly 01:05; the prefix accepts 60 to 69 s, so the exact
            // opening time does not matter.
            Assert.StartsWith("01:0", panel.TxtTimer.Text, StringComparison.Ordinal);

            d.Use("ui", "Debug HUD");
            // The fallback is 1 here, so reading 0 proves that a zero was written and not that the
            // key is missing.
            Assert.Equal(0, store.GetInt(DebugPanel.KeyDebugHud, 1));
            Assert.False(panel.TxtTimer.GameObject.ActiveInHierarchy);
        }

        using var off = new DebugScene(level: 2, store: store);
        Assert.False(off.Panel.TxtTimer!.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Fractions are cut, not rounded: 119.7 s is 1 minute and 59 whole seconds, where rounding
    /// would give 02:00. Minutes do not roll over into hours (6000 / 60 = 100), and negative time
    /// shows as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(9.99f, "00:09")]
    [InlineData(59.6f, "00:59")]
    [InlineData(60f, "01:00")]
    [InlineData(90.4f, "01:30")]
    [InlineData(119.7f, "01:59")]
    [InlineData(3599.9f, "59:59")]
    [InlineData(6000f, "100:00")]
    [InlineData(-3f, "00:00")]
    public void TheTimerShowsWholeMinutesAndSeconds(float seconds, string text) =>
        Assert.Equal(text, DebugPanel.FormatTimer(seconds));
}
