using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Probe;

/// <summary>
/// A bare Raylib-cs program of the game's window: the same size and flags, and the kinds of shapes
/// of a busy fight (300 circles, 50 rectangles, 20 lines of text), with nothing of the engine or
/// the game. It prints how long its first frame (its whole scene, text included) took to appear,
/// the median frame time, the processor time of all its threads per frame and the pixels it
/// covers a frame, in the same form as the game's --frame-stats, so that a script can set the two
/// side by side.
/// <para>
/// Usage: Starhive.RaylibProbe [FRAMES] [empty] [--fill AREAS] [--font TTF]. FRAMES: how many
/// frames (default 600; the first 60 are not measured). empty: only the rectangles and the text.
/// --fill: cover this many window areas a frame, counted as the game counts them (a circle its
/// disc, a quad its area, a line of text half its size squared per character): a stretched
/// background picture (one window area) and drifting discs drawn as quads of a disc texture with
/// mipmaps, as the game draws its circles, make up what the shapes leave. --font: draw the text
/// in this TrueType font (the game's), loaded before the first frame, instead of Raylib's own.
/// </para>
/// </summary>
public static class Program
{
    private const int Width = 540;
    private const int Height = 960;
    private const int WarmUpFrames = 60;
    private const int TextLines = 20;
    private const float TextSize = 28f;

    /// <summary>The filler discs' radius in pixels: about the game's larger glows.</summary>
    private const float DiscRadius = 60f;

    /// <summary>The most window areas --fill takes.</summary>
    private const double MaxFill = 50;

    public static int Main(string[] args)
    {
        if (!Options.TryRead(args, out var options, out string? problem))
        {
            Console.Error.WriteLine("probe: " + problem);
            Console.Error.WriteLine("usage: Starhive.RaylibProbe [FRAMES] [empty] [--fill AREAS] [--font TTF]");
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, "Raylib probe");
        Raylib.SetTargetFPS(0);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("probe: no window");
            return 1;
        }

        Font? font = null;
        if (options.FontPath is { } path)
        {
            // the game's common characters: ASCII and Latin-1
            int[] codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96)];
            var loaded = Raylib.LoadFontEx(path, 48, codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(loaded))
            {
                Console.Error.WriteLine("probe: could not load the font " + path);
                Raylib.CloseWindow();
                return 1;
            }

            Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
            font = loaded;
        }

        var scene = new Scene(options.Empty, options.Fill);
        var times = new List<double>(options.Frames);
        using var process = Process.GetCurrentProcess();
        var cpuStart = TimeSpan.Zero;
        var clock = new Stopwatch();
        double startup = 0;
        for (int frame = 0; frame < options.Frames && !Raylib.WindowShouldClose(); frame++)
        {
            clock.Restart();
            Raylib.BeginDrawing();
            scene.Draw(frame, font);
            Raylib.EndDrawing();
            if (frame == 0)
            {
                startup = SinceLaunch();
            }
            else if (frame >= WarmUpFrames)
            {
                times.Add(clock.Elapsed.TotalMilliseconds);
            }

            if (frame == WarmUpFrames - 1)
            {
                process.Refresh();
                cpuStart = process.TotalProcessorTime;
            }
        }

        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpuStart).TotalMilliseconds / Math.Max(1, times.Count);
        string renderer = Renderer();
        scene.Dispose();
        if (font is { } f)
        {
            Raylib.UnloadFont(f);
        }

        Raylib.CloseWindow();
        times.Sort();
        double median = times.Count > 0 ? times[times.Count / 2] : double.NaN;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup_ms={startup:0.0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame_ms={median:0.000} frames={times.Count} cpu_ms={cpu:0.000}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"shapes={scene.Shapes} coverage={scene.Coverage:0.00} (coverage in window areas)"));
        Console.WriteLine("renderer=" + renderer);
        return 0;
    }

    /// <summary>The command line, checked.</summary>
    private sealed record Options(int Frames, bool Empty, double? Fill, string? FontPath)
    {
        public static bool TryRead(string[] args, out Options options, out string? problem)
        {
            options = new Options(600, false, null, null);
            problem = null;
            for (int i = 0; i < args.Length; i++)
            {
                string arg = args[i];
                if (arg == "empty")
                {
                    options = options with { Empty = true };
                }
                else if (arg == "--fill")
                {
                    if (i + 1 >= args.Length || !double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out double fill)
                        || !double.IsFinite(fill) || fill < 0 || fill > MaxFill)
                    {
                        problem = $"--fill needs a number of window areas from 0 to {MaxFill}";
                        return false;
                    }

                    options = options with { Fill = fill };
                }
                else if (arg == "--font")
                {
                    if (i + 1 >= args.Length || !File.Exists(args[i + 1]))
                    {
                        problem = "--font needs the path of a TrueType file that exists";
                        return false;
                    }

                    options = options with { FontPath = args[++i] };
                }
                else if (int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) && frames is > 0 and <= 1_000_000)
                {
                    options = options with { Frames = frames };
                }
                else
                {
                    problem = $"unknown argument '{arg}' (FRAMES is a whole number from 1 to 1000000)";
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>What the probe draws a frame, and the pixels it covers counted as the game counts them.</summary>
    private sealed class Scene : IDisposable
    {
        private const float WindowArea = (float)Width * Height;

        private readonly (Vector2 Position, float Radius, Color Color, float Speed)[] _circles;
        private readonly Rectangle[] _rectangles;
        private readonly (Vector2 Position, Color Color, float Speed)[] _discs;
        private readonly Texture2D? _background;
        private readonly Texture2D? _disc;

        public Scene(bool empty, double? fill)
        {
            var random = new Random(1);
            _circles = new (Vector2, float, Color, float)[empty ? 0 : 300];
            for (int i = 0; i < _circles.Length; i++)
            {
                // like a fight: mostly small stars and shots, a few larger glows and engines
                float radius = i < 200 ? 1f + (random.NextSingle() * 2f) : i < 280 ? 4f + (random.NextSingle() * 6f) : 20f + (random.NextSingle() * 30f);
                _circles[i] = (new Vector2(random.NextSingle() * Width, random.NextSingle() * Height), radius,
                    new Color((byte)random.Next(120, 256), (byte)random.Next(120, 256), (byte)random.Next(120, 256), (byte)random.Next(120, 256)),
                    20f + (random.NextSingle() * 200f));
            }

            _rectangles = new Rectangle[50];
            for (int i = 0; i < _rectangles.Length; i++)
            {
                _rectangles[i] = new Rectangle(random.NextSingle() * (Width - 100), random.NextSingle() * (Height - 60), 20 + (random.NextSingle() * 80), 20 + (random.NextSingle() * 40));
            }

            double pixels = 0;
            foreach (var c in _circles)
            {
                pixels += MathF.PI * c.Radius * c.Radius;
            }

            foreach (var r in _rectangles)
            {
                pixels += r.Width * r.Height;
            }

            // "Level NN wave I": 14 to 16 characters; counted as drawn in Draw
            for (int i = 0; i < TextLines; i++)
            {
                pixels += Line(0, i).Length * TextSize * TextSize * 0.5f;
            }

            Shapes = _circles.Length + _rectangles.Length + TextLines;
            double rest = fill is double wanted ? (wanted * WindowArea) - pixels : 0;
            if (rest >= WindowArea)
            {
                // a dim picture stretched over the window, as the game's nebula
                var image = Raylib.GenImagePerlinNoise(Width / 4, Height / 4, 0, 0, 4f);
                Raylib.ImageColorTint(ref image, new Color(70, 60, 140, 255));
                _background = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
                Raylib.SetTextureFilter(_background.Value, TextureFilter.Bilinear);
                pixels += WindowArea;
                rest -= WindowArea;
                Shapes++;
            }

            float discArea = MathF.PI * DiscRadius * DiscRadius;
            int discs = rest > 0 ? (int)Math.Round(rest / discArea) : 0;
            _discs = new (Vector2, Color, float)[discs];
            for (int i = 0; i < discs; i++)
            {
                _discs[i] = (new Vector2(random.NextSingle() * Width, random.NextSingle() * Height),
                    new Color((byte)random.Next(60, 256), (byte)random.Next(60, 256), (byte)random.Next(60, 256), (byte)random.Next(40, 160)),
                    10f + (random.NextSingle() * 120f));
            }

            if (discs > 0)
            {
                var image = Raylib.GenImageGradientRadial(128, 128, 0.9f, Color.White, Color.Blank);
                _disc = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
                var disc = _disc.Value;
                Raylib.GenTextureMipmaps(ref disc);
                _disc = disc;
                Raylib.SetTextureFilter(disc, TextureFilter.Trilinear);
                pixels += discs * discArea;
                Shapes += discs;
            }

            Coverage = pixels / WindowArea;
        }

        public int Shapes { get; }

        /// <summary>Window areas covered a frame.</summary>
        public double Coverage { get; }

        public void Draw(int frame, Font? font)
        {
            const float dt = 1f / 60f;
            Raylib.ClearBackground(new Color(10, 12, 30, 255));
            if (_background is { } background)
            {
                Raylib.DrawTexturePro(background, new Rectangle(0, 0, background.Width, background.Height), new Rectangle(0, 0, Width, Height), Vector2.Zero, 0f, Color.White);
            }

            for (int i = 0; i < _circles.Length; i++)
            {
                ref var c = ref _circles[i];
                c.Position.Y = (c.Position.Y + (c.Speed * dt)) % Height;
                Raylib.DrawCircleV(c.Position, c.Radius, c.Color);
            }

            if (_disc is { } disc)
            {
                var source = new Rectangle(0, 0, disc.Width, disc.Height);
                for (int i = 0; i < _discs.Length; i++)
                {
                    ref var d = ref _discs[i];
                    d.Position.Y = (d.Position.Y + (d.Speed * dt)) % Height;
                    var quad = new Rectangle(d.Position.X - DiscRadius, d.Position.Y - DiscRadius, 2 * DiscRadius, 2 * DiscRadius);
                    Raylib.DrawTexturePro(disc, source, quad, Vector2.Zero, 0f, d.Color);
                }
            }

            for (int i = 0; i < _rectangles.Length; i++)
            {
                Raylib.DrawRectangleRec(_rectangles[i], new Color(60, 90, 200, 220));
            }

            for (int i = 0; i < TextLines; i++)
            {
                string line = Line(frame, i);
                if (font is { } f)
                {
                    Raylib.DrawTextEx(f, line, new Vector2(20, 40 + (i * 44)), TextSize, 1f, Color.White);
                }
                else
                {
                    Raylib.DrawText(line, 20, 40 + (i * 44), (int)TextSize, Color.White);
                }
            }
        }

        public void Dispose()
        {
            if (_background is { } background)
            {
                Raylib.UnloadTexture(background);
            }

            if (_disc is { } disc)
            {
                Raylib.UnloadTexture(disc);
            }
        }

        /// <summary>One line of the text; two digits of the frame, so that every frame has as many characters.</summary>
        private static string Line(int frame, int line) => "Level " + (frame % 100).ToString("00", CultureInfo.InvariantCulture) + " wave " + line;
    }

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetString(uint name);

    /// <summary>The GL driver's name for the report (asked after the measured frames, with the window's context current).</summary>
    private static string Renderer()
    {
        const uint GlRenderer = 0x1F01;
        try
        {
            return Marshal.PtrToStringAnsi(GlGetString(GlRenderer)) ?? "unknown";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "unknown";
        }
    }

    /// <summary>Milliseconds since the launch time a script put in STARHIVE_LAUNCH_NS, else since the process started.</summary>
    private static double SinceLaunch()
    {
        if (long.TryParse(Environment.GetEnvironmentVariable("STARHIVE_LAUNCH_NS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out long ns))
        {
            long now = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks * 100;
            return (now - ns) / 1e6;
        }

        return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    }
}
