/*
 * Runs the game's ad tour as a child process on an X display and checks the screenshots it leaves
 * in a temporary folder. The test first needs a display, then a clean exit and three saved
 * pictures, and only then measures the interstitial. Each measurement asks Share for the part of a
 * rectangle whose pixels pass a colour test, so the limits tolerate text and smoothed edges. The
 * rectangles are fixed pixel positions and hold only for a 540 by 960 picture.
 */
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>The test ad network's ads in the real window: the ads tour saves its screenshots and the interstitial is inspected.</summary>
[Collection(DesktopWindowCollection.Name)]
public sealed class AdWindowTests : IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(150);

    private readonly XvfbDisplay _display;
    private readonly ITestOutputHelper _output;
    /// <summary>
    /// The random suffix gives each test instance its own folder, so pictures from another run
    /// cannot satisfy the file checks.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starhive-ad-window-" + Guid.NewGuid().ToString("N"));

    public AdWindowTests(XvfbDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // An IOException while deleting is swallowed, so a leftover folder does not fail the test;
        // other exceptions still surface.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void TheTestInterstitialFillsTheWindowWithItsBadgeCountdownAndCallToAction()
    {
        if (_display.Name is null)
        {
            // With CI set, a missing display fails here. Elsewhere the test returns early and
            // counts as passed, with only the SKIPPED line to tell.
            Assert.True(Environment.GetEnvironmentVariable("CI") is null, "No X display for the window test: " + _display.Problem);
            _output.WriteLine("SKIPPED: no X display for the window test (" + _display.Problem + "); install Xvfb to run it.");
            return;
        }

        // The null removes WAYLAND_DISPLAY from the child's environment, leaving it just the X
        // display.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = _display.Name, ["WAYLAND_DISPLAY"] = null };
        if (_display.StartedHere)
        {
            env["LIBGL_ALWAYS_SOFTWARE"] = "1";
        }

        string program = Path.Combine(AppContext.BaseDirectory, "Starhive.dll");
        var run = ChildProcess.Run(ChildProcess.DotnetHost(), [program, "ad-screens", _dir, "--seed", "3"], env, RunTimeout);
        _output.WriteLine(run.Describe());
        Assert.True(run.ExitCode == 0 && !run.TimedOut, "The ads tour failed: " + run.Describe());
        foreach (string name in new[] { "ad-interstitial", "ad-rewarded", "ad-banner" })
        {
            Assert.True(File.Exists(Path.Combine(_dir, name + ".png")), name + ".png was not saved: " + run.Describe());
        }

        var image = PngImage.Load(Path.Combine(_dir, "ad-interstitial.png"));
        // Checked before any measurement, because the coordinates below would point at other
        // things in a picture of another size.
        Assert.Equal((540, 960), (image.Width, image.Height));

        // the yellow "Test ad" badge in the top left corner
        double badge = Share(image, 10, 10, 160, 70, p => R(p) > 220 && G(p) > 170 && B(p) < 90);
        _output.WriteLine($"badge: {badge:P1}");
        Assert.True(badge > 0.45, $"No test-ad badge in the top left corner ({badge:P1} yellow)");

        // the ad covers the whole window: its near-black backdrop runs along both sides and the bottom
        double backdrop = Share(image, 0, 0, 12, 960, Dark) + Share(image, 528, 0, 540, 960, Dark) + Share(image, 0, 948, 540, 960, Dark);
        // The sum of three shares is divided by 3 to give their mean. One strip with no dark
        // pixels caps it at 2/3, below the 0.8 limit, so each edge has to be covered.
        _output.WriteLine($"backdrop: {backdrop / 3:P1}");
        Assert.True(backdrop / 3 > 0.8, $"The ad does not cover the window's edges ({backdrop / 3:P1} dark)");

        // the countdown ring at the top right, and a big call-to-action button under the title
        double ring = Share(image, 460, 10, 530, 80, p => R(p) > 220 && G(p) > 170 && B(p) < 90);
        Assert.True(ring > 0.05, $"No countdown ring ({ring:P1})");
        // The gap between the strongest and weakest channel measures saturation whatever the hue:
        // grey or white gives 0, while (40, 160, 80) gives 120 and counts.
        double button = Share(image, 130, 720, 410, 770, p => Math.Max(R(p), Math.Max(G(p), B(p))) - Math.Min(R(p), Math.Min(G(p), B(p))) > 90);
        _output.WriteLine($"ring: {ring:P1}, button: {button:P1}");
        Assert.True(button > 0.6, $"No saturated call-to-action button ({button:P1})");
    }

    private static bool Dark(uint p) => R(p) < 20 && G(p) < 20 && B(p) < 30;

    /// <summary>
    /// Pixels are packed with red in the top byte, then green, then blue; the lowest byte is not
    /// read. 0xFFC81EFF gives 255, 200 and 30.
    /// </summary>
    private static int R(uint p) => (int)(p >> 24);

    private static int G(uint p) => (int)((p >> 16) & 0xFF);

    private static int B(uint p) => (int)((p >> 8) & 0xFF);

    /// <summary>
    /// The right and bottom bounds are exclusive: 10, 10, 160, 70 covers 150 by 60, or 9000 pixels.
    /// An empty rectangle would give NaN, which fails each "greater than" check.
    /// </summary>
    private static double Share(PngImage image, int x0, int y0, int x1, int y1, Func<uint, bool> test)
    {
        int hits = 0;
        int all = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                all++;
                if (test(image.Pixel(x, y)))
                {
                    hits++;
                }
            }
        }

        return hits / (double)all;
    }
}
