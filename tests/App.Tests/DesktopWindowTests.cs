/*
 * Runs the game in an X display and checks what a user or a script would see: the saved picture,
 * the start-up lines on standard error and the exit code. The display comes from a fixture shared
 * through the test collection, and WindowEnvironment turns it into environment variables, or into
 * null when the test has to stop early. RunProgram then starts the child and logs its result
 * before anything is asserted. The picture is judged by Stats, which measures colours and
 * brightness over a band of rows, so the tests hold thresholds and no reference image. Two further
 * tests need no working display, since they check how its absence is reported.
 */
using Engine.Desktop;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// xUnit creates one XvfbDisplay for the whole collection and does not run the collection's tests
/// in parallel, so they take turns on that display.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DesktopWindowCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "Desktop window";
}

/// <summary>The real program in a real window: starts, draws its first screen, saves it, exits.</summary>
[Collection(DesktopWindowCollection.Name)]
public sealed class DesktopWindowTests : IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);

    private readonly XvfbDisplay _display;
    private readonly ITestOutputHelper _output;
    /// <summary>
    /// Holds the data directory and screenshots of one test case, so no run sees another's saved
    /// state.
    /// </summary>
    private readonly string _dir;

    public DesktopWindowTests(XvfbDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
        _dir = Path.Combine(Path.GetTempPath(), "starhive-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
    }

    private static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Starhive.dll");

    // the first frame makes the font's texture only after it is shown, unless that frame is the one saved
    [Theory]
    [InlineData(1)]
    [InlineData(120)]
    public void DrawsTheFirstScreenInAWindowAndSavesIt(int frames)
    {
        // No display: the reason is already in the test's output, and the early return lets the
        // test count as passed.
        if (WindowEnvironment() is not { } env)
        {
            return;
        }

        // The test does not create the "shots" folder, so the program has to make it.
        string shot = Path.Combine(_dir, "shots", "shot.png");

        var run = RunProgram(env, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--seed", "7", "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(run.ExitCode == 0 && !run.TimedOut, "The program failed: " + run.Describe());
        Assert.True(File.Exists(shot), "No screenshot was written: " + run.Describe());
        var bytes = File.ReadAllBytes(shot);
        Assert.Equal((540, 960), PngImage.ReadSize(bytes));

        var image = PngImage.Decode(bytes);
        // Without a background argument, the frame's own most common colour serves as one.
        var stats = new Stats(image, 0, image.Height);
        _output.WriteLine($"whole frame: {stats}");
        Assert.True(stats.DistinctColours >= 64, $"The frame looks blank: {stats}");
        Assert.True(stats.DominantShare < 0.99, $"The frame is nearly one flat colour: {stats}");

        // the title sits in the top third: bright marks with many edges, not a flat background
        var top = new Stats(image, 0, image.Height / 3, stats.Dominant);
        _output.WriteLine($"top third: {top}");
        // The band is measured against the whole frame's dominant colour, since its own commonest
        // colour could be another. It has 540 x 320 = 172800 pixels, so at least 1728 must stand
        // out.
        Assert.True(top.FarFromBackground >= 0.01, $"The top third is almost all background: {top}");
        Assert.True(top.Edges >= 150, $"The top third has too few edges for a title: {top}");
        // Either sign is enough: an average more than 2 levels above the background, or a spread
        // of more than 12.
        Assert.True(top.MeanLuminance > Luminance(stats.Dominant) + 2 || top.LuminanceSpread > 12, $"The top third is no brighter or busier than a flat background: {top}");
    }

    [Fact]
    public void WithoutADisplayExitsWithAMessage()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            _output.WriteLine("SKIPPED: only X11/Wayland systems can lack a display.");
            return;
        }

        string shot = Path.Combine(_dir, "shot.png");
        // Both variables are cleared, because either one could lead the program to a display.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var run = RunProgram(env, "--frames", "5", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));

        Assert.False(run.TimedOut, run.Describe());
        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains(DesktopHost.NoDisplayMessage, run.StandardError, StringComparison.Ordinal);
        // A run that fails must not leave a picture that a script could take for success.
        Assert.False(File.Exists(shot), "A screenshot appeared without a display.");
    }

    [Fact]
    public void OpensTheSoundAndTheFontRightAfterTheFirstFrame()
    {
        if (WindowEnvironment() is not { } env)
        {
            return;
        }

        // no frame is saved here, so nothing asks for the font early: the steps after the first frame must still run
        var run = RunProgram(env, "--frames", "3", "--frame-stats", "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(run.ExitCode == 0 && !run.TimedOut, "The program failed: " + run.Describe());
        // Single also fails when the line is missing or printed twice.
        string steps = run.StandardError.Split('\n').Single(line => line.StartsWith("start-up:", StringComparison.Ordinal));
        // Takes the text between the label and the bracket and keeps every second word: "start-up:
        // graphics 40 audio 12 font 9 (...)" would give graphics, audio, font. A line without a
        // bracket makes the slice throw.
        var names = steps["start-up:".Length..steps.IndexOf('(', StringComparison.Ordinal)].Split(' ', StringSplitOptions.RemoveEmptyEntries).Where((_, i) => i % 2 == 0).ToList();
        Assert.Contains("audio", names);
        Assert.Contains("font", names);
        Assert.True(names.IndexOf("graphics") < names.IndexOf("font"), steps);
    }

    // what a player waits for: a first start to the consent question, a start with the answer kept to the game scene
    [Theory]
    [InlineData(false, "consent dialog", "interactive")]
    [InlineData(true, "interactive", "consent dialog")]
    public void SaysWhenTheConsentQuestionOrTheGameIsFirstOnScreenWithItsText(bool answered, string reached, string notReached)
    {
        if (WindowEnvironment() is not { } env)
        {
            return;
        }

        // With no answer given and a new data directory, the consent question is still open; the
        // option settles it beforehand.
        string[] answer = answered ? ["--consent", "reject"] : [];
        var run = RunProgram(env, ["--frames", "90", "--frame-stats", "--data-dir", Path.Combine(_dir, "data"), .. answer]);

        Assert.True(run.ExitCode == 0 && !run.TimedOut, "The program failed: " + run.Describe());
        var lines = run.StandardError.Split('\n').Select(line => line.TrimEnd('\r')).ToList();
        var moment = lines.Where(line => line.StartsWith(reached + " at ", StringComparison.Ordinal)).ToList();
        // The moment must be reported once, not again on later frames.
        Assert.True(moment.Count == 1, $"Expected one \"{reached} at N ms\" line: " + run.Describe());
        Assert.Matches(@"^[a-z ]+ at \d+ ms \(frame \d+: update [0-9.]+, draw [0-9.]+, present [0-9.]+ ms\)$", moment[0]);
        Assert.DoesNotContain(lines, line => line.StartsWith(notReached + " at ", StringComparison.Ordinal));

        // the summary has it too, no sooner than the first frame, which shows its text
        string summary = lines.Single(line => line.StartsWith("startup_ms=", StringComparison.Ordinal));
        // The \b stops text_ms from matching the tail of a longer key. NaN is accepted as the
        // value of a moment never reached, while a missing key leaves an empty string, on which
        // Parse throws.
        double Key(string key) => double.Parse(System.Text.RegularExpressions.Regex.Match(summary, $@"\b{key}=([0-9.]+|NaN)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // Spaces become underscores, so "consent dialog" is looked up as consent_dialog_ms.
        double at = Key(reached.Replace(' ', '_') + "_ms");
        // The line gives whole milliseconds and the summary may give decimals. Rounding shifts a
        // value by up to 0.5, as from 812.5 to 812, which the tolerance of 0.6 covers.
        Assert.Equal(double.Parse(moment[0].Split(" at ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture), at, 0.6);
        Assert.Equal(Key("startup_ms"), Key("text_ms"));
        Assert.True(Key("text_ms") <= at, summary);
        Assert.True(double.IsNaN(Key(notReached.Replace(' ', '_') + "_ms")), summary);
    }

    [Fact]
    public void WithADisplayThatDoesNotAnswerExitsWithTheWindowCode()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            _output.WriteLine("SKIPPED: only X11 systems name their display in DISPLAY.");
            return;
        }

        // a display number no server listens on: the check says so before Raylib could crash on it
        int number = Enumerable.Range(900, 90).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        var env = new Dictionary<string, string?> { ["DISPLAY"] = ":" + number, ["WAYLAND_DISPLAY"] = null };
        var run = RunProgram(env, "--frames", "5", "--data-dir", Path.Combine(_dir, "data"));

        Assert.False(run.TimedOut, run.Describe());
        // Here the exact code is required, where the test without a display accepts any code but
        // zero.
        Assert.Equal(ExitCodes.WindowFailed, run.ExitCode);
        Assert.Contains($"Could not connect to the X display ':{number}'", run.StandardError, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // left for the system's temp cleaning
        }
    }

    /// <summary>The environment of a run in the test's X display, or null (the test skipped) when there is none.</summary>
    private Dictionary<string, string?>? WindowEnvironment()
    {
        if (_display.Name is null)
        {
            // continuous integration installs Xvfb: there, a missing display is a failure, not a skip
            Assert.True(Environment.GetEnvironmentVariable("CI") is null, "No X display for the window test: " + _display.Problem);
            _output.WriteLine("SKIPPED: no X display for the window test (" + _display.Problem + "); install Xvfb to run it.");
            return null;
        }

        // WAYLAND_DISPLAY is cleared so that the window cannot open in the developer's own Wayland
        // session.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = _display.Name, ["WAYLAND_DISPLAY"] = null };
        if (_display.StartedHere)
        {
            // Makes Mesa render on the CPU, as Xvfb offers no graphics card. A display that was
            // already running keeps its own renderer.
            env["LIBGL_ALWAYS_SOFTWARE"] = "1";
        }

        return env;
    }

    private ChildResult RunProgram(IReadOnlyDictionary<string, string?> env, params string[] args)
    {
        Assert.True(File.Exists(ProgramPath), $"{ProgramPath} is missing: the App project reference should copy it next to the tests.");
        var run = ChildProcess.Run(ChildProcess.DotnetHost(), [ProgramPath, .. args], env, RunTimeout);
        // Logged before the caller's assertions, so a failing test still shows the child's result.
        _output.WriteLine(run.Describe());
        return run;
    }

    /// <summary>
    /// Expects red in the highest byte and alpha in the lowest, which is ignored. The weights add
    /// up to 1, so white gives 255 and pure red about 54.
    /// </summary>
    private static double Luminance(uint rgba) =>
        (0.2126 * (rgba >> 24)) + (0.7152 * ((rgba >> 16) & 0xFF)) + (0.0722 * ((rgba >> 8) & 0xFF));

    /// <summary>Colour statistics of a band of rows.</summary>
    private sealed class Stats
    {
        /// <summary>
        /// Reads rows from firstRow up to but not including endRow. The band must hold at least one
        /// pixel, as there is no dominant colour in an empty one.
        /// </summary>
        public Stats(PngImage image, int firstRow, int endRow, uint? background = null)
        {
            var counts = new Dictionary<uint, int>();
            double sum = 0, sumSq = 0;
            int n = 0;
            for (int y = firstRow; y < endRow; y++)
            {
                double previous = 0;
                for (int x = 0; x < image.Width; x++)
                {
                    // Forces alpha to opaque, so pixels that differ in nothing but alpha count as
                    // one colour.
                    uint p = image.Pixel(x, y) | 0xFF;
                    counts[p] = counts.GetValueOrDefault(p) + 1;
                    double l = Luminance(p);
                    sum += l;
                    sumSq += l * l;
                    n++;
                    // The first pixel of a row has no left neighbour, and the last one of the row
                    // above must not stand in for it.
                    if (x > 0 && Math.Abs(l - previous) > 32)
                    {
                        Edges++;
                    }

                    previous = l;
                }
            }

            var dominant = counts.MaxBy(kv => kv.Value);
            Dominant = dominant.Key;
            DominantShare = dominant.Value / (double)n;
            DistinctColours = counts.Count;
            MeanLuminance = sum / n;
            // The standard deviation, as the root of the mean square less the squared mean: half 0
            // and half 100 gives 5000 - 2500, so 50. Max keeps a tiny negative rounding error from
            // becoming NaN.
            LuminanceSpread = Math.Sqrt(Math.Max(0, (sumSq / n) - (MeanLuminance * MeanLuminance)));
            uint bg = background ?? Dominant;
            long far = 0;
            // Goes through the distinct colours and adds their pixel counts, which saves a second
            // pass over the image.
            foreach (var (colour, count) in counts)
            {
                if (Distance(colour, bg) > 40)
                {
                    far += count;
                }
            }

            FarFromBackground = far / (double)n;
        }

        public uint Dominant { get; }

        public double DominantShare { get; }

        public int DistinctColours { get; }

        public double MeanLuminance { get; }

        public double LuminanceSpread { get; }

        /// <summary>Share of pixels clearly unlike the background colour.</summary>
        public double FarFromBackground { get; }

        /// <summary>Neighbouring pixels in a row that differ sharply in brightness.</summary>
        public int Edges { get; }

        public override string ToString() =>
            $"{DistinctColours} colours, dominant #{Dominant:X8} covering {DominantShare:P1}, mean luminance {MeanLuminance:F1} ± {LuminanceSpread:F1}, " +
            $"{FarFromBackground:P1} unlike the background, {Edges} edges";

        /// <summary>
        /// The largest difference in any one of blue, green and red; the shifts start at 8 to pass
        /// over alpha. 0x102030FF and 0x104030FF differ by 32 in green, which is not above the
        /// limit of 40.
        /// </summary>
        private static int Distance(uint a, uint b)
        {
            int d = 0;
            for (int shift = 8; shift <= 24; shift += 8)
            {
                d = Math.Max(d, Math.Abs((int)((a >> shift) & 0xFF) - (int)((b >> shift) & 0xFF)));
            }

            return d;
        }
    }
}
