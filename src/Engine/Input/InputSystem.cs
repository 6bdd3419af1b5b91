using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using Engine.Platform;

namespace Engine.Input;

/// <summary>
/// The mouse as the finger, and the back key. The host (or a test) sets the pointer each frame;
/// the engine then sends pointer events: UI first, then world colliders under the pointer. A drag
/// starts once the held pointer has moved past <see cref="DragThreshold"/> pixels (the object that
/// would take it hears of the press at once, as a potential drag), and a release after a drag is not a click.
/// </summary>
public sealed class InputSystem
{
    private readonly EngineContext _engine;
    private readonly Collider2D[] _hits = new Collider2D[16];
    private readonly PointerEventData _event = new();
    private Vector2 _position;
    private Vector2 _lastPosition;
    private bool _held;
    private bool _wasHeld;
    private bool _backQueued;
    private GameObject? _pressTarget;
    private GameObject? _dragTarget;
    private bool _dragging;

    internal InputSystem(EngineContext engine) => _engine = engine;

    /// <summary>Pixels the held pointer must travel before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Pointer position in screen pixels, origin at the bottom left.</summary>
    public Vector2 PointerPosition => _position;

    /// <summary>The pointer is held this frame.</summary>
    public bool PointerHeld => _held;

    /// <summary>The pointer went down this frame.</summary>
    public bool PointerDown => _held && !_wasHeld;

    /// <summary>The pointer was released this frame.</summary>
    public bool PointerUp => !_held && _wasHeld;

    /// <summary>The back key was pressed this frame.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>True while a drag is running.</summary>
    public bool IsDragging => _dragging;

    /// <summary>Sets where the pointer is and whether it is held (the host calls this before each frame).</summary>
    public void SetPointer(Vector2 screenPosition, bool held)
    {
        _position = screenPosition;
        _held = held;
    }

    /// <summary>Queues one press of the back key for the next frame.</summary>
    public void PressBack() => _backQueued = true;

    internal void BeginFrame()
    {
        BackPressed = _backQueued;
        _backQueued = false;
    }

    internal void EndFrame()
    {
        _wasHeld = _held;
        _lastPosition = _position;
    }

    internal void Dispatch()
    {
        _event.Position = _position;
        _event.Delta = _position - _lastPosition;
        if (PointerDown)
        {
            OnDown();
        }

        if (_held && _pressTarget is not null)
        {
            OnHeld();
        }

        if (PointerUp)
        {
            OnUp();
        }
    }

    private void OnDown()
    {
        _dragging = false;
        _dragTarget = null;
        _event.PressPosition = _position;
        _event.Dragging = false;
        _event.PointerDrag = null;
        _pressTarget = Pick(_position, out bool overUi);
        _event.OverUi = overUi;
        _event.PointerPress = _pressTarget;
        if (_pressTarget is not null)
        {
            Send<IPointerDownHandler>(_pressTarget, static (h, e) => h.OnPointerDown(e));
            var potential = FindDragTarget(_pressTarget);
            if (potential is not null && EngineObject.IsAlive(potential))
            {
                Send<IInitializePotentialDragHandler>(potential, static (h, e) => h.OnInitializePotentialDrag(e));
            }
        }
    }

    private static GameObject? FindDragTarget(GameObject? pressed) =>
        FindHandlerObject<IBeginDragHandler>(pressed) ?? FindHandlerObject<IDragHandler>(pressed);

    private void OnHeld()
    {
        if (!_dragging)
        {
            if (Vector2.Distance(_position, _event.PressPosition) < DragThreshold)
            {
                return;
            }

            _dragTarget = FindDragTarget(_pressTarget);
            if (_dragTarget is null)
            {
                return;
            }

            _dragging = true;
            _event.Dragging = true;
            _event.PointerDrag = _dragTarget;
            Send<IBeginDragHandler>(_dragTarget, static (h, e) => h.OnBeginDrag(e));
        }

        if (_dragTarget is not null && EngineObject.IsAlive(_dragTarget) && _event.Delta != Vector2.Zero)
        {
            Send<IDragHandler>(_dragTarget, static (h, e) => h.OnDrag(e));
        }
    }

    private void OnUp()
    {
        var press = _pressTarget;
        _pressTarget = null;
        if (press is null)
        {
            return;
        }

        Send<IPointerUpHandler>(press, static (h, e) => h.OnPointerUp(e));
        if (_dragging)
        {
            _dragging = false;
            var drag = _dragTarget;
            _dragTarget = null;
            if (drag is not null && EngineObject.IsAlive(drag))
            {
                Send<IEndDragHandler>(drag, static (h, e) => h.OnEndDrag(e));
            }

            _event.Dragging = false;
            return;
        }

        // a click needs the release over the object that was pressed
        var under = Pick(_position, out _);
        if (under is not null && EngineObject.IsAlive(press) && IsSelfOrAncestor(press, under))
        {
            Send<IPointerClickHandler>(press, static (h, e) => h.OnPointerClick(e));
        }
    }

    private static bool IsSelfOrAncestor(GameObject candidate, GameObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == candidate)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The object that would receive a press at a screen point: UI first, then world colliders.</summary>
    public GameObject? Pick(Vector2 screenPoint, out bool overUi)
    {
        overUi = false;
        var graphic = _engine.Ui.HitTest(screenPoint);
        if (graphic is not null)
        {
            overUi = true;
            return FindAnyHandlerObject(graphic.GameObject) ?? graphic.GameObject;
        }

        var camera = _engine.Rendering.MainCamera;
        if (camera is null)
        {
            return null;
        }

        var world = camera.ScreenToWorld(screenPoint);
        var point = new Vector2(world.X, world.Y);
        int count = _engine.Physics.OverlapPoint(point, ~0, _hits);
        GameObject? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            var target = FindAnyHandlerObject(_hits[i].GameObject);
            if (target is null)
            {
                continue;
            }

            var p = target.Transform.Position;
            float d = Vector2.DistanceSquared(point, new Vector2(p.X, p.Y));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = target;
            }
        }

        Array.Clear(_hits);
        return best;
    }

    private static GameObject? FindAnyHandlerObject(GameObject? start)
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
            {
                if (c is Behaviour { IsActiveAndEnabled: true }
                    and (IPointerDownHandler or IPointerUpHandler or IPointerClickHandler or IBeginDragHandler or IDragHandler or IEndDragHandler))
                {
                    return t.GameObject;
                }
            }
        }

        return null;
    }

    private static GameObject? FindHandlerObject<T>(GameObject? start)
        where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
            {
                if (c is T && c is Behaviour { IsActiveAndEnabled: true })
                {
                    return t.GameObject;
                }
            }
        }

        return null;
    }

    private void Send<T>(GameObject target, Action<T, PointerEventData> call)
        where T : class
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && components[i] is Behaviour { IsActiveAndEnabled: true })
            {
                try
                {
                    call(handler, _event);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
    }
}
