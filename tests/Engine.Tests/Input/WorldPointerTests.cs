/*
 * Checks that pointer events also reach world objects with a 2D collider, and that UI lying above
 * them takes the press first. The test presses on an item, drags it along a line and releases it,
 * with the item moving itself in its drag callback. It then covers the screen with an image and
 * presses the same spot again. World points are turned into pixels by the camera, so the test does
 * not depend on a screen size.
 */
using System.Numerics;
using Engine.Input;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Starhive.Testing;

namespace Engine.Tests.Input;

public sealed class WorldPointerTests
{
    private sealed class Draggable : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
    {
        public List<string> Events { get; } = [];

        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");

        public void OnDrag(PointerEventData e)
        {
            Events.Add("drag");
            // Converts the pointer's pixel position back to world space, so the item follows the
            // pointer. The test has to create a camera first, because Camera.Main is used without
            // a null check.
            var world = Camera.Main!.ScreenToWorld(e.Position);
            Transform.Position = new Vector3(world.X, world.Y, 0f);
        }

        public void OnEndDrag(PointerEventData e) => Events.Add("end");

        public void OnPointerClick(PointerEventData e) => Events.Add("click");
    }

    /// <summary>
    /// The circle collider is what the pointer hits, so a press within 0.5 units of the position
    /// reaches the item.
    /// </summary>
    private static Draggable MakeItem(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<CircleCollider2D>().Radius = 0.5f;
        return go.AddComponent<Draggable>();
    }

    [Fact]
    public void ADragMovesTheObjectUnderThePointerAndUiOnTopBlocksIt()
    {
        using var t = new TestEngine();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        var item = MakeItem("item", new Vector3(1f, 1f, 0f));
        // Stays more than two units from the whole drag path, so any event here would mean the
        // wrong object was picked.
        var other = MakeItem("other", new Vector3(-2f, 1f, 0f));
        t.Step();

        var start = cam.WorldToScreen(new Vector3(1f, 1f, 0f));
        var end = cam.WorldToScreen(new Vector3(0f, -2f, 0f));
        t.Engine.Input.SetPointer(start, true);
        t.Step();
        // At i = 6 the interpolation reaches the end point exactly, so the last drag event puts
        // the item at (0, -2).
        for (int i = 1; i <= 6; i++)
        {
            t.Engine.Input.SetPointer(Vector2.Lerp(start, end, i / 6f), true);
            t.Step();
        }

        t.Engine.Input.SetPointer(end, false);
        t.Step();

        Assert.Equal("begin", item.Events[0]);
        Assert.Equal("end", item.Events[^1]);
        Assert.DoesNotContain("click", item.Events);
        Assert.Empty(other.Events);
        Assert.Equal(0f, item.Transform.Position.X, 2);
        Assert.Equal(-2f, item.Transform.Position.Y, 2);

        // a full-screen UI image now lies over the world: the press never reaches the item
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        var cover = new GameObject("cover", canvas.Transform);
        cover.AddComponent<RectTransform>().Stretch();
        cover.AddComponent<Image>();
        t.Step();
        // Drops the events of the drag, so the final check sees only the press made under the
        // cover.
        item.Events.Clear();
        // The item now lies at this very point, so without the cover it would get a click.
        t.Engine.Input.SetPointer(end, true);
        t.Step();
        t.Engine.Input.SetPointer(end, false);
        t.Step();
        Assert.Empty(item.Events);
    }
}
