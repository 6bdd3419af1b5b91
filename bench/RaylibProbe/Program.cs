using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Probe;

/// <summary>
/// A bare Raylib-cs program of the game's window: the same size, flags and kinds of shapes as a
/// busy fight (300 circles, 50 rectangles, 20 lines of text), with nothing of the engine or the
/// game. It prints how long the first frame took to appear and the median frame time, in the
/// same form as the game's --frame-stats, so that a script can set the two side by side.
/// Usage: Starhive.RaylibProbe [FRAMES] (default 600; the first 60 are not measured).
/// </summary>
public static class Program
{
    private const int Width = 540;
    private const int Height = 960;
    private const int WarmUpFrames = 60;

    public static int Main(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 600;
        bool empty = args.Length > 1 && args[1] == "empty";
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, "Raylib probe");
        Raylib.SetTargetFPS(0);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("probe: no window");
            return 1;
        }

        var random = new Random(1);
        var circles = new (Vector2 Position, float Radius, Color Color, float Speed)[300];
        for (int i = 0; i < circles.Length; i++)
        {
            // like a fight: mostly small stars and shots, a few larger glows and engines
            float radius = i < 200 ? 1f + (random.NextSingle() * 2f) : i < 280 ? 4f + (random.NextSingle() * 6f) : 20f + (random.NextSingle() * 30f);
            circles[i] = (new Vector2(random.NextSingle() * Width, random.NextSingle() * Height), radius,
                new Color((byte)random.Next(120, 256), (byte)random.Next(120, 256), (byte)random.Next(120, 256), (byte)random.Next(120, 256)),
                20f + (random.NextSingle() * 200f));
        }

        var rectangles = new Rectangle[50];
        for (int i = 0; i < rectangles.Length; i++)
        {
            rectangles[i] = new Rectangle(random.NextSingle() * (Width - 100), random.NextSingle() * (Height - 60), 20 + (random.NextSingle() * 80), 20 + (random.NextSingle() * 40));
        }

        var times = new List<double>(frames);
        using var process = Process.GetCurrentProcess();
        var cpuStart = TimeSpan.Zero;
        var clock = new Stopwatch();
        double startup = 0;
        for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            clock.Restart();
            float dt = 1f / 60f;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(10, 12, 30, 255));
            for (int i = 0; i < (empty ? 0 : circles.Length); i++)
            {
                ref var c = ref circles[i];
                c.Position.Y = (c.Position.Y + (c.Speed * dt)) % Height;
                Raylib.DrawCircleV(c.Position, c.Radius, c.Color);
            }

            for (int i = 0; i < rectangles.Length; i++)
            {
                Raylib.DrawRectangleRec(rectangles[i], new Color(60, 90, 200, 220));
            }

            for (int i = 0; i < 20; i++)
            {
                Raylib.DrawText("Level " + (frame % 100) + " wave " + i, 20, 40 + (i * 44), 28, Color.White);
            }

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
        Raylib.CloseWindow();
        times.Sort();
        double median = times.Count > 0 ? times[times.Count / 2] : double.NaN;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup_ms={startup:0.0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame_ms={median:0.000} frames={times.Count} cpu_ms={cpu:0.000}"));
        Console.WriteLine("renderer=" + renderer);
        return 0;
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
