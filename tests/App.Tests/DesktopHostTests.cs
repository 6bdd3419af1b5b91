/*
 * Exercises static helpers of the desktop layer with fixed inputs: display detection, mouse and
 * frame time conversion, symbol lookup in a native library, WAV encoding, texture edge colours and
 * circle smoothness. No window or audio device is opened; the only files touched are Raylib's
 * Linux library and a temporary one. The tests are independent of one another, and most compare
 * against values that can be worked out by hand.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.Audio;
using Engine.Desktop;
using Engine.Hosting;
using Engine.Rendering;

namespace App.Tests;

/// <summary>The desktop host's pieces that need no window.</summary>
public sealed class DesktopHostTests
{
    /// <summary>
    /// Null, empty and blank variables all count as no display; one usable variable is enough, and
    /// neither is needed when the first argument is true.
    /// </summary>
    [Theory]
    [InlineData(false, null, null, false)]
    [InlineData(false, "", "", false)]
    [InlineData(false, "  ", null, false)]
    [InlineData(false, ":0", null, true)]
    [InlineData(false, null, "wayland-0", true)]
    [InlineData(true, null, null, true)]
    public void FindsADisplay(bool windowingAlwaysThere, string? display, string? wayland, bool expected)
    {
        // The lookup is passed in as a function, so the machine's own DISPLAY can't influence the
        // result.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        Assert.Equal(expected, DesktopHost.HasDisplay(windowingAlwaysThere, name => env.GetValueOrDefault(name)));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 960f)] // window top left: screen top left, y up from the bottom
    [InlineData(540f, 960f, 540f, 0f)]
    [InlineData(100f, 200f, 100f, 760f)]
    public void TurnsTheMouseIntoAScreenPosition(float mx, float my, float sx, float sy)
    {
        // Window and framebuffer are the same size here, so only y changes: 960 - 200 gives 760.
        var size = new Vector2(540, 960);
        Assert.Equal(new Vector2(sx, sy), DesktopHost.ToScreen(new Vector2(mx, my), size, size));
    }

    [Fact]
    public void FindsTheWindowSystemFunctionsInRaylibsLinuxLibrary()
    {
        // the quick-click queue listens to GLFW inside this very file; an update that strips it must fail here
        string library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(library), "Raylib's Linux library is not next to the tests: " + library);
        // The last name doesn't exist in the library; it must be left out of the result, not
        // reported with address zero or by an exception.
        var found = ElfSymbols.Find(library, ["InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "noSuchFunction"]);
        // Ordinal order puts capitals first, hence InitWindow before the glfw names.
        Assert.Equal(["InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback"], found.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, v => Assert.NotEqual(0UL, v));
    }

    [Fact]
    public void ReadsNoSymbolsFromAFileThatIsNoElfLibrary()
    {
        string path = Path.GetTempFileName();
        try
        {
            // The opening bytes are those of a 64-bit little-endian ELF file, so the magic number
            // alone can't reject it; the zeros after them describe no symbol tables.
            File.WriteAllBytes(path, [0x7f, (byte)'E', (byte)'L', (byte)'F', 2, 1, .. new byte[200]]);
            Assert.Empty(ElfSymbols.Find(path, ["InitWindow"]));
            Assert.Empty(ElfSymbols.Find(path + ".missing", ["InitWindow"]));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void ScalesTheMouseWhenTheFramebufferIsLarger()
    {
        // a high-density display: the window is 540×960 points, the framebuffer 1080×1920 pixels
        Assert.Equal(new Vector2(200, 1920 - 400), DesktopHost.ToScreen(new Vector2(100, 200), new Vector2(540, 960), new Vector2(1080, 1920)));
    }

    /// <summary>
    /// The first frame takes the default whatever was measured, and so does NaN on a later one.
    /// Otherwise the value is held between 0 and 0.1, so a 0.25 second stall advances the game by
    /// 0.1.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f, HeadlessRunner.DefaultFrameDelta)]
    [InlineData(2, 0.016f, 0.016f)]
    [InlineData(2, 0.25f, 0.1f)]
    [InlineData(3, -0.01f, 0f)]
    [InlineData(4, float.NaN, HeadlessRunner.DefaultFrameDelta)]
    public void ClampsTheFrameDelta(int frame, float measured, float expected) =>
        Assert.Equal(expected, DesktopHost.FrameDelta(frame, measured), 6);

    [Fact]
    public void EncodesClipsAsSixteenBitWav()
    {
        // The last two samples are the edge cases: 2 is above full scale and must be clipped, and
        // NaN must become silence.
        var clip = new AudioClip("beep", [0f, 1f, -1f, 0.5f, 2f, float.NaN], 22050);
        var wav = RaylibAudioOutput.EncodeWav(clip);

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the first 8 bytes, which are the tag and the size itself.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20))); // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22))); // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        // One channel of 2-byte samples: 22050 * 2 = 44100.
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28))); // bytes per second
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        // Six samples of 2 bytes each.
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        // Full scale is 32767 in both directions, so -1 gives -32767 and not -32768. A half is
        // 16383.5, which rounds to 16384.
        short[] expected = [0, 32767, -32767, 16384, 32767, 0];
        for (int i = 0; i < expected.Length; i++)
        {
            // Samples start right after the 44-byte header, 2 bytes apart.
            Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + (i * 2))));
        }
    }

    [Fact]
    public void TransparentTexelsTakeTheColourOfTheNearestVisibleOne()
    {
        // a red and a blue pixel in a transparent 5×1 row: filtering must never see black around them
        var image = new ImageData(5, 1);
        image.SetPixel(1, 0, new Color(1f, 0f, 0f, 1f));
        image.SetPixel(4, 0, new Color(0f, 0f, 1f, 0.5f));

        var px = RaylibGraphics.BleedTransparentPixels(image);

        // Alpha stays as it was and only colour spreads. The middle pixel is one step from red and
        // two from blue, so it turns red; the fourth touches blue. Half alpha becomes 128.
        byte[] expected =
        [
            255, 0, 0, 0,
            255, 0, 0, 255,
            255, 0, 0, 0,
            0, 0, 255, 0,
            0, 0, 255, 128,
        ];
        Assert.Equal(expected, px);
        Assert.Equal(0, image.Pixels[0]); // the image itself is left alone
    }

    [Theory]
    [InlineData(2f, 360f)]
    [InlineData(50f, 360f)]
    [InlineData(400f, 360f)]
    [InlineData(400f, 45f)]
    public void CirclesStayWithinAFifthOfAPixel(float radius, float sweep)
    {
        int n = RaylibGraphics.CircleSegments(radius, sweep);
        float step = sweep / n * MathF.PI / 180f;
        // The widest gap between a straight segment and the arc it replaces, found at the
        // segment's middle.
        float sagitta = radius * (1f - MathF.Cos(step / 2f));
        // At radius 400 the limit allows steps of about 3.62 degrees, so a full circle needs 100
        // segments and a 45 degree sweep 13. The second condition accepts a larger gap once the
        // segments are about one degree or finer.
        Assert.True(sagitta <= 0.2f || n * 360f / sweep >= 359f, $"{n} segments leave {sagitta:F3} px");
        Assert.True(n >= 2);
    }
}
