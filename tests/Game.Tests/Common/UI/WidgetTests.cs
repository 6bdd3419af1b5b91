/*
 * Checks the shared UI widgets, from grid layout, timer and button helpers to nested scrolling and
 * small animation components, on an engine without the game. Most tests create a UiFixture, build
 * nodes under its canvas, add the widget, and then step frames or move the pointer before reading
 * the result. Widgets that react during a frame need a Step between a change and its check, while
 * others are checked straight after the call. The seeded randomizer test builds its own engine
 * instead.
 */
using System.Numerics;
using Common;
using Common.UI;
using Engine;
using Engine.Input;
using Engine.Objects;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Starhive.Testing;

namespace Game.Tests.Common.UI;

public sealed class WidgetTests
{
    /// <summary>A bare engine with a canvas (540 × 960 pixels: half a canvas unit per pixel) and a pointer.</summary>
    private sealed class UiFixture : TestEngine
    {
        /// <summary>
        /// The base constructor has run by now, so the engine exists before the canvas object is
        /// created in it.
        /// </summary>
        public UiFixture() => Canvas = new GameObject("Canvas").AddComponent<Canvas>();

        public Canvas Canvas { get; }

        /// <summary>
        /// The centre is measured from the parent's (0, 0) anchor, and a node without a parent
        /// hangs directly under the canvas.
        /// </summary>
        public RectTransform Node(string name, Vector2 centre, Vector2 size, Transform? parent = null) =>
            new GameObject(name, parent ?? Canvas.Transform).AddComponent<RectTransform>().PlaceCentered(Vector2.Zero, centre, size);

        /// <summary>Moves the pointer in canvas units.</summary>
        public void Pointer(Vector2 canvas, bool held) => PointerAt(Canvas.CanvasToScreen(canvas), held);
    }

    /// <summary>
    /// Placed on an ancestor of a scroll view, it records which drag calls were passed up and in
    /// what order.
    /// </summary>
    private sealed class DragCounter : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Calls { get; } = [];

        public void OnBeginDrag(PointerEventData eventData) => Calls.Add("begin");

        public void OnDrag(PointerEventData eventData) => Calls.Add("drag");

        public void OnEndDrag(PointerEventData eventData) => Calls.Add("end");
    }

    /// <summary>
    /// Counts the call that comes with the press itself, before any movement has turned it into a
    /// drag.
    /// </summary>
    private sealed class PotentialDragCounter : Behaviour, IInitializePotentialDragHandler
    {
        public int Count { get; private set; }

        public void OnInitializePotentialDrag(PointerEventData eventData) => Count++;
    }

    /// <summary>
    /// The numbers are x, y pairs, one pair for each cell in child order, measured from the upper
    /// left corner with y falling downwards. A step is cell plus spacing: 100 + 10 = 110 across and
    /// 110 + 10 = 120 down. Two cells in a row of three leave one step free, so they move by half
    /// of it, to 55 and 165.
    /// </summary>
    public static TheoryData<GridConstraint, GridAxis, GridCorner, int, float[]> Grids => new()
    {
        // three columns, five cells: the last row of two is shifted half a step to the centre
        { GridConstraint.FixedColumnCount, GridAxis.Horizontal, GridCorner.UpperLeft, 5, [0, 0, 110, 0, 220, 0, 55, -120, 165, -120] },
        // a full last row stays put
        { GridConstraint.FixedColumnCount, GridAxis.Horizontal, GridCorner.UpperLeft, 6, [0, 0, 110, 0, 220, 0, 0, -120, 110, -120, 220, -120] },
        // one cell alone in the last row of three sits in the middle
        { GridConstraint.FixedColumnCount, GridAxis.Horizontal, GridCorner.UpperLeft, 4, [0, 0, 110, 0, 220, 0, 110, -120] },
        // from the upper right the rows fill leftwards; the short row is still centred
        { GridConstraint.FixedColumnCount, GridAxis.Horizontal, GridCorner.UpperRight, 5, [220, 0, 110, 0, 0, 0, 165, -120, 55, -120] },
        // filling columns: two rows, the last column of one is centred vertically
        { GridConstraint.FixedRowCount, GridAxis.Vertical, GridCorner.UpperLeft, 3, [0, 0, 0, -120, 110, -60] },
        // from the lower left the first row is the bottom one
        { GridConstraint.FixedColumnCount, GridAxis.Horizontal, GridCorner.LowerLeft, 4, [0, -120, 110, -120, 220, -120, 110, 0] },
        // flexible: 340 units of room fit three 100-unit cells with 10 between
        { GridConstraint.Flexible, GridAxis.Horizontal, GridCorner.UpperLeft, 4, [0, 0, 110, 0, 220, 0, 110, -120] },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void TheBalancedGridCentresItsLastIncompleteLine(GridConstraint constraint, GridAxis axis, GridCorner corner, int cells, float[] expected)
    {
        using var f = new UiFixture();
        var host = f.Node("Grid", new Vector2(500f, 500f), new Vector2(340f, 400f));
        var grid = host.GameObject.AddComponent<BalancedGridLayoutGroup>();
        grid.CellSize = new Vector2(100f, 110f);
        grid.Spacing = new Vector2(10f, 10f);
        grid.Constraint = constraint;
        // The vertical case is limited to two rows; the other cases are given a count of three.
        grid.ConstraintCount = constraint == GridConstraint.FixedRowCount ? 2 : 3;
        grid.StartAxis = axis;
        grid.StartCorner = corner;
        var children = Enumerable.Range(0, cells).Select(i => f.Node("Cell" + i, Vector2.Zero, new Vector2(5f, 5f), host.Transform)).ToList();
        // An inactive child must take no cell. If it counted, five cells would become six, the
        // last row would be full and nothing would be centred.
        var hidden = f.Node("Hidden", Vector2.Zero, new Vector2(5f, 5f), host.Transform);
        hidden.GameObject.SetActive(false);
        f.Step(2);

        var positions = children.SelectMany(c => new[] { c.AnchoredPosition.X, c.AnchoredPosition.Y }).ToArray();
        Assert.Equal(expected, positions);
        // The group replaces the children's own anchors and their 5 × 5 size with the upper left
        // corner and the cell size.
        Assert.All(children, c => Assert.Equal((new Vector2(0f, 1f), new Vector2(100f, 110f)), (c.AnchorMin, c.SizeDelta)));
    }

    /// <summary>
    /// Fractions are cut off, not rounded, so 59.6 s still shows 00:59. Minutes are not carried
    /// into hours: 6000 s shows 100:00.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(5.4f, "00:05")]
    [InlineData(59.6f, "00:59")]
    [InlineData(60f, "01:00")]
    [InlineData(61.99f, "01:01")]
    [InlineData(3599.5f, "59:59")]
    [InlineData(6000f, "100:00")]
    public void TheTimerShowsWholeMinutesAndSeconds(float elapsed, string shown) => Assert.Equal(shown, global::Common.UI.Timer.Format(elapsed));

    [Fact]
    public void TheTimerCountsFrameTimeAndResets()
    {
        using var f = new UiFixture();
        var label = f.Node("Label", Vector2.Zero, Vector2.One).GameObject.AddComponent<Label>();
        // The name needs global:: because inside Game.Tests.Common.UI a plain Common would mean
        // Game.Tests.Common.
        var timer = label.GameObject.AddComponent<global::Common.UI.Timer>();
        timer.TimerText = label;
        // 125 seconds of frames. As the display cuts off fractions, a sum that fell just short of
        // 125 would show 02:04.
        f.Step(125 * 60);
        Assert.Equal("02:05", label.Text);
        timer.ResetStopwatch();
        // 90 frames are 1.5 s, shown as 1; without the reset the label would read 02:06.
        f.Step(90);
        Assert.Equal("00:01", label.Text);
    }

    [Fact]
    public void ThePressedButtonsContentSinksOnlyWhileHeldAndInteractable()
    {
        using var f = new UiFixture();
        var node = f.Node("Button", new Vector2(300f, 300f), new Vector2(200f, 100f));
        node.GameObject.AddComponent<Image>();
        var button = node.GameObject.AddComponent<Button>();
        var content = f.Node("Content", new Vector2(0f, 40f), new Vector2(50f, 50f), node.Transform);
        var offset = node.GameObject.AddComponent<ButtonWithPressedContentOffset>();
        offset.Content = content;
        f.Step();

        f.Pointer(new Vector2(300f, 300f), held: true);
        // The content goes down by 10 units from its resting place at 40, and this is visible as
        // soon as the pointer call returns.
        Assert.Equal(30f, content.AnchoredPosition.Y);
        f.Pointer(new Vector2(300f, 300f), held: false);
        f.Step();
        // The release must bring back the 40 set before the press, not add a fixed amount to some
        // other position.
        Assert.Equal(40f, content.AnchoredPosition.Y);

        // From here the same press must leave the content at rest, since a button that cannot be
        // used should not look pressed.
        button.Interactable = false;
        f.Pointer(new Vector2(300f, 300f), held: true);
        Assert.Equal(40f, content.AnchoredPosition.Y);
    }

    [Fact]
    public void APressedOffsetWithoutContentComplainsAndSwitchesItselfOff()
    {
        using var f = new UiFixture();
        // Keeps only messages that contain this text, so rewording the widget's message breaks the
        // test. It is declared after the engine and is therefore disposed before it.
        using var log = new LogCapture(f.Engine, message => message.Contains("Button should be used on a canvas with rect transform component", StringComparison.Ordinal));
        var node = f.Node("Button", Vector2.Zero, Vector2.One);
        var offset = node.GameObject.AddComponent<ButtonWithPressedContentOffset>();
        f.Step();
        // The widget turns off just itself. The object stays active, so its other components keep
        // working, and the complaint is logged once.
        Assert.False(offset.Enabled);
        Assert.True(node.GameObject.ActiveSelf);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void TheFirstShownGraphicBecomesTheButtonsTarget()
    {
        using var f = new UiFixture();
        var node = f.Node("Button", Vector2.Zero, Vector2.One);
        var button = node.GameObject.AddComponent<Button>();
        var a = f.Node("A", Vector2.Zero, Vector2.One, node.Transform).GameObject.AddComponent<Image>();
        var b = f.Node("B", Vector2.Zero, Vector2.One, node.Transform).GameObject.AddComponent<Image>();
        // A colour other than the default lets the last check tell a tint multiplied into the
        // graphic's own colour from one that replaces it.
        b.Color = Color.Red;
        var selector = node.GameObject.AddComponent<ButtonTargetGraphicsSelector>();
        // The order of the array is the order of preference: the first entry that is active
        // becomes the target.
        selector.Targets = [a, b];

        f.Step();
        Assert.Same(a, button.TargetGraphic);
        a.GameObject.SetActive(false);
        // The selector looks at its targets again during a frame, so the switch to the second
        // graphic is not expected before this step.
        f.Step();
        Assert.Same(b, button.TargetGraphic);
        button.Interactable = false;
        // The tint must land on the target chosen last, and it does so without another frame.
        Assert.Equal(Color.Red * button.DisabledTint, b.Color);
    }

    [Fact]
    public void TheViewportSetterFollowsTheScreenForTwoMoreFrames()
    {
        using var f = new UiFixture();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var pin = new GameObject("Pin").AddComponent<ViewportPositionSetter>();
        // (1, 1) is the upper right corner of the view. With the camera at x = y = 0, that corner
        // lies at its half width and half height.
        pin.ViewportPosition = new Vector2(1f, 1f);
        f.Step();
        // The z of 0 shows that the pin does not take over the camera's depth of -10.
        Assert.Equal(new Vector3(camera.HalfWidth, camera.HalfHeight, 0f), pin.Transform.Position);

        camera.OrthographicSize = 8f;
        // With the first step this makes three frames in which the pin follows the camera. After
        // that it stays where it is, so the next change of size must have no effect.
        f.Step(2);
        Assert.Equal(new Vector3(camera.HalfWidth, camera.HalfHeight, 0f), pin.Transform.Position);
        var settled = pin.Transform.Position;
        camera.OrthographicSize = 3f;
        f.Step(3);
        Assert.Equal(settled, pin.Transform.Position);
    }

    [Fact]
    public void TheRotatorTurnsClockwiseOnRealTime()
    {
        using var f = new UiFixture();
        var spinner = new GameObject("Spinner").AddComponent<UiRotator>();
        spinner.Speed = 90f;
        global::Engine.Timing.Time.TimeScale = 0f;
        f.Step(60);
        // 60 frames at 90 degrees per second make 90 degrees, negative for clockwise. The time
        // scale of 0 would have left it at 0 on game time.
        Assert.Equal(-90f, spinner.Transform.LocalRotation, 2);
    }

    [Fact]
    public void AnimationEventsReachTheirListenersAndIgnoreUnknownIndexes()
    {
        using var f = new UiFixture();
        var receiver = new GameObject("Receiver").AddComponent<AnimationEventReceiver>();
        var heard = new List<string>();
        // The array has two slots, and its length sets which indexes are valid. The null in slot 1
        // means no handler from the scene, yet a listener can still be registered there.
        receiver.OnTriggered = [() => heard.Add("set in the scene"), null];
        receiver.RegisterListener(1, () => heard.Add("one"));
        receiver.RegisterListener(0, () => heard.Add("zero"));

        receiver.TriggerAnimationEvent(1);
        receiver.TriggerAnimationEvent(0);
        receiver.TriggerAnimationEvent(2);
        receiver.TriggerAnimationEvent(-1);
        // Within one index the scene's handler runs before the registered listener. Triggering 2
        // or -1 adds nothing and does not throw.
        Assert.Equal(["one", "set in the scene", "zero"], heard);
        // Registering is stricter than triggering: an index outside the array throws here.
        Assert.Throws<ArgumentOutOfRangeException>(() => receiver.RegisterListener(2, () => { }));
    }

    [Theory]
    [InlineData(true, 0f)] // a sideways drag in a vertical list goes to the pager around it
    [InlineData(false, 200f)] // an upward drag scrolls the list itself, as far as the finger went
    public void ANestedScrollViewHandsCrossDragsToItsAncestors(bool sideways, float scrolled)
    {
        using var f = new UiFixture();
        var pager = f.Node("Pager", new Vector2(540f, 960f), new Vector2(1000f, 1600f));
        var outer = pager.GameObject.AddComponent<DragCounter>();
        var list = f.Node("List", Vector2.Zero, new Vector2(800f, 1200f), pager.Transform);
        // Node measures from the parent's (0, 0) anchor, so the list is placed again from the
        // middle of the pager, which puts it under the pointer at (540, 960).
        list.PlaceCentered(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 1200f));
        list.GameObject.AddComponent<Image>();
        var content = f.Node("Content", Vector2.Zero, new Vector2(800f, 3000f), list.Transform);
        var nesting = list.GameObject.AddComponent<ScrollRectNesting>();
        nesting.Vertical = true;
        nesting.Content = content;
        f.Step();

        var from = new Vector2(540f, 960f);
        // One direction clearly outweighs the other, ten to one, but the smaller part is not zero,
        // so the widget has to compare the two.
        var step = sideways ? new Vector2(40f, 4f) : new Vector2(4f, 40f);
        f.Pointer(from, held: true);
        for (int i = 1; i <= 5; i++)
        {
            f.Pointer(from + (step * i), held: true);
            if (i == 3)
            {
                // Checked in the middle of the drag, because the route is cleared again on
                // release.
                Assert.Equal(sideways, nesting.RouteToParent);
            }
        }

        f.Pointer(from + (step * 5), held: false);
        Assert.False(nesting.RouteToParent);
        // Five moves give five drag calls, so the begin call comes with the first move and that
        // move is not lost. An upward drag must not reach the pager at all.
        Assert.Equal(sideways ? ["begin", "drag", "drag", "drag", "drag", "drag", "end"] : [], outer.Calls);
        // Five moves of 40 add up to the full 200, with no part lost to a drag threshold. The 20
        // units of sideways drift must not move the content.
        Assert.Equal(new Vector2(0f, scrolled), content.AnchoredPosition);
    }

    [Fact]
    public void APressOnANestedScrollViewReachesItsAncestorsAndStopsItsOwnContent()
    {
        using var f = new UiFixture();
        var pager = f.Node("Pager", new Vector2(540f, 960f), new Vector2(1000f, 1600f));
        var outer = pager.GameObject.AddComponent<PotentialDragCounter>();
        var list = f.Node("List", Vector2.Zero, new Vector2(800f, 1200f), pager.Transform);
        list.PlaceCentered(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 1200f));
        list.GameObject.AddComponent<Image>();
        var content = f.Node("Content", Vector2.Zero, new Vector2(800f, 3000f), list.Transform);
        var nesting = list.GameObject.AddComponent<ScrollRectNesting>();
        nesting.Content = content;
        f.Step();
        // Sets the content in motion, so that the press has something to stop. After 10 of 60
        // frames it is somewhere between 0 and 600.
        content.DoAnchorPosY(600f, 1f);
        f.Step(10);
        float atPress = content.AnchoredPosition.Y;
        Assert.InRange(atPress, 1f, 599f);

        f.Pointer(new Vector2(540f, 960f), held: true);
        // The press alone must reach the pager, so that it can react before a drag direction is
        // known.
        Assert.Equal(1, outer.Count);
        f.Step(20);
        // Compared exactly after 20 more frames: a tween that was still running would have moved
        // the content on.
        Assert.Equal(atPress, content.AnchoredPosition.Y);
        f.Pointer(new Vector2(540f, 960f), held: false);
        // The release must not pass the press up a second time.
        Assert.Equal(1, outer.Count);
    }

    [Fact]
    public void CopiesOfOneAnimationStartAtTheirOwnRandomPoints()
    {
        // Builds a fresh engine for the seed and returns the normalised start times of eight
        // copies, so that whole runs can be compared.
        float[] StartTimes(int seed)
        {
            var engine = new EngineContext(new EngineOptions { Seed = seed });
            try
            {
                var template = new GameObject("Light");
                // The template is inactive, so the start points are drawn for the copies and not
                // once for the object they are made from.
                template.SetActive(false);
                template.AddComponent<Animator>().AddState("Blink", 1f, (_, _) => { });
                template.AddComponent<AnimatorStartTimeRandomizer>();
                var copies = Enumerable.Range(0, 8).Select(_ => EngineObject.Instantiate(template, null).GetComponent<Animator>()!).ToList();
                // A frame of zero length lets the components run without advancing the animation,
                // so the times read next are the random start points alone.
                engine.Frame(0f);
                return [.. copies.Select(a => a.GetCurrentAnimatorStateInfo(0).NormalizedTime)];
            }
            finally
            {
                // Runs even if the body throws, so that the next engine is not created while this
                // one is still the current context.
                EngineContext.ClearCurrent();
            }
        }

        var times = StartTimes(seed: 3);
        Assert.All(times, t => Assert.InRange(t, 0f, 1f));
        // Eight different values prove that the copies do not share one random point.
        Assert.Equal(times.Length, times.Distinct().Count());
        Assert.True(times.Max() - times.Min() > 0.3f, "the start times spread over the animation");
        // The same seed must repeat the same times exactly, so the randomizer has to draw from the
        // engine's seeded source; another seed must give others.
        Assert.Equal(times, StartTimes(seed: 3));
        Assert.NotEqual(times, StartTimes(seed: 4));
    }

    /// <summary>
    /// With no states there is nothing to start at a random time, so the randomizer must neither
    /// throw nor change the animator's default state info.
    /// </summary>
    [Fact]
    public void TheStartTimeRandomizerLeavesAnAnimatorWithoutStatesAlone()
    {
        using var f = new UiFixture();
        var go = new GameObject("Bare");
        var animator = go.AddComponent<Animator>();
        go.AddComponent<AnimatorStartTimeRandomizer>();
        f.Step(2);
        Assert.Equal(default, animator.GetCurrentAnimatorStateInfo(0));
    }

    /// <summary>
    /// The offset is speed times scaled seconds, wrapped into 0 to 1. 0.7 for 2 s is 1.4, which
    /// becomes 0.4, and -0.25 becomes 0.75, so a negative speed also stays in range.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1f, 1f, 0.3f)]
    [InlineData(0.7f, 2f, 1f, 0.4f)] // 1.4 image heights: the same picture as 0.4
    [InlineData(-0.25f, 1f, 1f, 0.75f)]
    [InlineData(0.5f, 1f, 0f, 0f)] // it scrolls on game time: a paused game holds it
    public void TheWaterAnimatorScrollsItsSpritesTextureUpOnFrameTime(float speed, float seconds, float timeScale, float offsetY)
    {
        using var f = new UiFixture();
        var renderer = new GameObject("Water").AddComponent<SpriteRenderer>();
        // The sideways offset of 0.2 must survive, so the animator may change just the y part and
        // not write a whole new vector.
        renderer.Material.MainTextureOffset = new Vector2(0.2f, 0f);
        renderer.GameObject.AddComponent<WaterAnimator>().Speed = speed;
        global::Engine.Timing.Time.TimeScale = timeScale;
        // Turns seconds into frames of 1/60 s; rounding keeps a product slightly below a whole
        // number from losing a frame in the cast.
        f.Step((int)MathF.Round(seconds * 60f));
        Assert.Equal(0.2f, renderer.Material.MainTextureOffset.X);
        Assert.Equal(offsetY, renderer.Material.MainTextureOffset.Y, 3);
    }
}
