using System.Numerics;
using Engine.Input;
using Engine.Objects;
using Engine.Tweening;
using Engine.UI;

namespace Common.UI;

/// <summary>
/// A scroll view that can sit inside other scroll views (a vertical list in a horizontal pager).
/// A drag that runs mostly along a way this view does not scroll is handed, start to end, to every
/// drag handler of every ancestor instead; otherwise the view scrolls its content itself. The press
/// that may become a drag is told to the ancestors and to the view alike, since neither knows yet
/// which of them the drag will belong to.
/// </summary>
public sealed class ScrollRectNesting : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private readonly List<Component> _handlers = [];

    /// <summary>Whether this view scrolls sideways.</summary>
    public bool Horizontal { get; set; }

    /// <summary>Whether this view scrolls up and down.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>What moves when the view scrolls.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>Set while the current drag belongs to the ancestors; cleared when every drag ends.</summary>
    public bool RouteToParent { get; private set; }

    /// <summary>
    /// The press: every ancestor's handler hears of it, and the view holds its content still under
    /// the finger (a running scroll animation of the content stops).
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ForAncestors<IInitializePotentialDragHandler>(h => h.OnInitializePotentialDrag(eventData));
        Content?.DoKill();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var moved = eventData.Position - eventData.PressPosition;
        float dx = MathF.Abs(moved.X);
        float dy = MathF.Abs(moved.Y);
        RouteToParent = (dx > dy && !Horizontal) || (dy > dx && !Vertical);
        if (RouteToParent)
        {
            ForAncestors<IBeginDragHandler>(h => h.OnBeginDrag(eventData));
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (RouteToParent)
        {
            ForAncestors<IDragHandler>(h => h.OnDrag(eventData));
            return;
        }

        if (Content is null)
        {
            return;
        }

        float scale = GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        var delta = eventData.Delta / (scale > 0f ? scale : 1f);
        var step = new Vector2(Horizontal ? delta.X : 0f, Vertical ? delta.Y : 0f);
        Content.AnchoredPosition += step;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (RouteToParent)
        {
            ForAncestors<IEndDragHandler>(h => h.OnEndDrag(eventData));
        }

        RouteToParent = false;
    }

    private void ForAncestors<T>(Action<T> call)
        where T : class
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            _handlers.Clear();
            _handlers.AddRange(t.GameObject.ComponentsView);
            foreach (var component in _handlers)
            {
                if (component is T handler && component is Behaviour { IsActiveAndEnabled: true })
                {
                    call(handler);
                }
            }
        }
    }
}
