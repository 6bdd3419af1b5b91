using System.Numerics;
using Core.Camera;
using Engine;
using Engine.Objects;
using Engine.Rendering;
using Engine.Tweening;

namespace Game;

/// <summary>
/// Carries the main camera and its zoom; measures where the screen's top and bottom edges fall on
/// the board plane and reports screen-size changes.
/// </summary>
public sealed class CameraController : Behaviour
{
    private CameraScaler? _cameraScalerComponent;
    private float _topY;
    private float _bottomY;
    private Vector2 _lastScreenSize;

    public float MinHorSize { get; set; }

    public bool IsAnimationInProgress { get; set; }

    /// <summary>Raised when the screen size changes (and on the first frame).</summary>
    public event Action? OnScreenResolutionChanged;

    public CameraScaler Scaler => _cameraScalerComponent ??= GetComponent<CameraScaler>() ?? AddComponent<CameraScaler>();

    protected override void Awake() => _cameraScalerComponent = GetComponent<CameraScaler>();

    /// <summary>A tween of the camera's zoom from its current value.</summary>
    public Tween ZoomTo(float zoom, float duration) =>
        Tweens.To(() => Scaler.Zoom, v => Scaler.Zoom = v, zoom, duration).SetTarget(this);

    public void CalcScreenBounds()
    {
        var camera = GetComponent<Camera>();
        if (camera is null)
        {
            return;
        }

        Scaler.Apply();
        _topY = camera.ViewportToWorld(new Vector2(0f, 1f)).Y;
        _bottomY = camera.ViewportToWorld(new Vector2(0f, 0f)).Y;
    }

    public float GetScreenTopY() => _topY;

    public float GetScreenBottomY() => _bottomY;

    public void PrepareForLevel(Levels.LevelInfo levelInfo) => CalcScreenBounds();

    public void SetSettingsFrom(CameraController origin) => MinHorSize = origin.MinHorSize;

    protected override void Update()
    {
        var screen = EngineContext.Current.Screen;
        var size = new Vector2(screen.Width, screen.Height);
        if (Vector2.DistanceSquared(size, _lastScreenSize) >= 1e-10f)
        {
            _lastScreenSize = size;
            OnScreenResolutionChanged?.Invoke();
        }
    }
}
