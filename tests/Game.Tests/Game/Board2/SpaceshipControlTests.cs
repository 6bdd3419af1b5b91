/*
 * Checks the player's ship in a simulated battle: how hits are shared between shield and hit
 * points, how the ship dies, how it follows the finger and when the drag hint appears. Each test
 * builds a fresh BattleFixture, and those that need damage or steering first put it into a fight,
 * because hits are ignored outside one. Damage and shield calls act at once and are checked
 * straight away, while movement, blinking and the hint need stepped frames.
 */
using System.Numerics;
using Game.Board2;
using Game.Effects;
using Starhive.Testing;

namespace Game.Tests.Game.Board2;

public sealed class SpaceshipControlTests
{
    /// <summary>
    /// The pop-up shows only what gets past the shield. With a shield of 3 a hit of 5 leaves 2, so
    /// the hit points go from 10 to 8 and the text is "-2"; a hit absorbed in full still pops up,
    /// as "-0".
    /// </summary>
    public static TheoryData<int, int, int, int, bool, bool, string> Hits => new()
    {
        // shield, hit, shield after, hit points after, hull flashes, shield flashes, pop-up
        { 3, 5, 0, 8, true, true, "-2" },
        { 5, 5, 0, 10, false, true, "-0" },
        { 7, 3, 4, 10, false, true, "-0" },
        { 0, 2, 0, 8, true, false, "-2" },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void TheShieldTakesAHitFirstAndTheRestGoesOffTheHitPoints(int shield, int damage, int shieldAfter, int hpAfter, bool hullFlash, bool shieldFlash, string popup)
    {
        using var f = new BattleFixture();
        f.HoldFight();
        var ship = f.Ship;
        // The hit points expected in the table are counted from this starting value of 10.
        Assert.Equal(10, ship.PlayerHp);
        ship.AddShield(shield);
        Assert.Equal(shield > 0, ship.ShieldSprite!.GameObject.ActiveSelf);
        Assert.Equal(shield > 0, ship.Bar!.BlockShield!.ActiveSelf);

        ship.DamagePlayer(damage);
        Assert.Equal(shieldAfter, ship.Shield);
        Assert.Equal(hpAfter, ship.PlayerHp);
        Assert.Equal(hullFlash, ship.HullFlash!.IsFlashing);
        Assert.Equal(shieldFlash, ship.ShieldFlash!.IsFlashing);
        Assert.Equal(shieldAfter > 0, ship.ShieldSprite.GameObject.ActiveSelf);
        Assert.Equal(shieldAfter > 0, ship.Bar.BlockShield.ActiveSelf);
        Assert.Equal(hpAfter, ship.Bar.ShownHp);
        // Single also fails when two texts are running, so one hit must give exactly one pop-up.
        var text = f.Battle.GetComponentsInChildrenOf<FloatingText>().Single(p => p.IsRunning);
        Assert.Equal(popup, text.Label!.Text);
        Assert.Equal(SpaceshipControl.DamageTextColor, text.Label.Color);
    }

    /// <summary>
    /// The opacity is 0.2 plus 0.16 for each point, capped at five points: 1 gives 0.36, 4 gives
    /// 0.84, 5 and 40 both give 1. With no points the bubble is hidden, so its opacity is not
    /// checked.
    /// </summary>
    [Theory]
    [InlineData(0, 0.2f)]
    [InlineData(1, 0.36f)]
    [InlineData(4, 0.84f)]
    [InlineData(5, 1f)]
    [InlineData(40, 1f)]
    public void TheShieldBubbleIsFullerWithMorePointsUpToFive(int shield, float alpha)
    {
        using var f = new BattleFixture();
        f.Ship.AddShield(shield);
        Assert.Equal(shield > 0, f.Ship.ShieldSprite!.GameObject.ActiveSelf);
        if (shield > 0)
        {
            Assert.Equal(alpha, f.Ship.ShieldSprite.Color.A, 3);
        }
    }

    [Fact]
    public void ShieldPointsNeverPassTheMaximumAndAreClearedForTheUpgradePhase()
    {
        using var f = new BattleFixture();
        f.Ship.AddShield(990);
        f.Ship.AddShield(20);
        // 990 + 20 would be 1010; the total is cut to 999 and the second call is not refused.
        Assert.Equal(999, f.Ship.Shield);
        f.Ship.ClearShields();
        Assert.Equal(0, f.Ship.Shield);
        Assert.False(f.Ship.ShieldSprite!.GameObject.ActiveSelf);
    }

    [Fact]
    public void AHitOutsideAFightIsIgnored()
    {
        using var f = new BattleFixture();
        // No fight has been started, so neither the hit points nor the pop-ups may react.
        f.Ship.DamagePlayer(4);
        Assert.Equal(10, f.Ship.PlayerHp);
        Assert.DoesNotContain(f.Battle.GetComponentsInChildrenOf<FloatingText>(), p => p.IsRunning);
    }

    [Fact]
    public void LosingTheLastHitPointsFailsTheLevelAndTheWreckBlinksRed()
    {
        using var f = new BattleFixture();
        f.HoldFight();
        f.Ship.DamagePlayer(12);
        // The hit points may go below zero (10 - 12 = -2), while the bar shows no less than 0.
        Assert.Equal(-2, f.Ship.PlayerHp);
        Assert.Equal(0, f.Ship.Bar!.ShownHp);
        Assert.Equal(GameState.Failed, f.State);
        Assert.Equal(SpaceshipControl.WreckColor, f.Ship.SpaceshipHull!.Color);
        f.Seconds(0.8f);
        var c = f.Ship.SpaceshipHull.Color;
        Assert.True(c.G < 0.1f && c.R > 0.95f, $"hull colour {c}");

        // the level is over: further hits do nothing
        f.Ship.DamagePlayer(3);
        Assert.Equal(-2, f.Ship.PlayerHp);
    }

    [Fact]
    public void TheShipFollowsTheFingerAtMostAtItsTopSpeedAndStopsAtTheFieldEdge()
    {
        using var f = new BattleFixture();
        f.HoldFight();
        // The farthest the ship may move in one step of 0.02 seconds. The range below adds a small
        // tolerance for float rounding, and its lower end also catches any step backwards.
        float maxStep = f.Game.Settings.PlayerMaxSpeed * 0.02f;
        // The finger is held far beyond the field, so only the limit PlayerMaxX can stop the ship.
        f.Pointer(new Vector3(30f, 0f, 0f), held: true);
        float last = f.Ship.Transform.Position.X;
        for (int i = 0; i < 60; i++)
        {
            f.Step();
            float x = f.Ship.Transform.Position.X;
            Assert.InRange(x - last, -1e-4f, maxStep + 1e-4f);
            last = x;
        }

        Assert.Equal(f.Game.Settings.PlayerMaxX, f.Ship.Transform.Position.X, 4);
        Assert.Equal(SpaceshipControl.PosY, f.Ship.Transform.Position.Y, 4);

        // The finger is now high up at y = 5, yet the ship follows it only sideways and keeps its
        // fixed height.
        f.Pointer(new Vector3(-1f, 5f, 0f), held: true);
        f.Seconds(1f);
        Assert.Equal(-1f, f.Ship.Transform.Position.X, 1);
        Assert.Equal(SpaceshipControl.PosY, f.Ship.Transform.Position.Y, 4);
    }

    [Fact]
    public void TheDragHintShowsTwoSecondsIntoAnUntouchedFightAndSixSecondsAfterTheFingerLifts()
    {
        using var f = new BattleFixture();
        var hint = f.Ship.DragToMove!;
        f.StartWave(0f, BattleFixture.Group(0f), BattleFixture.Group(1000f));
        int frames = f.RunUntil(() => hint.ActiveSelf, 3f, "the drag hint");
        // Frames are turned into seconds; the range leaves about a frame before the two seconds
        // and two after.
        Assert.InRange(frames * BattleFixture.Frame, 1.98f, 2.04f);

        f.Pointer(Vector3.Zero, held: true);
        f.Step(2);
        Assert.False(hint.ActiveSelf);
        // The wait starts anew when the finger lifts, now with six seconds instead of two.
        f.Pointer(Vector3.Zero, held: false);
        frames = f.RunUntil(() => hint.ActiveSelf, 7f, "the drag hint again");
        Assert.InRange(frames * BattleFixture.Frame, 5.98f, 6.04f);

        // The hint is visible at this point, so leaving the fight has to hide it without any
        // touch.
        f.Session.SetGameState(GameState.Upgrading);
        f.Step();
        Assert.False(hint.ActiveSelf);
    }
}
