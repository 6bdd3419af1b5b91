/*
 * Checks what the upgrade panel, the item card and the next-unlock teaser write and how they
 * colour it. Pure formatting helpers are called directly with tables of values, while the rest
 * open a BoardHarness, set a state on the widget and read its labels. Several expectations are
 * exact item names, powers and prices, so a change of game data or texts has to be carried into
 * the tables here.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;
using Game.Board2;
using Game.UI;
using Starhive.Testing;

namespace Game.Tests.Game.UI;

/// <summary>The texts and colours of the upgrade panel, the item card and the next-unlock teaser.</summary>
public sealed class PanelTextTests
{
    /// <summary>
    /// Rates keep one decimal even when it is zero, so 3.3333333 gives "3.3/s" and 128.76 rounds up
    /// to "128.8/s".
    /// </summary>
    [Theory]
    [InlineData(0f, "0.0/s")]
    [InlineData(12.5f, "12.5/s")]
    [InlineData(3.3333333f, "3.3/s")]
    [InlineData(10.909091f, "10.9/s")]
    [InlineData(128.76f, "128.8/s")]
    public void RatesShowOneDecimalPerSecond(float value, string text) => Assert.Equal(text, UpgradePanel.FormatRate(value));

    /// <summary>
    /// A change that rounds to 0.0 shows nothing, so 0.04 is empty while -0.05 rounds away from
    /// zero to "-0.1". The float 1.05 is stored slightly below 1.05 and still has to give "+1.1".
    /// NaN counts as no change.
    /// </summary>
    [Theory]
    [InlineData(2.5f, "+2.5")]
    [InlineData(-1.04f, "-1.0")]
    [InlineData(3.96f, "+4.0")]
    [InlineData(0f, "")]
    [InlineData(0.04f, "")]
    [InlineData(-0.04f, "")]
    [InlineData(1.05f, "+1.1")]
    [InlineData(-0.05f, "-0.1")]
    [InlineData(float.NaN, "")]
    public void ChangesShowAnExplicitSignAndNothingForZero(float value, string text) => Assert.Equal(text, UpgradePanel.FormatChange(value));

    /// <summary>
    /// Keeps a change and a total of the same size from showing different digits: 1.05 gives
    /// "1.1/s" and "+1.1", and both are compared as "1.1". Only values that do not round to zero
    /// fit this table, because the empty text of a zero change has no sign to cut off and the slice
    /// would throw.
    /// </summary>
    [Theory]
    [InlineData(1.05f)]
    [InlineData(2.25f)]
    [InlineData(0.15f)]
    [InlineData(3.45f)]
    [InlineData(10.35f)]
    [InlineData(-1.05f)]
    [InlineData(-0.25f)]
    public void AChangeRoundsLikeTheTotalOfTheSameSize(float change)
    {
        string total = UpgradePanel.FormatRate(MathF.Abs(change));
        Assert.Equal(total[..^"/s".Length], UpgradePanel.FormatChange(change)[1..]);
    }

    [Fact]
    public void EachChangeSitsJustRightOfItsOwnTotal()
    {
        using var h = new BoardHarness("gun1\ngun1\ngun1").Open();
        var panel = h.Ui.UpgradePanel;
        panel.SetStatsChange(12.5f, -3f);
        // One frame lets the layout take in the new texts before the rectangles are measured.
        h.Step();

        (float Left, float Right) Span(Component c)
        {
            // Brings both corners of the rectangle into one common space, so that widgets with
            // different parents can be compared. Taking the smaller X as left keeps the result
            // right under a mirrored transform too.
            var r = c.GetComponent<RectTransform>()!;
            float a = Vector2.Transform(r.Rect.Min, r.Matrix).X;
            float b = Vector2.Transform(r.Rect.Max, r.Matrix).X;
            return (MathF.Min(a, b), MathF.Max(a, b));
        }

        var damage = Span(panel.DamageText!);
        var damageChange = Span(panel.DamageChangeText!);
        var shield = Span(panel.ShieldText!);
        var shieldChange = Span(panel.ShieldChangeText!);
        var shieldIcon = Span(panel.ShieldText!.Transform.Parent!.Find("Icon")!.GameObject.GetComponent<RectTransform>()!);

        // The total is aligned right and the change left, so the two texts meet at the facing
        // edges of their rectangles. Only because of this does the gap between the rectangles,
        // measured below, say anything about the gap between the texts.
        Assert.Equal(TextAlign.Right, panel.DamageText!.Align);
        Assert.Equal(TextAlign.Left, panel.DamageChangeText!.Align);
        // Below 0 the two would overlap; above 20 the change would no longer look attached to its
        // total.
        Assert.InRange(damageChange.Left - damage.Right, 0f, 20f);
        Assert.InRange(shieldChange.Left - shield.Right, 0f, 20f);
        Assert.True(damageChange.Right < shieldIcon.Left, "the damage change ends before the shield's icon");
        Assert.Equal(panel.DamageText.Transform.Parent, panel.DamageChangeText.Transform.Parent);
    }

    /// <summary>
    /// After the free first reroll the listed prices follow 5 × rerolls + 5: 1 gives 10, 2 gives 15
    /// and 12 gives 65. The rows for 10, 11 and 12 guard the steady step at high counts.
    /// </summary>
    [Theory]
    [InlineData(0, "FREE")]
    [InlineData(1, "10")]
    [InlineData(2, "15")]
    [InlineData(10, "55")]
    [InlineData(11, "60")]
    [InlineData(12, "65")]
    public void TheRerollPriceIsFreeFirstAndContinuesByTheLastStep(int rerolls, string text)
    {
        // the second level: the shop can offer the gun at two levels, so a reroll can change the row
        using var h = new BoardHarness("gun1\ngun1\ngun1", levelIndex: 1).Open();
        // Sets the counter directly, so no real rerolls or coins are needed. The label changes
        // only when SetRerollPrice runs.
        h.Session.RerollsCount = rerolls;
        h.Ui.UpgradePanel.SetRerollPrice(h.Game);
        Assert.Equal(text, h.Ui.UpgradePanel.RerollPriceText!.Text);
    }

    [Fact]
    public void OnTheFirstLevelTheRerollIsOffAndTakesNoCoinsBecauseItWouldBuyTheSameRow()
    {
        using var h = new BoardHarness("gun1\ngun1\ngun1").Open();
        var panel = h.Ui.UpgradePanel;
        // Adds the difference to 50, so the purse holds exactly 50 whatever the level starts with.
        h.Session.ChangeCoins(50 - h.Session.CoinsCount);
        // Copied into a list now, so the later comparison is with the row as it was before the
        // click.
        var row = h.Board.DanglingItems.Select(i => (i.ItemId, i.Level)).ToList();

        panel.SetRerollPrice(h.Game);
        // Calls the handler past the disabled button, so the handler itself must refuse.
        panel.OnRerollClick();

        Assert.Equal(UiTexts.RerollOff.Get(), panel.RerollPriceText!.Text);
        Assert.False(panel.ButtonReroll!.Interactable);
        // The first reroll is free, so unchanged coins alone would prove little. The count staying
        // at 0 shows that no reroll took place.
        Assert.Equal((50, 0), (h.Session.CoinsCount, h.Session.RerollsCount));
        Assert.Equal(row, h.Board.DanglingItems.Select(i => (i.ItemId, i.Level)));
    }

    /// <summary>
    /// The colour is set as soon as a new total is given and marks its direction, while the number
    /// needs some time to arrive. The checks place the end of the count between 0.2 s and 0.5 s
    /// after the call.
    /// </summary>
    [Fact]
    public void TheTotalsCountUpColouredByTheirChangeAndTurnWhiteWhenDone()
    {
        using var h = new BoardHarness("gun1\ngun1\ngun1").Open();
        var panel = h.Ui.UpgradePanel;

        panel.SetStats(12.5f, 3f);
        Assert.Equal(Palette.Rise, panel.DamageText!.Color);
        Assert.Equal(Palette.Rise, panel.ShieldText!.Color);
        h.Seconds(0.2f);
        Assert.NotEqual("12.5/s", panel.DamageText.Text);
        h.Seconds(0.3f);
        Assert.Equal("12.5/s", panel.DamageText.Text);
        Assert.Equal("3.0/s", panel.ShieldText.Text);
        Assert.Equal(Color.White, panel.DamageText.Color);

        // Damage falls from 12.5 to 10, so it takes the falling colour. The shield stays at 3, so
        // it is white from the start instead of after a count.
        panel.SetStats(10f, 3f);
        Assert.Equal(Palette.Fall, panel.DamageText.Color);
        Assert.Equal(Color.White, panel.ShieldText.Color);
        h.Seconds(0.5f);
        Assert.Equal("10.0/s", panel.DamageText.Text);
    }

    [Fact]
    public void TheChangePreviewShowsSignedValuesInTheirColoursUntilCleared()
    {
        using var h = new BoardHarness("gun1\ngun1\ngun1").Open();
        var panel = h.Ui.UpgradePanel;

        panel.SetStatsChange(2.5f, -1f);
        Assert.True(panel.DamageChangeText!.GameObject.ActiveSelf);
        Assert.Equal("+2.5", panel.DamageChangeText.Text);
        Assert.Equal(Palette.Rise, panel.DamageChangeText.Color);
        Assert.Equal("-1.0", panel.ShieldChangeText!.Text);
        Assert.Equal(Palette.Fall, panel.ShieldChangeText.Color);

        // A zero change must also reset the colour, or the rising colour of the preview before it
        // would linger.
        panel.SetStatsChange(0f, 0f);
        Assert.Equal(string.Empty, panel.DamageChangeText.Text);
        Assert.Equal(Color.White, panel.DamageChangeText.Color);

        // Clearing hides the labels themselves, whereas a zero change is only checked for empty
        // text and white colour.
        panel.ClearStatsChange();
        Assert.False(panel.DamageChangeText.GameObject.ActiveSelf);
        Assert.False(panel.ShieldChangeText.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Level 3 is the last one, hence its "(Max)". The power column is the text as shown, so a
    /// duration carries its unit, as in "3s" for the freeze bomb.
    /// </summary>
    public static TheoryData<string, int, string, string, string, string, string> Cards => new()
    {
        // kind, level: title, level text, power label, power, description
        { "gun", 1, "Basic Gun", "Lvl: 1", "Damage", "2", "Deals damage to the first enemy it hits" },
        { "gun", 3, "Basic Gun", "Lvl: 3 (Max)", "Damage", "8", "Deals damage to the first enemy it hits" },
        { "twin", 1, "Twin Gun", "Lvl: 1", "Damage", "4", "Fires two shots side by side, in quick bursts" },
        { "freeze", 2, "Freeze Bomb", "Lvl: 2", "Freeze Time", "3s", "Freezes the enemies around the one it hits" },
        { "shield", 2, "Shield Generator", "Lvl: 2", "Shield", "2", "Increases ship's shield every time" },
        { "coin", 1, "Coin Generator", "Lvl: 1", "Coins", "1", "Adds coins to the level's purse every time" },
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void TheItemCardDescribesTheItemAtItsLevel(string kind, int level, string title, string lvl, string powerLabel, string power, string desc)
    {
        using var h = new BoardHarness("gun1\ngun1\ngun1").Open();
        var template = h.Board.ShopItems.Single(t => t.ItemId == kind);
        // Works on a copy, since setting the level on the shop's own template would change what
        // the shop offers.
        var item = Engine.Objects.EngineObject.Instantiate(template.GameObject, h.Board.Transform).GetComponent<DraggableItem>()!;
        item.Level = level;
        var info = h.Ui.ItemInfoPanel;

        info.Show(item.Battling!, false);

        Assert.True(info.GameObject.ActiveSelf);
        Assert.False(info.NewItemLabel!.ActiveSelf);
        Assert.Equal(title, info.Title!.Text);
        Assert.Equal(lvl, info.Lvl!.Text);
        Assert.Equal(powerLabel, info.PowerLabel!.Text);
        Assert.Equal(power, info.Power!.Text);
        // Cooldowns holds a list separated by semicolons, and the card shows only the first entry:
        // "2;1" would read "2s".
        Assert.Equal(item.Battling!.CurrentEffect.Cooldowns.Split(';')[0] + "s", info.Cooldown!.Text);
        Assert.Same(item.GetComponentInChildren<SpriteRenderer>()!.Sprite, info.Icon!.Sprite);
        // The card may have broken the description into two lines, so the break is turned back
        // into a space before comparing.
        Assert.Equal(desc, info.Desc!.Text.Replace('\n', ' '));
    }

    /// <summary>
    /// Levels below 1 read as 1 and levels above 3 as 3, so 7 still gives "Lvl: 3 (Max)" and not a
    /// level that does not exist.
    /// </summary>
    [Theory]
    [InlineData(0, "Lvl: 1")]
    [InlineData(2, "Lvl: 2")]
    [InlineData(3, "Lvl: 3 (Max)")]
    [InlineData(7, "Lvl: 3 (Max)")]
    public void TheLevelTextIsClampedToTheItemLevels(int level, string text) => Assert.Equal(text, ItemInfoPanel.LevelText(level));

    /// <summary>
    /// The first text has 37 characters and breaks at the space after "all", the one closest to its
    /// middle. The last is longer still but has no space, so it stays whole instead of being cut
    /// inside the word.
    /// </summary>
    [Theory]
    [InlineData("Deals damage to all enemies in a line", "Deals damage to all\nenemies in a line")]
    [InlineData("Short text", "Short text")]
    [InlineData("Averyveryverylongwordwithoutanyspaceatall", "Averyveryverylongwordwithoutanyspaceatall")]
    public void LongDescriptionsBreakOnceNearTheMiddle(string text, string shown) => Assert.Equal(shown, ItemInfoPanel.WrapLine(text, ItemInfoPanel.LineLength));

    /// <summary>
    /// An item that unlocks after level 5 is still announced when 5 comes next, and counts as
    /// unlocked once 6 does. At 12 nothing is left to unlock, so the teaser hides.
    /// </summary>
    public static TheoryData<int, string?, string?> Unlocks => new()
    {
        // next level number: item shown, text (null: hidden)
        { 2, "twin", "Unlocked!" },
        { 5, "rocket", "Unlocks after level 5" },
        { 6, "rocket", "Unlocked!" },
        { 7, "freeze", "Unlocks after level 7" },
        { 12, null, null },
    };

    [Theory]
    [MemberData(nameof(Unlocks))]
    public void TheNextUnlockTeaserShowsTheComingItem(int nextLevel, string? id, string? text)
    {
        using var h = new BoardHarness("gun1\ngun1\ngun1").Open();
        var canvas = h.Ui.ItemInfoPanel.Transform.Parent!;
        var widget = h.Ui.NextUnlock.Build(canvas);
        var info = h.Ui.ItemInfoPanel;

        widget.Show(nextLevel);

        if (id is null)
        {
            // With nothing to come, neither the teaser nor the item card may appear.
            Assert.False(widget.GameObject.ActiveSelf);
            Assert.False(info.GameObject.ActiveSelf);
            return;
        }

        var template = h.Board.ShopItems.Single(t => t.ItemId == id);
        Assert.True(widget.GameObject.ActiveSelf);
        Assert.Equal(text, widget.NextLevelText!.Text);
        // The search includes inactive objects, so the template's sprite is found even if its
        // renderer is switched off.
        Assert.Same(template.GetComponentInChildren<SpriteRenderer>(includeInactive: true)!.Sprite, widget.Icon!.Sprite);
        bool unlocked = text == NextUnlockWidget.UnlockedText;
        Assert.Equal(unlocked ? Color.White : NextUnlockWidget.LockedTint, widget.Icon.Color);
        Assert.Equal(!unlocked, widget.Question!.ActiveSelf);
        // Show opens the card by itself for an item just unlocked, while for a locked one it only
        // draws the tinted icon with the question mark.
        Assert.Equal(unlocked, info.GameObject.ActiveSelf);
        if (unlocked)
        {
            Assert.True(info.NewItemLabel!.ActiveSelf);
            Assert.Same(template.Battling, info.ShownItem);

            // tapping the teaser opens the card again
            info.Hide();
            // The card was already open from Show, so only after hiding it does the click prove
            // that it opens the card.
            widget.Button!.Click();
            Assert.True(info.GameObject.ActiveSelf);
        }
        else
        {
            // Clicking a locked teaser must not give the item's card away early.
            widget.Button!.Click();
            Assert.False(info.GameObject.ActiveSelf);
        }
    }
}
