/*
 * Checks the bar of the game panel in its two uses: counting kills in a normal wave and following
 * the health of a boss. The bar eases towards its value over several frames, so the tests let time
 * pass before measuring its width, and compare widths as shares of a full bar.
 */
using Game.Board2;
using Game.UI;
using Starhive.Testing;

namespace Game.Tests.Game.UI;

public sealed class LevelProgressBarTests
{
    private const string BossLevel = TestLevels.Board + "#Wave\n-Enemy\nboss1-easy:1\n";

    private static LevelProgressBar Bar(GameHarness h) => h.Game.GetUiManager()!.GetGamePanel()!.ProgressBar!;

    [Fact]
    public void FiveKillsOfTwelveShowFiveOverTwelveAndFillFiveTwelfths()
    {
        using var h = new GameHarness(levels: TestLevels.Catalogue(TestLevels.Waves(2)));
        h.WaitForUpgradePanel();
        var bar = Bar(h);
        bar.InitWave(12, 1);
        // SetProgress takes the number of enemies left, so 0 gives the full bar that serves as the
        // measure.
        bar.SetProgress(0);
        h.Seconds(0.3f);
        float full = bar.Bar!.Width;
        Assert.True(full > 100f, $"a full bar is {full} wide");
        // Seven left of twelve means 12 - 7 = 5 kills: the text reads "5/12" and the width is 5/12
        // of the full one.
        bar.SetProgress(7);
        h.Seconds(0.3f);
        Assert.Equal("5/12", bar.ProgressText!.Text);
        Assert.Equal(full * 5f / 12f, bar.Bar.Width, 2);
    }

    [Fact]
    public void TheBossBarFollowsAHalvedHealthWithinAFewTenthsOfASecond()
    {
        using var h = new GameHarness(levels: TestLevels.Catalogue(BossLevel, TestLevels.Waves(1)));
        h.WaitForUpgradePanel();
        var bar = Bar(h);
        h.PressFight();
        h.RunUntil(() => h.Game.GetBattleManager()!.Enemies.Count > 0, 5f, "the boss");
        // The bar has to catch up with the health first, because the full width below is scaled up
        // from the current width and health.
        h.Seconds(1f);
        Enemy boss = h.Game.GetBattleManager()!.Enemies[0];
        Assert.NotNull(boss.GetComponent<EnemyBoss>());

        // the boss's health at full is the full bar (the ship's first shots may have scratched it)
        float full = bar.Bar!.Width * boss.MaxHealth / boss.Health;
        boss.DamageEnemy(boss.MaxHealth / 2);
        float target = boss.Health / (float)boss.MaxHealth;
        h.Step();
        float afterOneFrame = bar.Bar.Width / full;
        h.Seconds(0.3f);
        float after = bar.Bar.Width / full;
        // Read again because the ship may have gone on firing during the wait; comparing with the
        // earlier target would count those hits as an error.
        float now = boss.Health / (float)boss.MaxHealth;

        // From near full health the target is about 0.5, so after one frame the bar must still
        // stand above about 0.75.
        Assert.True(afterOneFrame > target + 0.25f, $"the bar lags behind the health, not jumps (at {afterOneFrame:0.00} after one frame)");
        Assert.True(MathF.Abs(after - now) < 0.05f, $"the bar is at {after:0.00} of full 0.3 s after the boss lost half its health (health at {now:0.00})");
    }
}
