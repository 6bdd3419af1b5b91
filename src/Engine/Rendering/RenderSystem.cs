/*
 * Draws a frame by painting the enabled renderers in sorting order, then the UI over them.
 * Renderers join the shared list when enabled and leave it when disabled, and each frame with a
 * camera re-sorts that list in place before drawing from it. The camera registered longest
 * supplies the view; without one the window is cleared to black and only the UI is drawn. When the
 * graphics is a FillMeter, it is also told which layer is being drawn.
 */
namespace Engine.Rendering;

/// <summary>Keeps the renderers and cameras of an engine and draws a frame through a host's graphics.</summary>
public sealed class RenderSystem
{
    private readonly List<Renderer> _renderers = [];
    private readonly List<Camera> _cameras = [];
    private int _registrations;
    private DrawContext? _context;

    public Camera? MainCamera => _cameras.Count > 0 ? _cameras[0] : null;

    public IReadOnlyList<Renderer> Renderers => _renderers;

    internal void Add(Renderer r)
    {
        // A renderer that is disabled and enabled again gets a new, higher number, so it then
        // draws after others of the same sorting order.
        r.RegistrationOrder = _registrations++;
        _renderers.Add(r);
    }

    internal void Remove(Renderer r) => _renderers.Remove(r);

    internal void AddCamera(Camera c) => _cameras.Add(c);

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    /// <summary>Draws the world through the main camera, then the UI.</summary>
    public void Render(IGraphics graphics, EngineContext engine)
    {
        ArgumentNullException.ThrowIfNull(graphics);
        ArgumentNullException.ThrowIfNull(engine);
        // The context is kept between frames and replaced only when another graphics object is
        // passed in.
        if (_context is null || _context.Graphics != graphics)
        {
            _context = new DrawContext(graphics);
        }

        var meter = graphics as FillMeter;
        if (meter is not null)
        {
            meter.Frames++;
            meter.Layer = "clear";
            meter.InUi = false;
        }

        var camera = MainCamera;
        if (camera is null)
        {
            graphics.Clear(Color.Black);
        }
        else
        {
            _context.WorldToScreen = camera.WorldToWindowMatrix();
            _context.PixelsPerUnit = camera.PixelsPerUnit;
            SortIfNeeded();
            // Relies on the sort just done: a backdrop replaces the clear only if it is the first
            // enabled renderer in drawing order.
            if (FirstDrawn() is not { FillsWindow: true })
            {
                graphics.Clear(camera.Background);
            }

            for (int i = 0; i < _renderers.Count; i++)
            {
                var r = _renderers[i];
                if (r.IsActiveAndEnabled)
                {
                    if (meter is not null)
                    {
                        meter.Layer = r.GameObject.Name;
                    }

                    r.Draw(_context);
                }
            }
        }

        if (meter is not null)
        {
            meter.InUi = true;
        }

        engine.Ui.Draw(_context, meter);
    }

    private Renderer? FirstDrawn()
    {
        for (int i = 0; i < _renderers.Count; i++)
        {
            if (_renderers[i].IsActiveAndEnabled)
            {
                return _renderers[i];
            }
        }

        return null;
    }

    private void SortIfNeeded()
    {
        // insertion sort: stable, and nearly free on the already sorted list of most frames
        for (int i = 1; i < _renderers.Count; i++)
        {
            var item = _renderers[i];
            int j = i - 1;
            // With sorting orders 0, 5, 2, the 5 moves up one slot and the 2 lands at index 1.
            while (j >= 0 && Compare(_renderers[j], item) > 0)
            {
                _renderers[j + 1] = _renderers[j];
                j--;
            }

            _renderers[j + 1] = item;
        }

    }

    private static int Compare(Renderer a, Renderer b)
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.RegistrationOrder.CompareTo(b.RegistrationOrder);
    }
}
