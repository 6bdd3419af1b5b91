/*
 * Plays the board through BoardHarness, which opens the shop with three items and turns drags,
 * holds and taps into pointer input. Each line of the harness text is one shop item, an id
 * followed by its level. An item dropped on the grid takes its cells, merges with an equal one or
 * pushes others back to the row. Row is the live list of shop items and shrinks as they are
 * placed, so tests take references to items before they drag. Results are read from the board
 * cells, the row, the item levels and the panels.
 */
using System.Numerics;
using Engine.Objects;
using Game.Board2;
using Game.Hex;
using Game.UI;
using Starhive.Testing;

namespace Game.Tests.Game.Board2;

/// <summary>Dragging, dropping, pushing out and merging, all through the engine's pointer.</summary>
public sealed class DragTests
{
    [Fact]
    public void ALevelOneItemDroppedOnAnEqualOneMergesIntoLevelTwoAndFreesTheShopSlot()
    {
        using var h = new BoardHarness("gun1\ngun1\ngun1").Open();
        var target = h.Row[0];
        var held = h.Row[1];
        h.DragToCell(target, 2, 1);
        Assert.Equal(new HexCoord(2, 1), target.Position);

        h.DragToCell(held, 2, 1);

        // The dragged item is the one destroyed. The target keeps its identity and its cell and
        // goes up a level, so references to the target stay valid after a merge.
        Assert.False(EngineObject.IsAlive(held.GameObject));
        Assert.Equal(2, target.Level);
        Assert.Same(target, h.Board.GetCell(new HexCoord(2, 1)));
        // Of three items one was placed and one was used up by the merge, so a single one is left.
        Assert.Single(h.Row);
        Assert.DoesNotContain(held, h.Row);

        // the totals follow the merge: one level-2 gun
        h.Seconds(0.5f);
        // EffectsLevels is indexed from 0, so entry 1 belongs to level 2.
        float expected = target.Battling!.EffectsLevels[1].GetAvgDamage();
        Assert.Equal(UpgradePanel.FormatRate(expected), h.Ui.UpgradePanel.DamageText!.Text);
    }

    /// <summary>
    /// Pairs of item id and grab point. All these items cover several cells, so their icon, outer
    /// corner and shared edge lie away from the centre of any one cell.
    /// </summary>
    public static TheoryData<string, string> GrabPoints => new()
    {
        { "twin", "icon" },
        { "twin", "corner" },
        { "twin", "between" },
        { "rocket", "icon" },
        { "rocket", "corner" },
        { "freeze", "icon" },
        { "laser", "icon" },
        { "laser", "between" },
    };

    [Theory]
    [MemberData(nameof(GrabPoints))]
    public void AnyPointOfTheDrawnFigurePicksTheItemUp(string id, string where)
    {
        using var h = new BoardHarness(id + "1\ngun1\ngun1").Open();
        var item = h.RowItem(id);
        float r = h.Board.HexRadius;
        // The sub-cells are offsets within the figure. They go through the item's transform to get
        // the world points where the cells are drawn in the shop.
        var cells = item.SubCells.Select(c => item.Transform.TransformPoint(HexMath.HexToWorld(c, r))).ToList();
        var grab = where switch
        {
            // the glyph sits at the figure's centre: on a corner or an edge shared by the sub-cells
            "icon" => item.Icon!.Transform.Position,

            // near the outer corner of the last sub-cell, well outside the old grab circles
            "corner" => cells[^1] + (Vector3.Normalize(cells[^1] - cells[0]) * r * 0.9f),

            // the edge between the first two sub-cells
            _ => (cells[0] + cells[1]) / 2f,
        };

        h.DragByPointToCell(item, grab, 1, 1);

        Assert.Equal(new HexCoord(1, 1), item.Position);
        Assert.DoesNotContain(item, h.Row);
    }

    [Theory]
    [InlineData("twin")]
    [InlineData("rocket")]
    public void ItemsPickedUpByTheirIconsMerge(string id)
    {
        using var h = new BoardHarness(id + "1\n" + id + "1\ngun1").Open();
        var target = h.RowItem(id, 0);
        // Taken before the first drag: the index counts the items of this id still in the row, and
        // placing the target would shift it.
        var held = h.RowItem(id, 1);
        h.DragByPointToCell(target, target.Icon!.Transform.Position, 1, 1);
        h.DragByPointToCell(held, held.Icon!.Transform.Position, 1, 1);

        Assert.False(EngineObject.IsAlive(held.GameObject));
        Assert.Equal(2, target.Level);
    }

    /// <summary>
    /// At level 3 an equal item no longer merges. The dropped one takes the cell, and the earlier
    /// one survives at its level, returns to the row and has its position set back to None.
    /// </summary>
    [Fact]
    public void ALevelThreeItemDroppedOnAnEqualOnePushesItOut()
    {
        using var h = new BoardHarness("gun3\ngun3\ngun1").Open();
        var first = h.Row[0];
        var second = h.Row[1];
        h.DragToCell(first, 2, 1);

        h.DragToCell(second, 2, 1);

        Assert.Equal(3, first.Level);
        Assert.Equal(3, second.Level);
        Assert.Same(second, h.Board.GetCell(new HexCoord(2, 1)));
        Assert.Equal(HexCoord.None, first.Position);
        Assert.Contains(first, h.Row);
        Assert.True(EngineObject.IsAlive(first.GameObject));
    }

    [Fact]
    public void AThreeCellFigureHalfOffTheGridGoesBackToTheRow()
    {
        // the rocket covers (0,0), (0,1) and (1,1): anchored on the last column its third cell is off the board
        using var h = new BoardHarness("rocket1\ngun1\ngun1").Open();
        var rocket = h.RowItem("rocket");
        var slot = rocket.Transform.Position;

        // Anchoring at (4, 1) puts the third cell at (5, 2), past the last column. Placement is
        // all or nothing, so the two cells that would fit must stay empty as well.
        h.DragToCell(rocket, 4, 1);

        Assert.Equal(HexCoord.None, rocket.Position);
        Assert.Contains(rocket, h.Row);
        // Cells is a two-dimensional array and offers only the untyped enumeration, hence the
        // Cast.
        Assert.All(h.Board.Cells.Cast<DraggableItem?>(), c => Assert.Null(c));
        Assert.True(Vector3.Distance(slot, rocket.Transform.Position) < 0.01f, $"the rocket rests at {rocket.Transform.Position}, its slot is {slot}");
    }

    [Fact]
    public void AFigureDroppedOffTheGridOntoAnEqualOneInTheRowMergesByOverlap()
    {
        using var h = new BoardHarness("rocket1\nrocket1\ngun1").Open();
        var held = h.RowItem("rocket", 0);
        var target = h.RowItem("rocket", 1);

        // No grid cell lies under the drop point, so the merge is found by the figures
        // overlapping. The small offset shows that they need not line up exactly.
        h.Drag(held, target.Transform.Position + new Vector3(0.15f, 0.1f, 0f));

        Assert.False(EngineObject.IsAlive(held.GameObject));
        Assert.Equal(2, target.Level);
        // The target was never placed, so it stays in the row at level 2 beside the gun.
        Assert.Equal(2, h.Row.Count);
    }

    /// <summary>
    /// The target is on the grid but the drop point is not, so this merge bypasses the cell lookup.
    /// The damage total must be refreshed on this path too.
    /// </summary>
    [Fact]
    public void AMergeByOverlapWithAGridItemUpdatesTheTotals()
    {
        using var h = new BoardHarness("gun1\ngun1\ngun1").Open();
        var target = h.Row[0];
        var held = h.Row[1];
        h.DragToCell(target, 0, 0);
        h.Seconds(0.5f);

        // just off the board's left edge, touching the gun on the corner cell
        h.Drag(held, h.CellWorld(0, 0) + new Vector3(-0.5f, 0f, 0f));

        Assert.False(EngineObject.IsAlive(held.GameObject));
        Assert.Equal(2, target.Level);
        Assert.Same(target, h.Board.GetCell(new HexCoord(0, 0)));
        h.Seconds(0.5f);
        float expected = target.Battling!.EffectsLevels[1].GetAvgDamage();
        Assert.Equal(UpgradePanel.FormatRate(expected), h.Ui.UpgradePanel.DamageText!.Text);
    }

    [Fact]
    public void MovingAGridItemOverTwoOthersPushesBothOutAndTheRowRecentres()
    {
        // the laser covers (0,0), (0,1), (1,0) and (1,1)
        using var h = new BoardHarness("laser1\ngun1\ngun1").Open();
        var laser = h.RowItem("laser");
        var a = h.RowItem("gun", 0);
        var b = h.RowItem("gun", 1);
        h.DragToCell(a, 1, 1);
        h.DragToCell(b, 1, 2);
        // All three items are on the grid now, so the row is empty and whatever appears in it
        // later was pushed out by the next move.
        h.DragToCell(laser, 3, 0);
        Assert.Empty(h.Row);

        // At (1, 1) the laser covers (1, 1), (1, 2), (2, 1) and (2, 2). The first two hold the
        // guns, so one drop has to push out two items.
        h.DragToCell(laser, 1, 1);

        Assert.Equal(new HexCoord(1, 1), laser.Position);
        foreach (var cell in new[] { new HexCoord(1, 1), new HexCoord(1, 2), new HexCoord(2, 1), new HexCoord(2, 2) })
        {
            Assert.Same(laser, h.Board.GetCell(cell));
        }

        // The laser's old cell must be freed by the move, or it would block the board with an item
        // that has left.
        Assert.Null(h.Board.GetCell(new HexCoord(3, 0)));
        Assert.Equal([a, b], h.Row);
        Assert.Equal(HexCoord.None, a.Position);
        Assert.Equal(HexCoord.None, b.Position);

        float shopY = h.Board.ShopPlace!.Position.Y;
        // With two items the row is centred on x = 0, so each stands half a spacing from the
        // middle.
        Assert.Equal(-CellsManager.ShopSpacing / 2f, a.Transform.Position.X, 3);
        Assert.Equal(CellsManager.ShopSpacing / 2f, b.Transform.Position.X, 3);
        Assert.Equal(shopY, a.Transform.Position.Y, 3);
        Assert.Equal(shopY, b.Transform.Position.Y, 3);
    }

    /// <summary>
    /// Either gate alone must stop dragging: the static switch or the fight phase. Each case closes
    /// one and leaves the other open.
    /// </summary>
    public static TheoryData<string> ClosedGates => ["dragging not allowed", "fight phase"];

    [Theory]
    [MemberData(nameof(ClosedGates))]
    public void DragsDoNothingWhileTheGatesAreClosed(string gate)
    {
        using var h = new BoardHarness("gun1\ngun1\ngun1").Open();
        var item = h.Row[0];
        var before = item.Transform.Position;
        if (gate == "fight phase")
        {
            h.Session.SetGameState(GameState.Fighting);
        }
        else
        {
            DraggableItem.AllowDragging = false;
        }

        h.Hold(item, h.CellWorld(2, 1));
        // Checked while the pointer is still down, so an item that followed the pointer and jumped
        // back on release would be caught.
        Assert.Equal(before, item.Transform.Position);
        h.PointerAt(h.ScreenOf(h.CellWorld(2, 1)), false);
        h.Seconds(0.5f);

        Assert.Equal(before, item.Transform.Position);
        Assert.Equal(HexCoord.None, item.Position);
        Assert.Equal(3, h.Row.Count);
        Assert.Null(h.Board.GetCell(new HexCoord(2, 1)));
        // The outlines stay invisible too, so a refused press does not mark the item as picked up.
        Assert.All(item.Outlines, o => Assert.Equal(0f, o.Color.A));
    }

    /// <summary>
    /// The pointer goes 80 pixels away and returns before release, so press and release points are
    /// the same. What rules out a tap is the movement in between, not the distance at the end.
    /// </summary>
    [Fact]
    public void ATapOpensTheItemCardButADragNeverDoes()
    {
        using var h = new BoardHarness("gun1\ngun1\ngun1").Open();
        var item = h.Row[1];
        var info = h.Ui.ItemInfoPanel;

        // press, drag away and back, release on the same spot
        var at = h.ScreenOf(item.Transform.Position);
        h.PointerAt(at, true);
        h.PointerAt(at + new Vector2(40f, 0f), true);
        h.PointerAt(at + new Vector2(80f, 0f), true);
        h.PointerAt(at, true);
        h.PointerAt(at, false);
        Assert.False(info.GameObject.ActiveSelf);

        h.Seconds(0.5f);
        h.Tap(h.ScreenOf(item.Transform.Position));
        Assert.True(info.GameObject.ActiveSelf);
        Assert.Same(item.Battling, info.ShownItem);
    }

    [Fact]
    public void HoveringPreviewsTheDropWithHighlightsAndTheChangeOfTheTotals()
    {
        using var h = new BoardHarness("gun1\ngun1\ngun1").Open();
        var placed = h.Row[0];
        h.DragToCell(placed, 2, 1);
        // The placed gun has left the row, so index 0 is now a different gun.
        var held = h.Row[0];
        var panel = h.Ui.UpgradePanel;
        float one = placed.Battling!.EffectsLevels[0].GetAvgDamage();
        float two = placed.Battling!.EffectsLevels[1].GetAvgDamage();

        h.Hold(held, h.CellWorld(0, 0));
        Assert.Equal(CellBg.Free, h.Board.Bgs[0, 0]!.TargetHighlightColor);
        Assert.Equal(CellBg.Cleared, h.Board.Bgs[2, 1]!.TargetHighlightColor);
        Assert.True(panel.DamageChangeText!.GameObject.ActiveSelf);
        // Placing a second gun would add its whole rate, so the change shown is that of one
        // level-1 gun.
        Assert.Equal(UpgradePanel.FormatChange(one), panel.DamageChangeText.Text);

        // over the equal gun: its cell lights for a merge, and the preview is the step to level 2
        h.PointerAt(h.ScreenOf(h.CellWorld(2, 1)), true);
        h.PointerAt(h.ScreenOf(h.CellWorld(2, 1) + new Vector3(0.05f, 0f, 0f)), true);
        Assert.Equal(CellBg.Merge, h.Board.Bgs[2, 1]!.TargetHighlightColor);
        Assert.Equal(CellBg.Cleared, h.Board.Bgs[0, 0]!.TargetHighlightColor);
        // A merge replaces the placed gun's rate with that of level 2, so the change is the
        // difference and not the full level-2 rate.
        Assert.Equal(UpgradePanel.FormatChange(two - one), panel.DamageChangeText.Text);

        // off the grid: nothing would change for an item from the row
        h.PointerAt(h.ScreenOf(new Vector3(0f, -13f, 0f)), true);
        // The label is hidden when the total would stay the same.
        Assert.False(panel.DamageChangeText.GameObject.ActiveSelf);

        h.PointerAt(h.ScreenOf(new Vector3(0f, -13f, 0f)), false);
        h.Seconds(0.3f);
        // After the release each cell's target colour must be cleared. The next line checks the
        // colour actually drawn on the former merge cell, which has had 0.3 s to reach its target.
        Assert.All(h.Board.Bgs.Cast<CellBg?>(), bg => Assert.Equal(CellBg.Cleared, bg!.TargetHighlightColor));
        Assert.Equal(CellBg.Cleared, h.Board.Bgs[2, 1]!.CellHighlight!.Color);
    }
}
