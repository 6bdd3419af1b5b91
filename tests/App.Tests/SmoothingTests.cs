/*
 * Checks the geometry, character sets and frame figures behind drawing, without opening a window.
 * The outline tests hand ShapeBatch arrays to fill, one entry per corner, and measure how far each
 * corner moved from the point with the same index. Arrays must therefore match the shape's length
 * and keep its order. The font test compares DesktopFont's two sets of code points, and the last
 * test feeds FrameStats timings in stopwatch ticks.
 */
using System.Numerics;
using Engine.Desktop;
using Engine.Rendering;

namespace App.Tests;

/// <summary>The fringe that smooths shape edges, and the font's first character set: the parts that need no window.</summary>
public sealed class SmoothingTests
{
    private static readonly Vector2[] Square = [new(0, 0), new(10, 0), new(10, 10), new(0, 10)];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFringeStartsInsideTheOutlineAndEndsOutsideInEitherWinding(bool reversed)
    {
        // Reverse and ToArray build a new array, so the shared Square keeps its order for the
        // other tests.
        var points = reversed ? Square.Reverse().ToArray() : Square;
        var inner = new Vector2[4];
        var outer = new Vector2[4];
        Assert.True(ShapeBatch.Outline(points, inner, outer));
        for (int i = 0; i < 4; i++)
        {
            // each corner moves along its diagonal: a quarter pixel in, three quarters out
            var towardsCentre = Vector2.Normalize(new Vector2(5, 5) - points[i]);
            // Corner (0, 0) goes to (0.25, 0.25) inside and (-0.75, -0.75) outside. Measured along
            // the diagonal that is 0.354 and -1.061, compared to three decimals.
            Assert.Equal(0.25f * MathF.Sqrt(2f), Vector2.Dot(inner[i] - points[i], towardsCentre), 3);
            Assert.Equal(-0.75f * MathF.Sqrt(2f), Vector2.Dot(outer[i] - points[i], towardsCentre), 3);
        }
    }

    [Fact]
    public void AShapeThinnerThanTheInsetKeepsItsSolidPartInsideItself()
    {
        Vector2[] sliver = [new(0, 0), new(20, 0), new(20, 0.2f), new(0, 0.2f)];
        var inner = new Vector2[4];
        var outer = new Vector2[4];
        Assert.True(ShapeBatch.Outline(sliver, inner, outer));

        // the inner outline must not cross over (that would draw the sliver inside out)
        Assert.All(inner, p => Assert.InRange(p.Y, 0f, 0.2f));
        // Corner 1 lies on the edge at 0 and corner 2 on the edge at 0.2. A full inset of 0.25
        // from both would put them at 0.25 and -0.05, in the wrong order.
        Assert.True(inner[2].Y > inner[1].Y);
    }

    [Fact]
    public void ASharpCornerDoesNotShootItsFringeOut()
    {
        // The edges meet at the tip at about 1.15 degrees. Without a limit, a fringe 0.75 pixels
        // out from both edges would have its corner some 75 pixels away; the check allows 3, plus
        // a little for rounding.
        Vector2[] spike = [new(0, 0), new(100, 1), new(0, 2)];
        var inner = new Vector2[3];
        var outer = new Vector2[3];
        Assert.True(ShapeBatch.Outline(spike, inner, outer));
        for (int i = 0; i < 3; i++)
        {
            Assert.True(Vector2.Distance(outer[i], spike[i]) <= 3.01f, $"corner {i} moved {Vector2.Distance(outer[i], spike[i])} px");
        }
    }

    [Theory]
    [InlineData(BandInside.Covered, false, -1f)]
    [InlineData(BandInside.Covered, true, -1f)]
    [InlineData(BandInside.Fades, false, 0f)]
    public void ABandUnderAPlateReachesAPixelBeneathItsEdgeAndAFadingOneEndsOnItsInnerOutline(BandInside inside, bool reversed, float reach)
    {
        Vector2[] plate = [new(2, 2), new(8, 2), new(8, 8), new(2, 8)];
        var outer = reversed ? Square.Reverse().ToArray() : Square;
        // Both outlines are turned round together, so that entry i of each still lies on the same
        // diagonal.
        var inner = reversed ? plate.Reverse().ToArray() : plate;
        var solid = new Vector2[4];
        var clear = new Vector2[4];
        var hole = new Vector2[4];
        Assert.True(ShapeBatch.BandOutline(outer, inner, inside, solid, clear, hole, new Vector2[4]));
        for (int i = 0; i < 4; i++)
        {
            // the outer edge is fringed as any shape's; the inner edge moves along the corner's diagonal into the hole
            var towardsCentre = Vector2.Normalize(new Vector2(5, 5) - outer[i]);
            Assert.Equal(0.25f * MathF.Sqrt(2f), Vector2.Dot(solid[i] - outer[i], towardsCentre), 3);
            Assert.Equal(-0.75f * MathF.Sqrt(2f), Vector2.Dot(clear[i] - outer[i], towardsCentre), 3);
            // A reach of -1 moves the hole's corner from (2, 2) to (3, 3), so the band goes on
            // beneath the plate. A reach of 0 leaves it at (2, 2).
            Assert.Equal(-reach * MathF.Sqrt(2f), Vector2.Dot(hole[i] - inner[i], towardsCentre), 3);
        }
    }

    [Fact]
    public void APolygonOfOnePointHasNoFringe()
    {
        Vector2[] point = [new(3, 3), new(3, 3), new(3, 3)];
        Assert.False(ShapeBatch.Outline(point, new Vector2[3], new Vector2[3]));
    }

    [Theory]
    [InlineData("Level 12", true)]
    [InlineData("Crème brûlée × 2 — 50 %", true)]
    [InlineData("≤ 3 ← →", true)]
    [InlineData("Żółw", false)]
    [InlineData("Привет", false)]
    [InlineData("Ωmega", false)]
    public void TheFirstFontCoversTheGamesOwnTextsAndNotOtherScripts(string text, bool common)
    {
        Assert.Equal(common, DesktopFont.IsCommon(text));
        foreach (var rune in text.EnumerateRunes())
        {
            // The smaller set is not checked for the other texts, since one such as "Ωmega" also
            // holds letters that are common.
            if (common)
            {
                Assert.Contains(rune.Value, DesktopFont.CodePoints(all: false));
            }

            Assert.Contains(rune.Value, DesktopFont.CodePoints(all: true));
        }
    }

    [Fact]
    public void FrameStatisticsTakeMediansOfTheMeasuredFramesOnly()
    {
        bool fighting = false;
        var stats = new FrameStats { Counts = () => fighting };
        long ms = System.Diagnostics.Stopwatch.Frequency / 1000;
        stats.Add(100 * ms, 0, 0, default, 1f); // not a fight frame: left out
        fighting = true;
        // The update times sort to 1, 2, 2, 3, 9, so the median is 2 where the mean would be 3.4.
        // Whole frames take 10, 18, 11, 12 and 11 ms, with a median of 11.
        foreach (int update in new[] { 1, 9, 2, 3, 2 })
        {
            stats.Add(update * ms, 4 * ms, 5 * ms, new DrawCounts(10, 20, 0.5f), 1f);
        }

        string summary = stats.Summary();
        Assert.Equal(5, stats.Count);
        Assert.Contains("update_ms=2.000 draw_ms=4.000 present_ms=5.000", summary, StringComparison.Ordinal);
        Assert.Contains("frame_ms=11.000 frames=5", summary, StringComparison.Ordinal);
        Assert.Contains("shapes=10 triangles=20 coverage=0.50", summary, StringComparison.Ordinal);
    }
}
