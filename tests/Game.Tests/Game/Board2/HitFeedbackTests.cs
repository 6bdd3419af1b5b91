/*
 * Checks what the player sees when the ship is hurt: the burst, the damage number, the camera
 * shake and the low-health warning. Most tests hold a fight in a BattleFixture, damage or heal the
 * ship, step a frame so that the visuals catch up, and read the ship's state beside what is drawn.
 * The screen-edge pulse belongs to the user interface, so its test runs a whole scene through the
 * harness and has to start the fight first.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Platform;
using Engine.Rendering;
using Game.Board2;
using Game.Effects;
using Game.Levels;
using Game.Tests.Game.UI;
using Game.UI;
using Starhive.Testing;

namespace Game.Tests.Game.Board2;

public sealed class HitFeedbackTests
{
    [Fact]
    public void AShotThatHitsShowsItsBurstAndItsNumberWhereItLandedAndJoltsTheView()
    {
        using var f = new BattleFixture();
        f.HoldFight();
        var camera = Camera.Main!;
        var template = (EnemyBulletStraight)f.Battle.EnemyTemplates[(int)EnemyType.Red].BulletTemplate!;

        // fired off the ship's centre line, straight down onto its left wing
        var shot = EngineObject.Instantiate(template, f.Battle.Transform);
        // Setting the damage here makes the expected popup, "-2", independent of the template's
        // own value.
        shot.Damage = 2;
        var start = new Vector3(f.Ship.Transform.Position.X - 1.2f, f.Ship.Transform.Position.Y + 4f, 0f);
        shot.Transform.Position = start;
        shot.GameObject.SetActive(true);
        f.RunUntil(() => f.Ship.PlayerHp < 10, 10f, "the shot to hit the ship");

        var impact = f.Ship.LastImpact!.Value;
        // The hit keeps the shot's column, 1.2 left of the ship's centre. Effects placed at the
        // centre would be off by that much and fail the checks below.
        Assert.Equal(start.X, impact.X, 3);
        Assert.InRange(impact.Y, f.Ship.Transform.Position.Y, start.Y);
        var popup = f.Battle.GetComponentsInChildrenOf<FloatingText>().Single(p => p.IsRunning);
        Assert.Equal("-2", popup.Label!.Text);
        Assert.Equal(SpaceshipControl.DamageTextColor, popup.Label.Color);
        Assert.Equal(impact.X, popup.Transform.Position.X, 1);
        var burst = f.Battle.GetComponentsInChildrenOf<BurstEffect>().Single(b => b.GameObject.ActiveInHierarchy);
        Assert.Equal(impact.X, burst.Transform.Position.X, 3);
        Assert.Equal(impact.Y, burst.Transform.Position.Y, 3);
        Assert.True(camera.GetComponent<CameraShake>()!.IsShaking);
    }

    /// <summary>
    /// ViewCenter includes the shake while ScreenToWorld must not; otherwise a resting pointer
    /// would steer the ship about whenever it is hit.
    /// </summary>
    [Fact]
    public void AShakeMovesThePictureButNotWhatThePointerSteers()
    {
        using var f = new BattleFixture();
        f.HoldFight();
        var camera = Camera.Main!;
        var screen = new Vector2(200f, 300f);
        var before = camera.ScreenToWorld(screen);
        var drawn = camera.ViewCenter;
        f.Ship.DamagePlayer(3, f.Ship.Transform.Position);
        f.Step(2);
        Assert.NotEqual(Vector2.Zero, camera.ShakeOffset);
        Assert.NotEqual(drawn, camera.ViewCenter);
        Assert.Equal(before, camera.ScreenToWorld(screen));
    }

    /// <summary>
    /// With 10 hit points the limit is 3, so 3 and 4 test both sides of it. The row with 10 deals
    /// no damage and shows the untouched state.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(4, false)]
    [InlineData(3, true)]
    [InlineData(1, true)]
    public void TheWarningIsOnAtOrUnderThirtyPercentAndTheBarTurnsRed(int hp, bool warning)
    {
        using var f = new BattleFixture();
        f.HoldFight();
        var ship = f.Ship;
        Assert.Equal(10, ship.MaxHp);
        ship.DamagePlayer(10 - hp);
        f.Step();
        Assert.Equal(warning, ship.LowHpWarning);
        var fill = ship.Bar!.Bar!.Color;
        Assert.Equal(warning, fill.R > 0.6f && fill.G < 0.3f);
        if (!warning)
        {
            Assert.Equal(ship.BarColor, fill);
        }
    }

    [Fact]
    public void TheWarningGoesOffWhenTheHitPointsComeBackAndOutsideAFight()
    {
        using var f = new BattleFixture();
        f.HoldFight();
        var ship = f.Ship;
        // 10 - 8 leaves 2, under the limit of 3; healing 5 gives 7 and clears the warning; the
        // later 5 damage leads back to 2.
        ship.DamagePlayer(8);
        f.Step();
        Assert.True(ship.LowHpWarning);
        ship.Heal(5);
        f.Step();
        Assert.False(ship.LowHpWarning);
        Assert.Equal(0f, ship.WarningLevel);
        Assert.Equal(ship.BarColor, ship.Bar!.Bar!.Color);

        ship.DamagePlayer(5);
        f.Step();
        Assert.True(ship.LowHpWarning);
        f.Session.SetGameState(GameState.Upgrading);
        f.Step();
        // Low health itself outlasts the fight, and only the warning depends on the game state, so
        // the two properties must stay separate.
        Assert.True(ship.IsLowHp);
        Assert.False(ship.LowHpWarning);
    }

    [Fact]
    public void TheScreenEdgesPulseRedOnlyWhileTheWarningIsOn()
    {
        using var h = FeelScene.Start(TestLevels.Waves(3));
        h.WaitForUpgradePanel();
        h.PressFight();
        h.Step();
        var ship = h.Game.Player!;
        var vignette = h.Game.GetUiManager()!.LowHpVignette!;
        Assert.False(vignette.IsShowing);

        // Leaves 1 hit point: low enough to warn without killing the ship.
        ship.DamagePlayer(ship.PlayerHp - 1);
        var alphas = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            h.Step();
            alphas.Add(vignette.Edges[0].Color.A);
        }

        Assert.True(vignette.IsShowing);
        // One second of samples must reach both ends of the pulse. The margin is wide (0.1) on the
        // inner side, because frames can miss the exact peak, and narrow (0.01) on the outer side,
        // which the alpha must not pass.
        Assert.InRange(alphas.Min(), LowHpVignette.MinAlpha - 0.01f, LowHpVignette.MinAlpha + 0.1f);
        Assert.InRange(alphas.Max(), LowHpVignette.MaxAlpha - 0.1f, LowHpVignette.MaxAlpha + 0.01f);

        ship.Heal(ship.MaxHp);
        h.Step();
        Assert.False(vignette.IsShowing);
    }
}
