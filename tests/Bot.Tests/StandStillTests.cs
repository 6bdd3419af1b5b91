/*
 * Checks the watch that tells a stopped game from a moving one, first alone and then inside a
 * playing bot. The first test feeds StandStillWatch made-up readings at chosen times; its rows
 * share one watch, so each depends on those before it. The second stops a running game's clock and
 * follows the stall through the bot's flag, the log and the summary.
 */
using Engine.Platform;
using Game;
using Starhive.Testing;

namespace Bot.Tests;

/// <summary>The bot's stand-still watch: a soak must be able to tell a game that stopped moving.</summary>
public sealed class StandStillTests
{
    private static BotProgress Reading(int wave, BotScreen screen = BotScreen.Game) =>
        new(null, 3, GameState.Fighting, wave, screen, 5, 10, 8);

    [Fact]
    public void AStallIsAnnouncedAfterTheLimitAgainAfterEachFurtherLimitAndEndsWithTheNextChange()
    {
        // The limit runs from the last reading that differed. The row at 190 comes a full 60
        // seconds after the change at 130, yet its new screen counts as movement, so the next
        // stall falls at 250.
        var watch = new StandStillWatch(60);
        (double Now, BotProgress Reading, StandStillWatch.Finding Found, int Stalls)[] steps =
        [
            (0, Reading(0), StandStillWatch.Finding.None, 0),
            (59.9, Reading(0), StandStillWatch.Finding.None, 0),
            (60, Reading(0), StandStillWatch.Finding.StandingStill, 1),
            (100, Reading(0), StandStillWatch.Finding.None, 1),
            (120, Reading(0), StandStillWatch.Finding.StandingStill, 1),
            (130, Reading(1), StandStillWatch.Finding.MovingAgain, 1),
            (189, Reading(1), StandStillWatch.Finding.None, 1),
            (190, Reading(1, BotScreen.Ad), StandStillWatch.Finding.None, 1),
            (250, Reading(1, BotScreen.Ad), StandStillWatch.Finding.StandingStill, 2),
        ];

        foreach (var (now, reading, found, stalls) in steps)
        {
            // Tuple parts are evaluated left to right, so Stalls is read after Observe has taken
            // in the reading.
            Assert.Equal((found, stalls), (watch.Observe(now, reading), watch.Stalls));
        }

        Assert.True(watch.IsStill);
        Assert.Equal(60, watch.StillFor);
    }

    [Fact]
    public void ABotWhoseGameFreezesSaysSoLoudlyAndSaysWhenItMovesAgain()
    {
        using var h = new GameHarness(level: 2);
        var bot = new BotPlayer(h.Engine, BotSkill.Default, seed: 5);
        // BeforeFrame sits inside the condition, so waiting is also what drives the bot.
        h.RunUntil(() => { bot.BeforeFrame(); return h.State == GameState.Fighting; }, 30f, "the fight");

        // the game's clock stops: nothing moves any more, while the bot's own clock goes on
        h.Engine.Time.TimeScale = 0f;
        h.RunUntil(() => { bot.BeforeFrame(); return bot.StandStill.IsStill; }, (float)BotPlayer.DefaultStandStillSeconds + 5f, "the stall");
        var warning = Assert.Single(h.Log.Mentioning("BOT STANDING STILL"));
        Assert.Equal(LogType.Warning, warning.Type);
        Assert.Contains("level 2, Fighting, wave 1", warning.Message, StringComparison.Ordinal);

        h.Engine.Time.TimeScale = 1f;
        h.RunUntil(() => { bot.BeforeFrame(); return !bot.StandStill.IsStill; }, 30f, "the game to move again");
        Assert.Single(h.Log.Mentioning("moving again"));
        Assert.Equal(1, bot.StandStill.Stalls);
        Assert.Contains("stalls 1;", bot.Summary(), StringComparison.Ordinal);
    }
}
