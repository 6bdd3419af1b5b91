/*
 * Feeds pointer samples and back-key presses to a TestEngine and checks what the UI components
 * under the pointer hear. The pointer tests build a canvas with boxes on it, step once so that the
 * layout is in place, then send samples through the Pointer helper, where one call is one frame.
 * Probe components append a word to a list in each callback, so the asserts compare the order and
 * the number of events together. Positions given to MakeBox are canvas units, while pointer
 * positions are screen pixels, which are half as large in number.
 */
using System.Numerics;
using Engine.Input;
using Engine.Objects;
using Engine.UI;
using Starhive.Testing;

namespace Engine.Tests.Input;

public sealed class InputTests
{
    /// <summary>
    /// Takes press, click and drag callbacks on one object and writes them to one list, so a
    /// gesture that ended both as a drag and as a click would show up in a single comparison.
    /// </summary>
    private sealed class DragProbe : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, IPointerDownHandler
    {
        public List<string> Events { get; } = [];

        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");

        public void OnDrag(PointerEventData e) => Events.Add("drag");

        public void OnEndDrag(PointerEventData e) => Events.Add("end");

        public void OnPointerClick(PointerEventData e) => Events.Add("click");

        public void OnPointerDown(PointerEventData e) => Events.Add("down");
    }

    /// <summary>Hears of presses that may become drags, and of drags.</summary>
    private sealed class PotentialDragProbe : Behaviour, IInitializePotentialDragHandler, IDragHandler
    {
        public List<string> Events { get; } = [];

        public void OnInitializePotentialDrag(PointerEventData e) => Events.Add($"potential at {e.PressPosition}");

        public void OnDrag(PointerEventData e) => Events.Add("drag");
    }

    /// <summary>Takes clicks only; it would hear of a potential drag, but no drag can start on it.</summary>
    private sealed class ClickOnlyProbe : Behaviour, IPointerClickHandler, IInitializePotentialDragHandler
    {
        public List<string> Events { get; } = [];

        public void OnPointerClick(PointerEventData e) => Events.Add("click");

        public void OnInitializePotentialDrag(PointerEventData e) => Events.Add("potential");
    }

    /// <summary>A canvas on a 540 × 960 screen (half the reference size: one canvas unit is half a pixel).</summary>
    private static GameObject MakeCanvas()
    {
        // The Canvas component is added without any settings, so the tests rely on its default
        // reference size of 1080 × 1920 and on the screen that TestEngine starts with.
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        return canvas;
    }

    /// <summary>
    /// Builds a box whose centre is measured from the parent's zero corner, in canvas units. The
    /// Image gives the pointer a graphic to hit; without it the component T would have nothing to
    /// be pressed on. A centre of (200, 200) with size (200, 200) covers pixels 50 to 150 on both
    /// axes.
    /// </summary>
    private static T MakeBox<T>(GameObject canvas, Vector2 centre, Vector2 size, string name = "box")
        where T : Component, new()
    {
        var go = new GameObject(name, canvas.Transform);
        go.AddComponent<RectTransform>().PlaceCentered(Vector2.Zero, centre, size);
        go.AddComponent<Image>();
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The sample must be set before the step, because the step is what turns it into events. One
    /// call therefore stands for exactly one frame.
    /// </summary>
    private static void Pointer(TestEngine t, Vector2 pixels, bool held)
    {
        t.Engine.Input.SetPointer(pixels, held);
        t.Step();
    }

    [Fact]
    public void ATapClicksAndADragIsNeverAClick()
    {
        using var t = new TestEngine();
        var canvas = MakeCanvas();
        var probe = MakeBox<DragProbe>(canvas, new Vector2(200, 200), new Vector2(200, 200));
        t.Step();

        // canvas (200, 200) is pixel (100, 100)
        Pointer(t, new Vector2(100, 100), true);
        Pointer(t, new Vector2(104, 100), true); // under the drag threshold
        Pointer(t, new Vector2(104, 100), false);
        Assert.Equal(["down", "click"], probe.Events);

        // Clearing the list keeps the first gesture's events out of the second comparison.
        probe.Events.Clear();
        Pointer(t, new Vector2(100, 100), true);
        Pointer(t, new Vector2(130, 100), true);
        Pointer(t, new Vector2(160, 100), true);
        Pointer(t, new Vector2(160, 100), true); // no movement: no drag event
        Pointer(t, new Vector2(100, 100), true); // back over the start
        Pointer(t, new Vector2(100, 100), false);
        // The 30 pixel move gives "begin" and the first "drag" in the same frame; the moves to 160
        // and back to 100 give the other two. Pixel 160 lies outside the box, which ends at 150,
        // yet the drag stays with the object that was pressed. The release is over the press point
        // again and still yields "end" without "click".
        Assert.Equal(["down", "begin", "drag", "drag", "drag", "end"], probe.Events);
    }

    [Fact]
    public void APressIsAPotentialDragForTheObjectThatWouldTakeTheDrag()
    {
        using var t = new TestEngine();
        var canvas = MakeCanvas();
        var list = MakeBox<PotentialDragProbe>(canvas, new Vector2(300, 300), new Vector2(400, 400), "list");
        // The row is a child of the list, so a press on it has a parent that can take the drag.
        var row = MakeBox<ClickOnlyProbe>(list.GameObject, Vector2.Zero, new Vector2(100, 100), "row");
        // MakeBox anchors to the parent's corner; this second placement anchors the row to the
        // list's middle instead, which is canvas (300, 300) or pixel (150, 150).
        row.GetComponent<RectTransform>()!.PlaceCentered(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        // Canvas (900, 900) is pixel (450, 450), well clear of the list, which covers pixels 50 to
        // 250.
        var lone = MakeBox<ClickOnlyProbe>(canvas, new Vector2(900, 900), new Vector2(100, 100), "lone");
        t.Step();

        // the row is pressed, the list around it would take the drag: it hears at once, before any movement
        Pointer(t, new Vector2(150, 150), true);
        Assert.Equal(["potential at <150, 150>"], list.Events);
        Pointer(t, new Vector2(150, 150), false);
        // The list is unchanged by the release: without movement the potential drag never became a
        // drag.
        Assert.Equal(["potential at <150, 150>"], list.Events);
        // The row implements the potential-drag handler too, but has no drag handler, so it hears
        // the click alone.
        Assert.Equal(["click"], row.Events);

        // nothing can be dragged here, so there is no potential drag
        Pointer(t, new Vector2(450, 450), true);
        Pointer(t, new Vector2(450, 450), false);
        Assert.Equal(["click"], lone.Events);
    }

    [Fact]
    public void ReleasingAwayFromTheButtonIsNoClick()
    {
        using var t = new TestEngine();
        var canvas = MakeCanvas();
        var button = MakeBox<Button>(canvas, new Vector2(200, 200), new Vector2(100, 100));
        int clicks = 0;
        button.Clicked += () => clicks++;
        t.Step();
        // The release below is about 283 pixels from the press. With the threshold above that, no
        // drag starts, so the missing click can only come from where the pointer was released.
        t.Engine.Input.DragThreshold = 1000f;
        Pointer(t, new Vector2(100, 100), true);
        Assert.True(button.IsPressed);
        // The button covers pixels 75 to 125, so (300, 300) is outside it.
        Pointer(t, new Vector2(300, 300), false);
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
        // A plain press and release afterwards shows that the abandoned press left the button
        // usable.
        Pointer(t, new Vector2(100, 100), true);
        Pointer(t, new Vector2(100, 100), false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheTopmostGraphicTakesThePressAndADisabledButtonDoesNotClick()
    {
        using var t = new TestEngine();
        var canvas = MakeCanvas();
        var below = MakeBox<DragProbe>(canvas, new Vector2(200, 200), new Vector2(200, 200), "below");
        // Created after "below" in the same canvas, the cover lies on top of it.
        var cover = new GameObject("cover", canvas.Transform);
        cover.AddComponent<RectTransform>().Stretch();
        cover.AddComponent<Image>(); // a plain image still blocks what lies behind
        t.Step();
        Pointer(t, new Vector2(100, 100), true);
        Pointer(t, new Vector2(100, 100), false);
        Assert.Empty(below.Events);

        // The image stays in place and only stops being a target, so the same press now falls
        // through to the probe.
        cover.GetComponent<Image>()!.RaycastTarget = false;
        t.Step();
        Pointer(t, new Vector2(100, 100), true);
        Pointer(t, new Vector2(100, 100), false);
        Assert.Equal(["down", "click"], below.Events);

        // Canvas (700, 700) is pixel (350, 350), away from the probe; the cover over the canvas no
        // longer takes presses.
        var button = MakeBox<Button>(canvas, new Vector2(700, 700), new Vector2(100, 100));
        int clicks = 0;
        button.Clicked += () => clicks++;
        button.Interactable = false;
        t.Step();
        Pointer(t, new Vector2(350, 350), true);
        Pointer(t, new Vector2(350, 350), false);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void TheBackKeyIsSeenForExactlyOneFrame()
    {
        using var t = new TestEngine();
        // The press is queued between frames and shows in the next step; the step after that
        // clears it.
        t.Engine.Input.PressBack();
        t.Step();
        Assert.True(t.Engine.Input.BackPressed);
        t.Step();
        Assert.False(t.Engine.Input.BackPressed);
    }

    [Fact]
    public void BackPressesQueuedInOneFrameReachOneFrameEach()
    {
        using var t = new TestEngine();
        t.Engine.Input.PressBack();
        t.Engine.Input.PressBack();
        var seen = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            t.Step();
            seen.Add(t.Engine.Input.BackPressed);
        }

        // The two presses are not merged: the first step reports one, the second step the other,
        // and the third finds the queue empty.
        Assert.Equal([true, true, false], seen);
    }

    /// <summary>
    /// Each row holds a label for failure messages, the queued samples in pixels, whether the
    /// pointer is held when the frame samples it, and the events expected from a probe covering
    /// pixels 50 to 150. In the last row the release at (300, 300) misses the probe, so the press
    /// gets no click.
    /// </summary>
    public static TheoryData<string, (int X, int Y, bool Down)[], bool, string[]> QueuedPresses => new()
    {
        // a press and a release between two frames: the pointer is up again when the frame samples it
        { "quick click", [(100, 100, true), (102, 100, false)], false, ["down", "click"] },
        { "two quick clicks", [(100, 100, true), (100, 100, false), (100, 100, true), (100, 100, false)], false, ["down", "click", "down", "click"] },
        { "pressed and still held", [(100, 100, true)], true, ["down"] },
        { "released away from the press", [(100, 100, true), (300, 300, false)], false, ["down"] },
    };

    [Theory]
    [MemberData(nameof(QueuedPresses))]
    public void PressesAndReleasesBetweenFramesAreEachHandled(string what, (int X, int Y, bool Down)[] queued, bool heldAtFrame, string[] expected)
    {
        using var t = new TestEngine();
        var canvas = MakeCanvas();
        var probe = MakeBox<DragProbe>(canvas, new Vector2(200, 200), new Vector2(200, 200));
        // Keeps the 283 pixel move of the last row from turning into a drag, which would add
        // events of its own.
        t.Engine.Input.DragThreshold = 1000f;
        t.Step();
        foreach (var (x, y, down) in queued)
        {
            t.Engine.Input.QueuePointer(new Vector2(x, y), down);
        }

        // The frame's own sample repeats the last queued position and state, so it adds no press
        // or release beyond the queued ones.
        var last = queued[^1];
        Pointer(t, new Vector2(last.X, last.Y), heldAtFrame);
        // PointerDown reports that a press happened since the last frame, even if the pointer is
        // up again by now. After a quick click PointerDown and PointerUp are therefore both true
        // in one frame.
        Assert.True(t.Engine.Input.PointerDown, what);
        Assert.Equal(heldAtFrame, t.Engine.Input.PointerHeld);
        Assert.Equal(!heldAtFrame, t.Engine.Input.PointerUp);
        Assert.Equal(expected, probe.Events);

        // the next frame, with no news, changes nothing
        Pointer(t, new Vector2(last.X, last.Y), heldAtFrame);
        Assert.Equal(expected, probe.Events);
        // The press flag lasts one frame, also while the pointer is still held.
        Assert.False(t.Engine.Input.PointerDown);
    }

    [Fact]
    public void AQuickClickPressesAButton()
    {
        using var t = new TestEngine();
        var canvas = MakeCanvas();
        var button = MakeBox<Button>(canvas, new Vector2(200, 200), new Vector2(100, 100));
        int clicks = 0;
        button.Clicked += () => clicks++;
        t.Step();
        t.Engine.Input.QueuePointer(new Vector2(100, 100), true);
        t.Engine.Input.QueuePointer(new Vector2(100, 100), false);
        Pointer(t, new Vector2(100, 100), false);
        Assert.Equal(1, clicks);
        // Both queued changes were handled within one step, so the button has already left its
        // pressed state.
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void CanvasWidensOnAWideScreenAndKeepsTheReferenceHeight()
    {
        using var t = new TestEngine();
        var canvas = MakeCanvas().GetComponent<Canvas>()!;
        // The height sets the scale: 1080 / 1920 = 0.5625. The canvas is then 1080 / 0.5625 = 1920
        // units high and 1920 / 0.5625, about 3413, units wide. The values are read without a step
        // in between.
        t.Engine.Screen.Resize(1920, 1080);
        Assert.Equal(1080f / 1920f, canvas.ScaleFactor, 4);
        Assert.Equal(1920f, canvas.Size.Y, 2);
        Assert.True(canvas.Size.X > 1080f);
    }
}
