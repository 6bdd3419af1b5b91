using System.Numerics;

namespace Bot.Tests;

public sealed class FightPilotTests
{
    /// <summary>A ship of hull 4 wide (x ± 2) from y −10 to −6, at <paramref name="x"/>, with one gun in its middle.</summary>
    private static FightView Ship(float x = 0f)
    {
        var view = new FightView { ShipX = x, ShipHalfWidth = 2f, ShipBottom = -10f, ShipTop = -6f, ShipSpeed = 20f, MaxX = 4.35f };
        view.Weapons.Add(new WeaponSeen(0f, 5f, Homing: false));
        return view;
    }

    private static float ShipXAfterChoice(FightView view, float x) => FightPilot.ShipXAt(view, x, 10f);

    [Theory]
    [InlineData(0f, -3f, 0f, -5f, true)] // straight down onto the middle of the hull
    [InlineData(2.2f, -3f, 0f, -5f, true)] // grazes the hull's edge (shot radius and margin)
    [InlineData(3f, -3f, 0f, -5f, false)] // falls beside the hull
    [InlineData(0f, -3f, 0f, 5f, false)] // flies away upwards
    [InlineData(4f, 0f, -1f, -4f, true)] // aimed: comes in sideways onto the hull
    [InlineData(0f, 12f, 0f, -5f, false)] // too far away to arrive within the horizon
    public void HitTimeSeesWhichShotsMeetAHullStandingStill(float x, float y, float vx, float vy, bool hits)
    {
        var view = Ship();
        var shot = new ShotSeen(new Vector2(x, y), new Vector2(vx, vy), 0.15f);

        Assert.Equal(hits, FightPilot.HitTime(view, shot, view.ShipX, 0.2f) >= 0f);
    }

    [Fact]
    public void AHullThatLeavesInTimeIsNotHitButOneThatComesBackIs()
    {
        var view = Ship();

        // arrives over the hull's top in 0.6 s; the ship needs 0.2 s to clear it going right
        var shot = new ShotSeen(new Vector2(0f, -3f), new Vector2(0f, -5f), 0.15f);

        Assert.True(FightPilot.HitTime(view, shot, 4f, 0.2f) < 0f);
        Assert.True(FightPilot.HitTime(Ship(4f), shot, 0f, 0.2f) >= 0f);
    }

    [Fact]
    public void TheShipDodgesAShotFallingOntoItAndStaysUnderTheEnemyWithoutOne()
    {
        var calm = Ship();
        calm.Enemies.Add(new EnemySeen(new Vector2(0f, 5f), 0.5f));
        var pilot = new FightPilot(BotSkill.Default);
        Assert.InRange(pilot.ChooseX(calm), -0.2f, 0.2f);

        var threatened = Ship();
        threatened.Enemies.Add(new EnemySeen(new Vector2(0f, 5f), 0.5f));
        var shot = new ShotSeen(new Vector2(0f, -4f), new Vector2(0f, -5f), 0.15f);
        threatened.Shots.Add(shot);
        float x = pilot.ChooseX(threatened);
        Assert.True(FightPilot.HitTime(threatened, shot, x, 0f) < 0f, $"steered to {x} into the shot");

        // a bot that does not dodge keeps its guns under the enemy
        Assert.InRange(new FightPilot(BotSkill.Default with { Dodge = false }).ChooseX(threatened), -0.2f, 0.2f);
    }

    [Fact]
    public void TheShipLeavesTheColumnOfAChargingBeam()
    {
        var view = Ship(1f);
        view.Enemies.Add(new EnemySeen(new Vector2(1f, 4f), 0.6f));
        var beam = new BeamSeen(new Vector2(1f, 4f), Vector2.Zero, new Vector2(0f, -1f), 0.25f, 0.4f);
        view.Beams.Add(beam);

        float x = new FightPilot(BotSkill.Default).ChooseX(view);

        Assert.False(FightPilot.BeamHits(view, beam, x, 0f), $"steered to {x}, under the beam");
    }

    [Theory]
    [InlineData(0f, 0f, false)] // a vertical beam straight down the middle, from above the ship
    [InlineData(3.5f, 0f, true)] // a vertical beam beside the hull
    [InlineData(6f, 30f, false)] // slanted from the right onto the ship
    [InlineData(6f, -30f, true)] // slanted away from the ship
    public void ABeamStrikesTheCellsOfItsLine(float originX, float degrees, bool misses)
    {
        var view = Ship();
        float radians = degrees * MathF.PI / 180f;
        var beam = new BeamSeen(new Vector2(originX, 0f), Vector2.Zero, new Vector2(-MathF.Sin(radians), -MathF.Cos(radians)), 0.3f, 0.5f);

        Assert.Equal(!misses, FightPilot.BeamHits(view, beam, view.ShipX, 0f));
    }

    [Fact]
    public void TheGunsGoUnderTheEnemyClosestToTheFailLine()
    {
        var view = Ship();
        view.Enemies.Add(new EnemySeen(new Vector2(-3f, 9f), 0.5f));
        view.Enemies.Add(new EnemySeen(new Vector2(3f, -2.5f), 0.5f));

        float x = new FightPilot(BotSkill.Default).ChooseX(view);

        Assert.InRange(ShipXAfterChoice(view, x), 2.75f, 3.25f);
    }
}
