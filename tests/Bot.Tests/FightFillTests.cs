using Engine.Rendering;
using Game;
using Starhive.Testing;
using Xunit.Abstractions;

namespace Bot.Tests;

/// <summary>
/// What a fight asks the rasteriser to fill, counted headless with the frame statistics' formula:
/// the bot plays level 20 and every few frames of its fight are drawn through a fill meter.
/// </summary>
public sealed class FightFillTests(ITestOutputHelper output)
{
    private static (FillMeter Meter, BlankGraphics Window) MeterTheFight(int level)
    {
        var h = new GameHarness(level: level);
        try
        {
            var bot = new BotPlayer(h.Engine, BotSkill.Default, seed: 5);
            for (int i = 0; i < 3600 && h.State != GameState.Fighting; i++)
            {
                bot.BeforeFrame();
                h.Step();
            }

            Assert.Equal(GameState.Fighting, h.State);
            var window = new BlankGraphics();
            var meter = new FillMeter(window);
            for (int i = 0; i < 1200 && h.State == GameState.Fighting; i++)
            {
                bot.BeforeFrame();
                h.Step();
                if (i % 10 == 0)
                {
                    h.Engine.Rendering.Render(meter, h.Engine);
                }
            }

            Assert.True(meter.Frames > 20, $"only {meter.Frames} fight frames were drawn");
            return (meter, window);
        }
        finally
        {
            h.Dispose();
        }
    }

    [Theory]
    [InlineData(5)]
    [InlineData(10)]
    [InlineData(20)]
    public void AFightFillsTheWindowOnceForItsBackdropAndLittleMoreForTheRest(int level)
    {
        var (meter, window) = MeterTheFight(level);
        output.WriteLine(meter.Report());

        // the colour, the clouds and the glows behind the fight are one opaque pass, not a clear and layers
        Assert.Equal(0, window.Clears);
        Assert.Equal(meter.Frames, window.Backdrops.Count);
        var backdrop = Assert.Single(meter.Entries, e => e.Kind == FillKind.Backdrop);
        Assert.Equal(0.0, backdrop.Blended);

        // no other layer as large as the window behind it, and the whole frame well under two window areas
        double area = (double)window.Width * window.Height;
        Assert.All(meter.Entries.Where(e => e.Kind != FillKind.Backdrop), e => Assert.True(e.Largest < 0.25 * area, $"{e.Layer} {e.Kind}: one shape covers {e.Largest / area:0.00} of the window"));
        Assert.InRange(meter.Pixels / (area * meter.Frames), 1.0, 1.6);
    }
}
