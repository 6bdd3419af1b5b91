/*
 * Plays level 3 up to the upgrade panel and on into the fight, writing to the test output where
 * things lie and what the pointer would pick there. It asserts nothing, so it fails only when a
 * step throws, for instance when a manager or panel it needs is null. The output is meant to be
 * read by a person.
 */
using System.Numerics;
using Engine.Rendering;
using Game.Board2;
using Xunit.Abstractions;

namespace Game.Tests.Bot;

public sealed class ScratchTests(ITestOutputHelper output)
{
    [Fact]
    public void Explore()
    {
        using var h = new GameHarness(level: 3);
        h.WaitForUpgradePanel();
        output.WriteLine($"t={h.Engine.Time.Time} state={h.State}");
        h.Seconds(1f);
        var cells = h.Game.GetCellsManager()!;
        output.WriteLine($"grid {cells.Width}x{cells.Height}");
        for (int q = 0; q < cells.Width; q++)
        for (int r = 0; r < cells.Height; r++)
        {
            // Cells for which CheckStones returns true are left out of the listing.
            if (cells.CheckStones(new HexCoord(q, r))) continue;
            var w = cells.GetCellWorldPosition(new HexCoord(q, r));
            // Goes from world to screen and back through the input's picking, so the line shows
            // which object a pointer at that cell would really hit.
            var pick = h.Engine.Input.Pick(h.ScreenOf(w), out bool ui);
            output.WriteLine($"cell {q},{r} world {w} screen {h.ScreenOf(w)} pick {pick?.Name} ui {ui}");
        }
        foreach (var item in cells.DanglingItems)
        {
            var pick = h.Engine.Input.Pick(h.ScreenOf(item.Transform.Position), out bool ui);
            output.WriteLine($"shop {item.ItemId}{item.Level} pos {item.Transform.Position} local {item.Transform.LocalPosition} sub {string.Join(' ', item.SubCells)} pick {pick?.Name} ui {ui} scale {item.Transform.LocalScale}");
        }
        var panel = h.Game.GetUiManager()!.GetUpgradePanel()!;
        output.WriteLine($"fight btn {h.ScreenOf(panel.ButtonClose!)} reroll {h.ScreenOf(panel.ButtonReroll!)} price {panel.RerollPriceText!.Text}");
        output.WriteLine($"ship {h.Game.Player!.Transform.Position} hp {h.Game.Player.PlayerHp} screen {h.Engine.Screen.Width}x{h.Engine.Screen.Height}");
        // The shop and panel lines must be written before this, as the fight starts here.
        h.PressFight();
        h.Seconds(1.5f);
        var ship = h.Game.Player!;
        var col = ship.GetComponent<Engine.Physics.Collider2D>()!;
        output.WriteLine($"fight: ship {ship.Transform.Position} bounds {col.Bounds} cam {Camera.Main!.HalfWidth}x{Camera.Main.HalfHeight}");
        // Samples 17 points down the column x = 270, from 0 to 960 in steps of 60.
        for (int y = 0; y <= 960; y += 60)
        {
            var p = h.Engine.Input.Pick(new Vector2(270, y), out bool ui);
            output.WriteLine($"y {y} world {Camera.Main.ScreenToWorld(new Vector2(270, y))} pick {p?.Name} ui {ui}");
        }
    }
}
