/*
 * Runs the bot against a GameHarness and checks what its pointer play does to the game: items
 * dragged, the fight started, the ship steered. PlayUntil drives the two in lockstep, the bot
 * first and then one harness step, until a condition holds or the allowed game time is used up.
 * Tests pass a callback to gather figures frame by frame and assert on them afterwards. Each
 * harness is built for one playthrough and disposed after it.
 */
using Game;
using Starhive.Testing;

namespace Bot.Tests;

/// <summary>The bot on the real game scene: it plays through the engine's pointer and nothing else.</summary>
public sealed class BotPlayerTests
{
    /// <summary>
    /// The limit is game time, turned into a number of frames, so a slow machine does not cause a
    /// timeout. The condition is tested before each frame: if it holds at the start, no frame is
    /// played.
    /// </summary>
    private static void PlayUntil(GameHarness h, BotPlayer bot, Func<bool> condition, float maxSeconds, string what, Action? eachFrame = null)
    {
        int frames = (int)(maxSeconds / GameHarness.Frame);
        for (int i = 0; i < frames && !condition(); i++)
        {
            // The bot moves the pointer before the step, so that the coming frame can react to it.
            bot.BeforeFrame();
            h.Step();
            eachFrame?.Invoke();
        }

        Assert.True(condition(), "Timed out waiting for " + what);
    }

    [Fact]
    public void TheBotFillsTheShipByDraggingAndThenPressesFight()
    {
        using var h = new GameHarness(level: 3);
        var bot = new BotPlayer(h.Engine, BotSkill.Default, seed: 5);
        bool infoOpened = false;
        int longestPress = 0;
        int press = 0;
        PlayUntil(h, bot, () => h.State == GameState.Fighting, 30f, "the fight", () =>
        {
            // Latches: a panel open in a single frame is enough to fail the test later.
            infoOpened |= h.Game.GetUiManager()!.ItemInfoPanel!.GameObject.ActiveInHierarchy;
            // Counts consecutive frames with the pointer down and restarts at release, so presses
            // of 3 and then 2 frames give a longest press of 3.
            press = h.Engine.Input.PointerHeld ? press + 1 : 0;
            longestPress = Math.Max(longestPress, press);
        });

        var cells = h.Game.GetCellsManager()!;
        Assert.NotEmpty(cells.GetGridItems());
        Assert.True(bot.Drags > 0);
        Assert.Equal(0, bot.Failures);
        Assert.False(infoOpened, "a drag was taken for a tap");

        // a drag takes the time of a person's drag, about 0.3 s
        Assert.InRange(longestPress * GameHarness.Frame, 0.25f, 0.45f);
    }

    [Fact]
    public void ABotThatNeverBuysLeavesTheGridEmptyAndStillStartsTheFight()
    {
        using var h = new GameHarness(level: 1);
        var bot = new BotPlayer(h.Engine, BotSkill.NeverBuys, seed: 5);

        PlayUntil(h, bot, () => h.State == GameState.Fighting, 30f, "the fight");

        Assert.Empty(h.Game.GetCellsManager()!.GetGridItems());
        Assert.Equal(0, bot.Drags);
    }

    [Fact]
    public void InAFightTheBotHoldsThePointerAndTheShipFollowsItSideways()
    {
        using var h = new GameHarness(level: 2);
        var bot = new BotPlayer(h.Engine, BotSkill.Default, seed: 5);
        PlayUntil(h, bot, () => h.State == GameState.Fighting, 30f, "the fight");

        float left = float.PositiveInfinity;
        float right = float.NegativeInfinity;
        bool heldThroughout = true;
        PlayUntil(h, bot, () => h.State != GameState.Fighting, 60f, "the end of the first wave", () =>
        {
            // The callback runs after the step, so in the last frame the fight is already over;
            // that frame is exempt from the rule.
            heldThroughout &= h.State != GameState.Fighting || h.Engine.Input.PointerHeld;
            float x = h.Game.Player!.Transform.Position.X;
            left = Math.Min(left, x);
            right = Math.Max(right, x);
        });

        Assert.True(heldThroughout);
        Assert.True(right - left > 1f, $"the ship only moved between {left} and {right}");
        // PlayUntil stops at any state other than Fighting, so this tells a survived wave from a
        // lost one.
        Assert.Equal(GameState.Upgrading, h.State);
        Assert.Equal(1, h.Session.WaveIndex);
    }

    [Fact]
    public void ABeginnersFingerMovesNoFasterThanItsHand()
    {
        // Returns the finger's greatest sideways speed in units per second. Reaching 600 frames
        // simply ends the measurement, where PlayUntil would fail.
        float FastestFinger(BotSkill skill)
        {
            using var h = new GameHarness(level: 2);
            var bot = new BotPlayer(h.Engine, skill, seed: 5);
            PlayUntil(h, bot, () => h.State == GameState.Fighting, 40f, "the fight");
            float fastest = 0f;
            float? last = null;
            for (int i = 0; i < 600 && h.State == GameState.Fighting; i++)
            {
                bot.BeforeFrame();
                float x = bot.FingerX;
                // There is no previous position in the first frame, so the finger's starting place
                // does not count as a move.
                if (last is { } previous)
                {
                    fastest = MathF.Max(fastest, MathF.Abs(x - previous) / GameHarness.Frame);
                }

                last = x;
                h.Step();
            }

            return fastest;
        }

        float beginner = FastestFinger(BotSkill.Beginner);
        float good = FastestFinger(BotSkill.Default);

        // The lower bound rules out a finger that hardly moves; the upper one leaves 1% for
        // rounding.
        Assert.InRange(beginner, 0.5f, BotSkill.Beginner.SteerSpeed * 1.01f);
        Assert.True(good > 3f * BotSkill.Beginner.SteerSpeed, $"the good bot's finger moved at most {good} units/s");
    }
}
