/*
 * Checks that pointer input finds objects through their 2D colliders and calls the handlers on
 * them. Tap turns a world position into screen coordinates with the camera, then runs one frame
 * with the pointer held and one with it released. TapHandler counts the events that arrive, so a
 * missed pick shows as an unchanged count.
 */
using System.Numerics;
using Engine.Input;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Starhive.Testing;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

public sealed class PointerPickingTests : IDisposable
{
    private readonly PhysicsScene _scene = new();
    private readonly Camera _camera;

    public PointerPickingTests()
    {
        // Field initialisers run before the constructor body, so the scene's engine is already
        // current when the camera is spawned.
        _camera = Spawn("Camera", 0f, 0f).AddComponent<Camera>();
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void TapOnAColliderReachesItsObjectsHandlers()
    {
        var item = Spawn("Item", 1f, 2f, Layers.Items);
        item.AddComponent<CircleCollider2D>().Radius = 0.4f;
        var handler = item.AddComponent<TapHandler>();

        // This tap is about 0.32 from the centre and inside the radius of 0.4; the next is about
        // 0.51 away and must not count.
        Tap(new Vector2(1.3f, 2.1f));
        Tap(new Vector2(1.5f, 2.1f));

        Assert.Equal(1, handler.Downs);
        Assert.Equal(1, handler.Clicks);
    }

    [Fact]
    public void PickingFollowsTheColliderThroughTurnsAndChildObjects()
    {
        var item = Spawn("Item", 0f, 0f, Layers.Items);
        var handler = item.AddComponent<TapHandler>();
        // The collider sits on a child while the handler is on the parent, so the event has to
        // find its way up the hierarchy.
        var cell = Spawn("Cell", 2f, 0f, parent: item.Transform).AddComponent<BoxCollider2D>();
        cell.Size = new Vector2(1f, 0.4f);

        item.Transform.Rotation = 90f;
        Tap(new Vector2(2f, 0f));
        Assert.Equal(0, handler.Clicks);

        // Turned by 90 degrees, the cell is centred on (0, 2) and covers x from -0.2 to 0.2 and y
        // from 1.5 to 2.5. If only its position had turned, y would end at 2.2 and this tap would
        // miss.
        Tap(new Vector2(0.15f, 2.4f));
        Assert.Equal(1, handler.Clicks);
    }

    [Fact]
    public void DisabledColliderCannotBePicked()
    {
        var item = Spawn("Item", 0f, 0f);
        var collider = item.AddComponent<CircleCollider2D>();
        var handler = item.AddComponent<TapHandler>();

        collider.Enabled = false;
        Tap(Vector2.Zero);

        Assert.Equal(0, handler.Downs);
        Assert.Null(_scene.Engine.Input.Pick(_camera.WorldToScreen(Vector3.Zero), out _));
    }

    private void Tap(Vector2 world)
    {
        var screen = _camera.WorldToScreen(new Vector3(world, 0f));
        // Press and release need a frame each, as the input is handled when a frame runs; the same
        // point for both makes it a click.
        _scene.Engine.Input.SetPointer(screen, held: true);
        _scene.Engine.Frame(TestEngine.Frame);
        _scene.Engine.Input.SetPointer(screen, held: false);
        _scene.Engine.Frame(TestEngine.Frame);
    }

    private sealed class TapHandler : Behaviour, IPointerDownHandler, IPointerClickHandler
    {
        public int Downs { get; private set; }

        public int Clicks { get; private set; }

        public void OnPointerDown(PointerEventData eventData) => Downs++;

        public void OnPointerClick(PointerEventData eventData) => Clicks++;
    }
}
