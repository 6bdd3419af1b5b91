/*
 * Checks which single action UpgradePlanner picks for a hand-built board, with no engine or scene
 * involved. A case builds a BoardView from a stone grid and a list of items, pairs it with a
 * variation of FullHp and asks Next for the action. An item anchored at HexCoord.None is still on
 * offer, while any other anchor puts it on the grid. Several tests then hold the answer against
 * the board's own rules through MergeTarget, Covered and Fits.
 */
using Game.Hex;

namespace Bot.Tests;

public sealed class UpgradePlannerTests
{
    /// <summary>
    /// With no coins at a price of 10 a reroll is out of reach, so cases that want one must change
    /// these figures.
    /// </summary>
    private static readonly UpgradeSituation FullHp = new(Coins: 0, RerollPrice: 10, RerollsThisPhase: 0, HpFraction: 1f, WaveIndex: 0, WaveCount: 3);

    /// <summary>
    /// Shapes are offsets from the anchor: a Pair anchored at (1, 0) covers (1, 0) and (2, 0).
    /// </summary>
    private static readonly HexCoord[] Single = [new(0, 0)];
    private static readonly HexCoord[] Pair = [new(0, 0), new(1, 0)];

    /// <summary>
    /// Entry 0 belongs to level 1, and level 3 is the last. Apart from the final figure, guns fill
    /// only the first, shields only the second and coins only the third.
    /// </summary>
    private static readonly ItemLevelStats[] GunLevels = [new(3.3f, 0f, 0f, 4), new(7.3f, 0f, 0f, 8), new(16f, 0f, 0f, 12)];
    private static readonly ItemLevelStats[] ShieldLevels = [new(0f, 0.67f, 0f, 4), new(0f, 1.4f, 0f, 8), new(0f, 3.3f, 0f, 12)];
    private static readonly ItemLevelStats[] CoinLevels = [new(0f, 0f, 0.4f, 6), new(0f, 0f, 0.9f, 10), new(0f, 0f, 2f, 16)];

    /// <summary>
    /// The row cell is where an item on offer lies in the shop row; only the test that merges
    /// within the row sets it.
    /// </summary>
    private static ItemView Gun(int key, int level, HexCoord anchor, HexCoord? rowCell = null) =>
        new(key, "gun", level, Single, anchor, ItemRole.Gun, GunLevels) { RowCell = rowCell ?? HexCoord.None };

    private static ItemView Shield(int key, HexCoord anchor) => new(key, "shield", 1, Pair, anchor, ItemRole.Shield, ShieldLevels);

    private static ItemView Coin(int key, HexCoord anchor) => new(key, "coin", 1, Single, anchor, ItemRole.Coins, CoinLevels);

    /// <summary>A grid of <paramref name="width"/> × <paramref name="height"/> cells with stones at the given cells.</summary>
    private static bool[,] Grid(int width, int height, params (int Q, int R)[] stones)
    {
        // A new array is all false, which means free; the first index is Q and the second R.
        var grid = new bool[width, height];
        foreach (var (q, r) in stones)
        {
            grid[q, r] = true;
        }

        return grid;
    }

    [Fact]
    public void AShopItemMergesIntoItsTwinOnTheGridRatherThanTakingAFreeCell()
    {
        // Eight other cells are free, so merging is a choice here and not forced by a lack of
        // room.
        var placed = Gun(0, 1, new HexCoord(1, 1));
        var board = new BoardView(Grid(3, 3), [placed, Gun(1, 1, HexCoord.None)]);

        var action = new UpgradePlanner(BotSkill.Default).Next(board, FullHp);

        Assert.Equal(UpgradeActionKind.Place, action.Kind);
        // A merge on the grid is reported as Place too; the target is what sets it apart from
        // taking a free cell.
        Assert.Same(placed, action.Target);
        Assert.Same(placed, board.MergeTarget(action.Item!, action.Anchor));
    }

    [Fact]
    public void TwoEqualShopItemsMergeInTheRowWhenTheGridHasNoTwin()
    {
        // The grid is empty and has room for both guns, so the test shows that merging comes
        // before placing.
        var board = new BoardView(Grid(2, 2), [Gun(0, 1, HexCoord.None, new HexCoord(0, -3)), Gun(1, 1, HexCoord.None, new HexCoord(2, -4))]);

        var action = new UpgradePlanner(BotSkill.Default).Next(board, FullHp);

        Assert.Equal(UpgradeActionKind.MergeInRow, action.Kind);
        Assert.NotSame(action.Item, action.Target);
    }

    [Fact]
    public void APlacementUsesOnlyFreeCellsAndNeverAStone()
    {
        // a 2 × 2 grid with one stone and one gun: the shield (two cells side by side) fits only on the top row
        var board = new BoardView(Grid(2, 2, (0, 0)), [Gun(0, 3, new HexCoord(1, 0)), Shield(1, HexCoord.None)]);

        var action = new UpgradePlanner(BotSkill.Default).Next(board, FullHp with { HpFraction = 0.5f });

        Assert.Equal(UpgradeActionKind.Place, action.Kind);
        // From (0, 1) the shield covers (0, 1) and (1, 1). Anchored at (0, 0) it would meet the
        // stone, and at (1, 0) or (1, 1) it would leave the grid.
        Assert.Equal(new HexCoord(0, 1), action.Anchor);
        Assert.Empty(board.Covered(action.Item!, action.Anchor));
    }

    [Theory]
    [InlineData(1f, "gun")]
    [InlineData(0.2f, "shield")]
    public void ShieldsWinTheLastPlaceWhenHitPointsRunLow(float hp, string expected)
    {
        // room for one figure only: two cells side by side
        var board = new BoardView(Grid(2, 1), [Shield(0, HexCoord.None), Gun(1, 1, HexCoord.None)]);

        // Whichever figure goes first keeps the shield and the gun from both fitting, so the first
        // action shows which one is preferred at these hit points.
        var action = new UpgradePlanner(BotSkill.Default).Next(board, FullHp with { HpFraction = hp, WaveIndex = 2, WaveCount = 4 });

        Assert.Equal(expected, action.Item?.Id);
    }

    [Fact]
    public void AStrongerItemPushesOutAWeakOneWhenTheGridIsFullButNeverTheOtherWayRound()
    {
        var strong = Gun(1, 3, HexCoord.None);
        var full = new BoardView(Grid(1, 1), [Gun(0, 1, new HexCoord(0, 0)), strong]);
        var weakOffer = new BoardView(Grid(1, 1), [Gun(0, 3, new HexCoord(0, 0)), Coin(1, HexCoord.None)]);
        // With rerolls off, an offer not worth placing leaves the fight as the only answer.
        var planner = new UpgradePlanner(BotSkill.Default with { Reroll = false });

        var swap = planner.Next(full, FullHp);
        Assert.Same(strong, swap.Item);
        // The anchor is the weak gun's own cell, which is how the swap names the item to push out.
        Assert.Equal(new HexCoord(0, 0), swap.Anchor);

        Assert.Equal(UpgradeActionKind.Fight, planner.Next(weakOffer, FullHp).Kind);
    }

    [Theory]
    [InlineData(true, true, 20, 10, 0, UpgradeActionKind.Reroll)]
    [InlineData(true, true, 5, 10, 0, UpgradeActionKind.Fight)] // the coins do not reach
    [InlineData(true, true, 0, 0, 0, UpgradeActionKind.Reroll)] // the free reroll
    [InlineData(true, true, 99, 10, 3, UpgradeActionKind.Fight)] // enough rerolls this phase
    [InlineData(true, false, 99, 10, 0, UpgradeActionKind.Fight)] // a bot that never rerolls
    [InlineData(false, true, 99, 0, 0, UpgradeActionKind.Fight)] // a bot that never buys goes straight to the fight
    public void APoorOfferIsRerolledWhenTheCoinsReach(bool buy, bool reroll, int coins, int price, int rerolls, UpgradeActionKind expected)
    {
        // the only shop item cannot be placed: every cell holds a top-level gun, and free cells are missing
        var board = new BoardView(Grid(2, 1), [Gun(0, 3, new HexCoord(0, 0)), Gun(1, 1, new HexCoord(1, 0)), Shield(2, HexCoord.None)]);
        var skill = BotSkill.Default with { Buy = buy, Reroll = reroll };

        // The third row is the boundary of affordability: a price of 0 is covered by 0 coins. In
        // the fourth, 99 coins would pay, but 3 rerolls have used up the phase's allowance.
        var action = new UpgradePlanner(skill).Next(board, FullHp with { Coins = coins, RerollPrice = price, RerollsThisPhase = rerolls });

        Assert.Equal(expected, action.Kind);
    }

    [Fact]
    public void AMergeAnchorLaysTheFigureOverItsTargetWithoutLeavingTheGrid()
    {
        // a two-cell figure on the right edge: the dragged twin must come from the left to fit
        var target = new ItemView(0, "shield", 1, Pair, new HexCoord(1, 0), ItemRole.Shield, ShieldLevels);
        // Same id and level as the target but another key, which makes it a twin and not the same
        // item.
        var dragged = new ItemView(1, "shield", 1, Pair, HexCoord.None, ItemRole.Shield, ShieldLevels);
        var board = new BoardView(Grid(3, 1), [target, dragged]);

        // The target covers (1, 0) and (2, 0) on a grid three cells wide. Anchors (0, 0) and (1,
        // 0) both overlap it and stay inside, while (2, 0) would reach past the edge, so the
        // checks accept any fitting anchor and not one fixed cell.
        var anchor = UpgradePlanner.MergeAnchor(board, dragged, target);

        Assert.True(board.Fits(dragged, anchor));
        Assert.Same(target, board.MergeTarget(dragged, anchor));
    }
}
