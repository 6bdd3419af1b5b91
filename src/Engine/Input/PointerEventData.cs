using System.Numerics;
using Engine.Objects;

namespace Engine.Input;

/// <summary>What a pointer handler is told: where the pointer is (screen pixels, bottom-left origin) and what it pressed.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The object the press landed on (the one carrying the handler).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object being dragged, while a drag runs.</summary>
    public GameObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Whether the press landed on UI (false: on a world collider).</summary>
    public bool OverUi { get; internal set; }

    /// <summary>Id of the pointer; 0 for the mouse (the primary finger).</summary>
    public int PointerId { get; internal set; }
}
