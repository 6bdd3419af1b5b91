/*
 * Turns the enabled canvases into one flat draw list that both painting and hit-testing read.
 * Canvases register and unregister themselves as they are enabled and disabled. LateFrame empties
 * the list and walks each canvas's object tree, storing rectangles, matrices and inherited alpha
 * on the components as it goes. Draw then runs through the list forwards and HitTest backwards, so
 * both see the tree as it stood at the last LateFrame.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Lays out every canvas once a frame (after LateUpdate), keeps the graphics in drawing order for
/// the host and answers which graphic lies under a screen point.
/// </summary>
public sealed class UiSystem
{
    private readonly EngineContext _engine;
    private readonly List<Canvas> _canvases = [];
    private readonly List<(Graphic Graphic, Canvas Canvas, bool Raycast)> _drawList = [];
    private UiDrawContext? _ui;

    internal UiSystem(EngineContext engine) => _engine = engine;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void AddCanvas(Canvas c)
    {
        _canvases.Add(c);
        SortCanvases();
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    private void SortCanvases()
    {
        // stable: equal orders keep their enable order
        for (int i = 1; i < _canvases.Count; i++)
        {
            var item = _canvases[i];
            int j = i - 1;
            // The strict comparison keeps ties in place: with orders 0, 5, 0 the last canvas moves
            // past the 5 but stops behind the first 0.
            while (j >= 0 && _canvases[j].SortOrder > item.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = item;
        }
    }

    /// <summary>Recomputes every rectangle and the drawing order. Runs each frame; call it after building UI to hit-test at once.</summary>
    public void LateFrame()
    {
        // SortOrder is a plain property that can change after a canvas was added, so the order is
        // established again before each walk.
        SortCanvases();
        _drawList.Clear();
        foreach (var canvas in _canvases)
        {
            var size = canvas.Size;
            var root = new UiRect(0f, 0f, size.X, size.Y);
            LayoutTree(canvas.GameObject, canvas, root, Matrix3x2.Identity, 1f, true, isCanvas: true);
        }
    }

    private void LayoutTree(GameObject obj, Canvas canvas, UiRect parentRect, Matrix3x2 parentMatrix, float alpha, bool raycast, bool isCanvas)
    {
        // This drops the whole subtree, so ActiveSelf is enough below the root: an inactive
        // ancestor has already ended the walk.
        if (!obj.ActiveSelf)
        {
            return;
        }

        // An object without a RectTransform passes its parent's rectangle and matrix on to its
        // children unchanged.
        var rect = parentRect;
        var matrix = parentMatrix;
        if (!isCanvas && obj.GetComponent<RectTransform>() is { } rt)
        {
            rt.Layout(parentRect, parentMatrix);
            rect = rt.Rect;
            matrix = rt.Matrix;
        }

        // Group effects accumulate downwards: two nested groups of alpha 0.5 give 0.25, and once
        // raycast is false no deeper group can turn it back on.
        if (obj.GetComponent<CanvasGroup>() is { } group)
        {
            alpha *= group.Alpha;
            raycast &= group.BlocksRaycasts && group.Interactable;
        }

        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
            {
                g.InheritedAlpha = alpha;
                // Parents are added before their children, so children draw on top of them.
                _drawList.Add((g, canvas, raycast && g.RaycastTarget));
            }
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            // A nested canvas is laid out from its own entry in the canvas list; descending here
            // too would list its graphics twice.
            if (child.GetComponent<Canvas>() is null)
            {
                LayoutTree(child, canvas, rect, matrix, alpha, raycast, isCanvas: false);
            }
        }
    }

    /// <summary>The topmost graphic that catches the pointer at a screen point (pixels, bottom-left origin), or null.</summary>
    public Graphic? HitTest(Vector2 screenPoint)
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var (g, canvas, raycast) = _drawList[i];
            // Objects may have been destroyed or disabled since the last layout, so the entry's
            // state is checked again.
            if (!raycast || g.IsDestroyed || !g.IsActiveAndEnabled)
            {
                continue;
            }

            // Converted per entry because canvases can differ in scale factor.
            var p = canvas.ScreenToCanvas(screenPoint);
            if (g.RectTransform.ContainsCanvasPoint(p))
            {
                return g;
            }
        }

        return null;
    }

    internal void Draw(DrawContext ctx, FillMeter? meter = null)
    {
        _ui ??= new UiDrawContext(ctx);
        // A UiDrawContext is bound to one DrawContext for life, so a different one needs a new
        // wrapper.
        if (_ui.Draw != ctx)
        {
            _ui = new UiDrawContext(ctx);
        }

        foreach (var (g, canvas, _) in _drawList)
        {
            if (g.IsDestroyed || !g.IsActiveAndEnabled)
            {
                continue;
            }

            _ui.Scale = canvas.ScaleFactor;
            _ui.CanvasHeight = canvas.Size.Y;
            _ui.Matrix = g.RectTransform.Matrix;
            _ui.Alpha = g.InheritedAlpha;
            if (meter is not null)
            {
                meter.Layer = g.GameObject.Name;
            }

            g.Draw(_ui);
        }
    }

    /// <summary>Graphics in drawing order as of the last layout (for tests and tools).</summary>
    public IEnumerable<Graphic> DrawOrder()
    {
        foreach (var entry in _drawList)
        {
            yield return entry.Graphic;
        }
    }

    internal EngineContext Engine => _engine;
}
