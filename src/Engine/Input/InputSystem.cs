using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using Engine.Platform;

namespace Engine.Input;

/// <summary>
/// The mouse as the finger, and the back key. The host (or a test) sets the pointer each frame and
/// may also queue the presses and releases it saw between two frames, in order, so that a click
/// quicker than a frame is not lost; the engine then sends pointer events for each of them and for
/// the frame's own pointer state: UI first, then world colliders under the pointer. A drag starts
/// once the held pointer has moved past <see cref="DragThreshold"/> pixels (the object that would
/// take it hears of the press at once, as a potential drag), and a release after a drag is not a click.
/// </summary>
public sealed class InputSystem
{
    private readonly EngineContext _engine;
    private readonly Collider2D[] _hits = new Collider2D[16];
    private readonly PointerEventData _event = new();
    private readonly List<(Vector2 Position, bool Down)> _queued = new(16);
    private Vector2 _sampledPosition;
    private bool _sampledHeld;
    private Vector2 _position;
    private Vector2 _lastPosition;
    private bool _held;
    private bool _wentDown;
    private bool _wentUp;
    private int _backQueued;
    private int _backAdded;
    private GameObject? _pressTarget;
    private GameObject? _dragTarget;
    private bool _dragging;

    internal InputSystem(EngineContext engine) => _engine = engine;

    /// <summary>Pixels the held pointer must travel before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Pointer position in screen pixels, origin at the bottom left.</summary>
    public Vector2 PointerPosition => _position;

    /// <summary>The pointer is held at the end of this frame's input.</summary>
    public bool PointerHeld => _held;

    /// <summary>The pointer went down this frame (it may have been released again in the same frame).</summary>
    public bool PointerDown => _wentDown;

    /// <summary>The pointer was released this frame.</summary>
    public bool PointerUp => _wentUp;

    /// <summary>The back key was pressed this frame (false while the key is captured).</summary>
    public bool BackPressed { get; private set; }

    /// <summary>While set, a press of the back key goes to <see cref="CapturedBackPressed"/> only (an overlay that takes all input).</summary>
    public bool BackCaptured { get; set; }

    /// <summary>The back key was pressed this frame while it was captured.</summary>
    public bool CapturedBackPressed { get; private set; }

    /// <summary>True while a drag is running.</summary>
    public bool IsDragging => _dragging;

    /// <summary>Sets where the pointer is and whether it is held (the host calls this before each frame).</summary>
    public void SetPointer(Vector2 screenPosition, bool held)
    {
        _sampledPosition = screenPosition;
        _sampledHeld = held;
    }

    /// <summary>
    /// Queues a press (<paramref name="down"/> true) or a release of the pointer seen since the last
    /// frame, at its screen position; the next frame handles the queued changes in order before the
    /// state given by <see cref="SetPointer"/>.
    /// </summary>
    public void QueuePointer(Vector2 screenPosition, bool down) => _queued.Add((screenPosition, down));

    /// <summary>Queues one press of the back key; queued presses reach one frame each, in order.</summary>
    public void PressBack()
    {
        _backQueued++;
        _backAdded++;
    }

    // what the host gave the coming frame, for the replay recorder
    internal int QueuedCount => _queued.Count;

    internal (Vector2 Position, bool Down) QueuedAt(int index) => _queued[index];

    internal Vector2 SampledPosition => _sampledPosition;

    internal bool SampledHeld => _sampledHeld;

    internal int BackAddedSinceFrame => _backAdded;

    /// <summary>Forgets what the host gave the coming frame (a playback gives the recorded input instead).</summary>
    internal void DiscardHostInput()
    {
        _backQueued -= _backAdded;
        _backAdded = 0;
        _queued.Clear();
    }

    /// <summary>
    /// Puts the pointer where a recording had it at the end of a frame (a playback starting there):
    /// no press or drag runs on, as a scene just loaded has nothing under it yet.
    /// </summary>
    internal void Restore(Vector2 position, bool held)
    {
        _position = position;
        _lastPosition = position;
        _sampledPosition = position;
        _sampledHeld = held;
        _held = held;
        _pressTarget = null;
        _dragTarget = null;
        _dragging = false;
        _event.PressPosition = position;
    }

    internal void BeginFrame()
    {
        _backAdded = 0;
        bool pressed = _backQueued > 0;
        if (pressed)
        {
            _backQueued--;
        }

        BackPressed = pressed && !BackCaptured;
        CapturedBackPressed = pressed && BackCaptured;

        _wentDown = false;
        _wentUp = false;
    }

    internal void Dispatch()
    {
        for (int i = 0; i < _queued.Count; i++)
        {
            Apply(_queued[i].Position, _queued[i].Down);
        }

        _queued.Clear();
        Apply(_sampledPosition, _sampledHeld);
    }

    private void Apply(Vector2 position, bool down)
    {
        _position = position;
        _event.Position = position;
        _event.Delta = position - _lastPosition;
        if (down && !_held)
        {
            _held = true;
            _wentDown = true;
            OnDown();
        }

        if (_held && down && _pressTarget is not null)
        {
            OnHeld();
        }

        if (!down && _held)
        {
            _held = false;
            _wentUp = true;
            OnUp();
        }

        _lastPosition = position;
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

            // where shapes overlap, the one whose centre is nearest takes the press
            float d = Vector2.DistanceSquared(point, _hits[i].Bounds.Center);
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
