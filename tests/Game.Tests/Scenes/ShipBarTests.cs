using Engine.Rendering;
using Game.Board2;
using Starhive.Testing;

namespace Game.Tests.Scenes;

public sealed class ShipBarTests
{
    /// <summary>Contrast ratio of two opaque colours, as the web's accessibility guidelines define it.</summary>
    private static float Contrast(Color a, Color b)
    {
        static float Channel(float c) => c <= 0.03928f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        static float Luminance(Color c) => (0.2126f * Channel(c.R)) + (0.7152f * Channel(c.G)) + (0.0722f * Channel(c.B));
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    [Fact]
    public void TheHitPointNumberReadsOnTheBarAtFightZoom()
    {
        using var f = new BattleFixture();
        var bar = f.Ship.Bar!;
        var fill = (VectorSprite)bar.Bar!.Sprite!;
        var text = bar.Text!;

        // the number sits on the fill while the ship is healthy, and on the dark back once it is hurt;
        // the fill is drawn in the ship's bar colour, or in the low-hit-point warning's reds
        foreach (var tint in new[] { f.Ship.BarColor, SpaceshipControl.WarningDim, SpaceshipControl.WarningBright })
        {
            var drawn = fill.ColorOf(0) * tint;
            Assert.True(Contrast(text.Color, drawn) >= 4.5f, $"contrast on the fill in {tint}: {Contrast(text.Color, drawn):0.00}");
        }

        // at the fight's zoom the view is 27.6 units tall: the digits must stand at least 1.6 % of it
        Assert.True(text.FontSize >= 0.45f, $"the number is {text.FontSize} units tall");
    }
}
