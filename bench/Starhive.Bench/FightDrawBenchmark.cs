using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Rendering;
using Starhive.Testing;

namespace Bench;

/// <summary>
/// One frame of the heaviest fight (<see cref="FightScene"/>) with its draw submission, beside the
/// same frame's update alone (the baseline, as <see cref="FightUpdateBenchmark"/>): the difference
/// is the submission, in which the render system walks the cameras and renderers, sorts them and
/// hands every shape, texture and text to a counting stand-in of the window's graphics, which adds
/// up the shapes and the pixels they cover and draws nothing. What the window adds on top (batching
/// the shapes into vertices, the driver's fill and the present) is not in it: tools/perf-compare.sh
/// measures the whole window frame.
/// </summary>
[MemoryDiagnoser]
public class FightDrawBenchmark
{
    private readonly CountingGraphics _graphics = new();
    private TestEngine _engine = null!;
    private FightScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_engine, _scene) = FightScene.StartWarm();

        // every renderer has drawn once
        _engine.Engine.Rendering.Render(_graphics, _engine.Engine);
    }

    [Benchmark(Baseline = true)]
    public void Update() => _engine.Engine.Frame(TestEngine.Frame);

    [Benchmark]
    public int UpdateAndDrawSubmission()
    {
        _engine.Engine.Frame(TestEngine.Frame);
        _graphics.Reset();
        _engine.Engine.Rendering.Render(_graphics, _engine.Engine);
        return _graphics.Shapes;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// alive: {_scene.Describe()}; {_graphics.Shapes} shapes, {_graphics.Pixels / (_graphics.Width * _graphics.Height):0.00} window areas");
        _engine.Dispose();
    }

    /// <summary>The window's graphics without the window: counts the shapes and the pixels they cover (as --frame-stats counts them).</summary>
    private sealed class CountingGraphics : IGraphics
    {
        public int Width => 540;

        public int Height => 960;

        public int Shapes { get; private set; }

        public float Pixels { get; private set; }

        public void Reset() => (Shapes, Pixels) = (0, 0f);

        public void Clear(Color color) => Count(Width * Height);

        public void FillConvex(ReadOnlySpan<Vector2> points, Color color) => Count(CoverArea.Polygon(points));

        public void FillBand(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, Color color, BandInside inside) => Count(CoverArea.Band(outer, inner));

        public void Backdrop(Color ground, ImageData? moving, Vector2 movingOffset, Vector2 movingScale, ImageData still) => Count(Width * Height);

        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => FillConvex([a, b, c], color);

        public void FillCircle(Vector2 center, float radius, Color color) => Count(CoverArea.Circle(radius));

        public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color color) =>
            Count(CoverArea.Ring(innerRadius, outerRadius, endDeg - startDeg));

        public void Texture(ImageData image, ReadOnlySpan<Vector2> quad, Vector2 uvOffset, Color tint) => FillConvex(quad, tint);

        public void Line(Vector2 a, Vector2 b, float thickness, Color color) => Count(Vector2.Distance(a, b) * thickness);

        public void Text(string text, Vector2 position, float size, Color color, TextAlign align) => Count(CoverArea.Text(text, size));

        // about the game's font: half the size a character
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);

        public void PushClip(float x, float y, float width, float height)
        {
        }

        public void PopClip()
        {
        }

        private void Count(float pixels)
        {
            Shapes++;
            Pixels += pixels;
        }
    }
}
