using System.Numerics;
using Core.Camera;
using Engine;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;
using Game.Art;

namespace Game;

/// <summary>
/// Frames the upgrade view (zoom 1) around the ship and the shop row: between the HUD at the top
/// and the upgrade panel at the bottom, with the wings inside the window. A ship that fits the
/// default view keeps it; a bigger one widens the view just enough, on any window shape, and the
/// framing follows the window when it is resized.
/// </summary>
public sealed class UpgradeFraming : Behaviour
{
    /// <summary>Half the height of the shop row's figures around the row's line (a figure two cells tall and a margin).</summary>
    public const float RowHalfHeight = 1.05f;

    /// <summary>Half the width of a full shop row of three figures.</summary>
    public const float RowHalfWidth = 2.4f;

    /// <summary>How far a wing reaches past the hull plate, and a margin.</summary>
    public const float WingReach = 1.4f;

    /// <summary>Room kept above the hull's nose.</summary>
    public const float NoseMargin = 0.2f;

    /// <summary>Share of the screen height kept free between the framed ship and the HUD or the panel.</summary>
    public const float BandMargin = 0.012f;

    /// <summary>How quickly the framing follows a change, per second.</summary>
    public const float GlideRate = 8f;

    private CameraScaler? _scaler;
    private bool _settled;
    private Camera? _camera;

    /// <summary>World y of the camera at rest (the upgrade view's lift is measured from it).</summary>
    public float RestY { get; set; }

    /// <summary>The world box the upgrade view must show: ship with its wings, down to the shop row; null when there is no ship.</summary>
    public static (Vector2 Min, Vector2 Max)? ContentBox(GameManager game)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (game.Player is not { } ship || ship.GetComponent<ShipHull>() is not { } hull)
        {
            return null;
        }

        var at = ship.Transform.Position;
        float rowY = game.GetCellsManager()?.ShopPlace?.Position.Y ?? (at.Y + hull.Bottom - 1f);
        float halfWidth = MathF.Max(hull.HalfWidth + WingReach, RowHalfWidth);
        return (new Vector2(-halfWidth, rowY - RowHalfHeight), new Vector2(halfWidth, at.Y + hull.Top + NoseMargin));
    }

    /// <summary>The free band of the screen between the HUD and the upgrade panel, as shares of its height from the bottom.</summary>
    public static (float Bottom, float Top) FreeBand(GameManager game, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(game);
        float bottom = 0.23f;
        float top = 0.85f;
        var ui = game.GetUiManager();
        if (screenHeight > 0 && ui?.GamePanel?.ProgressBar?.WaveText?.GetComponent<RectTransform>() is { } hud && EdgeOnScreen(hud, top: false) is float hudBottom)
        {
            top = hudBottom / screenHeight;
        }

        // the tutorial's caption hangs under the HUD: its place is kept free whether it shows or
        // not, so that the ship does not shrink and grow as captions come and go
        if (screenHeight > 0 && ui?.TutorMessagePanel?.Message?.GetComponent<RectTransform>() is { } caption && RestingBottom(caption) is float captionBottom)
        {
            top = MathF.Min(top, captionBottom / screenHeight);
        }

        // the panel stands on the bottom edge; measured by its laid-out height, so that neither its
        // slide into view nor its being hidden before the shop opens moves the framing
        if (screenHeight > 0 && ui?.UpgradePanel?.GetComponent<RectTransform>() is { } panel && panel.GetComponentInParent<Canvas>() is { } canvas)
        {
            bottom = canvas.CanvasToScreen(new Vector2(0f, panel.SizeDelta.Y)).Y / screenHeight;
        }

        return (bottom + BandMargin, top - BandMargin);
    }

    protected override void LateUpdate() => Fit();

    /// <summary>Works out the upgrade view for the ship and the window as they are now.</summary>
    public void Fit()
    {
        _scaler ??= GetComponent<CameraScaler>();
        _camera ??= GetComponent<Camera>();
        if (_scaler is null || _camera is null || GameManager.Instance is not { } game || ContentBox(game) is not { } box)
        {
            return;
        }

        var screen = EngineContext.Current.Screen;
        var (f0, f1) = FreeBand(game, screen.Height);
        float aspect = _camera.Aspect;

        // the camera keeps its width on screens narrower than its reference shape: the size it is
        // given is then shown taller
        float stretch = _camera.KeepWidth && aspect < _camera.ReferenceAspect ? _camera.ReferenceAspect / aspect : 1f;
        var (defaultHalf, defaultLift) = CameraScaler.FramingFor(1f);
        float half = defaultHalf * stretch;
        float centre = RestY + defaultLift;
        if (!Fits(box, half, centre, f0, f1, aspect))
        {
            float band = MathF.Max(0.1f, f1 - f0);
            half = MathF.Max(half, MathF.Max((box.Max.Y - box.Min.Y) / (2f * band), box.Max.X / aspect));
            centre = ((box.Min.Y + box.Max.Y) / 2f) - (((f0 + f1) / 2f) - 0.5f) * 2f * half;
        }

        // glide to a new framing (a caption appearing, a resized window) rather than jump
        float size = half / stretch;
        float lift = centre - RestY;
        float k = _settled ? Math.Clamp(EngineContext.Current.Time.UnscaledDeltaTime * GlideRate, 0f, 1f) : 1f;
        _settled = true;
        size = _scaler.UpgradeHalfHeight + ((size - _scaler.UpgradeHalfHeight) * k);
        lift = _scaler.UpgradeLift + ((lift - _scaler.UpgradeLift) * k);
        if (MathF.Abs(size - _scaler.UpgradeHalfHeight) > 1e-5f || MathF.Abs(lift - _scaler.UpgradeLift) > 1e-5f)
        {
            _scaler.UpgradeHalfHeight = size;
            _scaler.UpgradeLift = lift;
            _scaler.Apply();
        }
    }

    private static bool Fits((Vector2 Min, Vector2 Max) box, float half, float centre, float f0, float f1, float aspect) =>
        0.5f + ((box.Max.Y - centre) / (2f * half)) <= f1
        && 0.5f + ((box.Min.Y - centre) / (2f * half)) >= f0
        && box.Max.X <= half * aspect;

    /// <summary>
    /// The screen y of the bottom edge of a rectangle pinned to one point of a full-screen parent,
    /// from its layout settings: the same before it was ever shown and while it grows in.
    /// </summary>
    private static float? RestingBottom(RectTransform rect)
    {
        if (rect.AnchorMin != rect.AnchorMax || rect.GetComponentInParent<Canvas>() is not { } canvas)
        {
            return null;
        }

        float bottom = (canvas.Size.Y * rect.AnchorMin.Y) + rect.AnchoredPosition.Y - (rect.SizeDelta.Y * rect.Pivot.Y);
        return canvas.CanvasToScreen(new Vector2(0f, bottom)).Y;
    }

    /// <summary>The screen y (pixels from the bottom) of a UI rectangle's top or bottom edge.</summary>
    private static float? EdgeOnScreen(RectTransform rect, bool top)
    {
        if (rect.GetComponentInParent<Canvas>() is not { } canvas)
        {
            return null;
        }

        var r = rect.Rect;
        if (r.Height <= 0f)
        {
            // not laid out yet
            return null;
        }

        var local = new Vector2(r.Center.X, top ? r.Max.Y : r.Min.Y);
        return canvas.CanvasToScreen(Vector2.Transform(local, rect.Matrix)).Y;
    }
}
