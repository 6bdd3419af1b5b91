/*
 * Checks how much of the window drawing covers, first as plain shape areas from CoverArea, then
 * through a FillMeter that stands between the renderer and a BlankGraphics. The meter passes calls
 * on to the window it wraps and adds up pixels by layer and kind of shape over the frames
 * rendered. Painter lets a test supply the drawing as a delegate.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Starhive.Testing;

namespace Engine.Tests.Rendering;

public sealed class FillMeterTests
{
    /// <summary>Draws one shape of each kind, in window pixels, whatever the camera.</summary>
    private sealed class Painter : Renderer
    {
        public bool Backdrop { get; set; }

        public Action<IGraphics>? Paint { get; set; }

        /// <summary>
        /// When this is true the frame is not cleared first, so the painter has to cover the whole
        /// window itself.
        /// </summary>
        protected internal override bool FillsWindow => Backdrop;

        protected internal override void Draw(DrawContext ctx) => Paint?.Invoke(ctx.Graphics);
    }

    /// <summary>
    /// Each row holds computed area minus expected area, so the theory only has to compare with
    /// zero. The band is 100 - 36 = 64, and the half ring is (100 - 25) * pi / 2 whatever the sign
    /// of its sweep. The last ring has its radii swapped and its 720 degrees count as one turn. The
    /// text comes to 50 for each of its five letters, with the line break adding nothing.
    /// </summary>
    public static TheoryData<string, float> Areas => new()
    {
        { "square 10", CoverArea.Polygon([new(0, 0), new(10, 0), new(10, 10), new(0, 10)]) - 100f },
        { "same square, other winding", CoverArea.Polygon([new(0, 10), new(10, 10), new(10, 0), new(0, 0)]) - 100f },
        { "band of a 10 square round a 6 square", CoverArea.Band([new(0, 0), new(10, 0), new(10, 10), new(0, 10)], [new(2, 2), new(8, 2), new(8, 8), new(2, 8)]) - 64f },
        { "circle of 10", CoverArea.Circle(10f) - (100f * MathF.PI) },
        { "half a ring 5 to 10", CoverArea.Ring(5f, 10f, -180f) - (75f * MathF.PI / 2f) },
        { "ring past a turn is a whole ring", CoverArea.Ring(10f, 5f, 720f) - (75f * MathF.PI) },
        { "two lines of text", CoverArea.Text("ab\ncde", 10f) - 250f },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void ShapesCoverTheirOwnArea(string shape, float error) => Assert.True(MathF.Abs(error) < 0.01f, $"{shape}: off by {error}");

    [Fact]
    public void EachLayerIsCountedApartWithItsTranslucentShareAndABackdropTakesThePlaceOfTheClear()
    {
        using var t = new TestEngine();
        new GameObject("camera").AddComponent<Camera>();
        var image = new ImageData(2, 2);
        var back = new GameObject("space").AddComponent<Painter>();
        back.SortingOrder = -10;
        back.Backdrop = true;
        back.Paint = g => g.Backdrop(Color.Black, image, Vector2.Zero, Vector2.One, image);
        var ship = new GameObject("ship").AddComponent<Painter>();
        ship.Paint = g =>
        {
            // A tenth of the window each way, so one hundredth of its area.
            g.FillConvex([new(0, 0), new(54, 0), new(54, 96), new(0, 96)], Color.White);
            g.FillCircle(new Vector2(100, 100), 10f, Color.White with { A = 0.5f });
        };
        t.Step();

        var window = new BlankGraphics();
        var meter = new FillMeter(window);
        t.Engine.Rendering.Render(meter, t.Engine);
        // The second render shows that entries accumulate: the pixel counts below are twice those
        // of one frame.
        t.Engine.Rendering.Render(meter, t.Engine);

        Assert.Equal(0, window.Clears);
        Assert.Equal(2, meter.Frames);
        var entries = meter.Entries.ToDictionary(e => (e.Layer, e.Kind));
        Assert.Equal(2 * 540.0 * 960.0, entries[("space", FillKind.Backdrop)].Pixels, 1);
        Assert.Equal(0.0, entries[("space", FillKind.Backdrop)].Blended);
        Assert.Equal(2 * 54.0 * 96.0, entries[("ship", FillKind.Polygon)].Pixels, 1);
        var glow = entries[("ship", FillKind.Circle)];
        Assert.Equal(2, glow.Shapes);
        Assert.Equal(glow.Pixels, glow.Blended);
        // The total is per frame, in windows: 1 for the backdrop, 0.01 for the polygon and under
        // 0.001 for the circle, which prints as 1.0.
        Assert.Contains("total 1.0", meter.Report(), StringComparison.Ordinal);

        // without the backdrop the frame is cleared first
        back.Enabled = false;
        t.Engine.Rendering.Render(window, t.Engine);
        Assert.Equal(1, window.Clears);
    }
}
