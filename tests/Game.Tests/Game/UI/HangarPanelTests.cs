/*
 * Runs a real game scene and checks how the hangar, where gems buy upgrade levels, opens, sells,
 * refuses, reaches its maximum and affects the ship and the item card. Tests get their scene from
 * Harness, which sets the prices that the expected numbers rest on. They then put gems or levels
 * into GameData and act either by pointer taps or by calling Show, Buy or OnClick directly.
 * Prices, gems and the dragging flag are reached through static members, so set them after the
 * harness is built.
 */
using Data;
using Game.Board2;
using Game.UI;
using Starhive.Testing;

namespace Game.Tests.Game.UI;

public sealed class HangarPanelTests
{
    /// <summary>
    /// With these prices the first level costs 100 and the second 200, and each level adds 5%
    /// damage. The config is set before the upgrade panel is awaited, so the tests begin with it in
    /// force.
    /// </summary>
    private static GameHarness Harness()
    {
        var h = new GameHarness(levels: TestLevels.Catalogue(TestLevels.Waves(2), TestLevels.Waves(1)));
        global::Game.Hangar.SetConfig(new HangarConfig { BasePrice = 100, PriceStep = 100, DamagePercent = 5, MaxLevel = 10 });
        h.WaitForUpgradePanel();
        h.Seconds(0.8f);
        return h;
    }

    private static HangarPanel Hangar(GameHarness h) => h.Game.GetUiManager()!.HangarPanel!;

    private static HangarRow Row(GameHarness h, UpgradeKind kind) => Hangar(h).Rows.Single(r => r.Kind == kind);

    [Fact]
    public void TheHudBadgeOpensTheHangarInTheUpgradePhaseAndABuyShowsAtOnce()
    {
        using var h = Harness();
        var badge = h.Game.GetUiManager()!.HangarBadge!;
        // 250 gems pay for the first level at 100 and leave 150, which the panel and the badge
        // must both show afterwards.
        GameData.Inst().ChangeGems(250, "test");
        h.Seconds(1f);
        Assert.Equal("250", badge.GemsText!.Text);

        h.Tap(badge.Button!);
        Assert.True(Hangar(h).IsOpen);
        // Opening the hangar switches off the dragging of board items. Closing must switch it on
        // again, or the board would stay locked in the upgrade phase.
        Assert.False(DraggableItem.AllowDragging);
        var row = Row(h, UpgradeKind.RangeDamage);
        Assert.Equal(("Lvl 0/10", "100", "no bonus yet"), (row.LevelText!.Text, row.PriceText!.Text, row.Effect!.Text));

        h.Seconds(0.5f);
        h.Tap(row.BuyButton!);
        h.Seconds(1f);
        // One level bought: the price is now 100 + 1 × 100 = 200 and the bonus 1 × 5%.
        Assert.Equal(("Lvl 1/10", "200", "+5% damage", "next +5%"), (row.LevelText.Text, row.PriceText.Text, row.Effect.Text, row.Next!.Text));
        Assert.Equal(("150", "150", "1"), (Hangar(h).GemsText!.Text, badge.GemsText.Text, badge.LevelTexts[0].Text));

        Hangar(h).Close();
        Assert.True(DraggableItem.AllowDragging);
    }

    /// <summary>
    /// 30 gems against a price of 100 leave 70 missing. A refusal must change neither the gems nor
    /// the level.
    /// </summary>
    [Fact]
    public void ABuyTheGemsDoNotReachTakesNothingAndSaysHowManyAreMissing()
    {
        using var h = Harness();
        GameData.Inst().ChangeGems(30, "test");
        Hangar(h).Show();

        Assert.Equal(PurchaseResult.NotEnoughGems, Hangar(h).Buy(UpgradeKind.Health));

        Assert.Equal("70 more gems needed", Hangar(h).Toast!.Text);
        Assert.Equal((30, 0), (GameData.Inst().GetGems(), GameData.Inst().GetUpgradesData().HealthLevel));
    }

    [Fact]
    public void AtTheMaximumTheRowShowsMaxInPlaceOfAPrice()
    {
        using var h = Harness();
        // Replaces the harness's prices, so that 5 gems buy the only level there is.
        global::Game.Hangar.SetConfig(new HangarConfig { MaxLevel = 1, BasePrice = 5 });
        GameData.Inst().ChangeGems(5, "test");
        Hangar(h).Show();
        var row = Row(h, UpgradeKind.MeleeDamage);
        Assert.False(row.MaxBadge!.ActiveSelf);

        Assert.Equal(PurchaseResult.Bought, Hangar(h).Buy(UpgradeKind.MeleeDamage));

        Assert.True(row.MaxBadge.ActiveSelf);
        Assert.False(row.BuyButton!.GameObject.ActiveSelf);
        Assert.Equal(("Lvl 1/1", string.Empty), (row.LevelText!.Text, row.Next!.Text));
        // The gems are spent by now (5 - 5 = 0), so AtMax also shows that the maximum is reported
        // ahead of missing gems.
        Assert.Equal(PurchaseResult.AtMax, Hangar(h).Buy(UpgradeKind.MeleeDamage));
    }

    /// <summary>
    /// One health level raises the maximum by 1 and the current health with it, so a full ship
    /// stays full.
    /// </summary>
    [Fact]
    public void TheHullBoughtInTheUpgradePhaseCountsForTheComingFight()
    {
        using var h = Harness();
        int max = h.Game.Player!.MaxHp;
        GameData.Inst().ChangeGems(100, "test");
        Hangar(h).Show();

        Hangar(h).Buy(UpgradeKind.Health);

        Assert.Equal((max + 1, max + 1), (h.Game.Player.MaxHp, h.Game.Player.PlayerHp));
    }

    [Fact]
    public void TheBadgeDoesNotOpenTheHangarDuringAFight()
    {
        using var h = Harness();
        h.PressFight();
        h.RunUntil(() => h.State == GameState.Fighting, 5f, "the fight");

        // Calls the handler directly, so the refusal must come from the handler and not just from
        // a button that cannot be reached.
        h.Game.GetUiManager()!.HangarBadge!.OnClick();

        Assert.False(Hangar(h).IsOpen);
    }

    [Fact]
    public void TheWinPanelsButtonOpensTheHangarAndTheBackKeyClosesIt()
    {
        using var h = Harness();
        h.PressFight();
        h.RunUntil(() => h.State == GameState.Fighting, 5f, "the fight");
        h.Game.LevelCompleted();
        var win = h.Game.GetUiManager()!.GetWinPanelNormalMode()!;
        h.RunUntil(() => win.GameObject.ActiveInHierarchy, 5f, "the win panel");
        h.Seconds(3f);

        // the unlock card of the next level's new item comes first
        var card = h.Game.GetUiManager()!.ItemInfoPanel!;
        // The card may or may not be up. If it is, it has to go first, because the tap below goes
        // through the pointer and the card would cover the button.
        if (card.GameObject.ActiveInHierarchy)
        {
            h.Tap(card.CloseButton!);
            h.Seconds(0.5f);
        }

        h.Tap(win.BtnHangar!);
        Assert.True(Hangar(h).IsOpen);

        h.Engine.Input.PressBack();
        h.Step(2);
        Assert.False(Hangar(h).IsOpen);
        Assert.True(win.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void TheItemCardShowsTheHangarBonusOfItsWeapon()
    {
        using var h = Harness();
        var board = h.Game.GetCellsManager()!;
        var gun = board.DanglingItems[0].Battling!;
        Assert.Equal(string.Empty, ItemInfoPanel.HangarBonusText(gun));

        // Raises the levels in the data without paying: 2 levels × 5% give the 10% on the card.
        GameData.Inst().GetUpgradesData().IncreaseRangeDamage();
        GameData.Inst().GetUpgradesData().IncreaseRangeDamage();
        var card = h.Game.GetUiManager()!.ItemInfoPanel!;
        card.Show(gun, newItem: false);

        Assert.Equal("Hangar: +10% damage", card.HangarBonus!.Text);
        Assert.True(card.HangarBonus.GameObject.ActiveSelf);
    }
}
