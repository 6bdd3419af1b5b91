using Engine.Objects;

namespace Core.Camera;

/// <summary>
/// Turns the camera's zoom value into what it frames. Zoom 1 is the close look at the ship's board
/// with the shop row under it; 0.4 is the whole battlefield from the enemies' spawn line to below
/// the ship; 0.9 is the ship under the win panel. Between those the framing blends smoothly. The
/// view is centred a little above the camera's position as it zooms out, so that pulling back
/// reveals the field ahead of the ship rather than the empty space behind it.
/// </summary>
public sealed class CameraScaler : Behaviour
{
    // (zoom, half the visible height, lift of the view centre above the camera position)
    private static readonly (float Zoom, float HalfHeight, float Lift)[] Framing =
    [
        (0.4f, 13.8f, 8.0f),
        (0.9f, 6.8f, 3.5f),
        (1.0f, 6.4f, 0.0f),
    ];

    private Engine.Rendering.Camera? _camera;
    private float _zoom = 1f;

    public float Zoom
    {
        get => _zoom;
        set
        {
            _zoom = value;
            Apply();
        }
    }

    /// <summary>Where the view is centred: the camera object's position plus the zoom's lift.</summary>
    public float ViewLift { get; private set; }

    /// <summary>Half the visible height at zoom 1 (the upgrade view), at the reference aspect; a big ship widens it.</summary>
    public float UpgradeHalfHeight { get; set; } = Framing[^1].HalfHeight;

    /// <summary>Lift of the view centre at zoom 1 above the camera position.</summary>
    public float UpgradeLift { get; set; } = Framing[^1].Lift;

    /// <summary>Half the visible height at the reference aspect for a zoom value, with the default upgrade view.</summary>
    public static (float HalfHeight, float Lift) FramingFor(float zoom) => FramingFor(zoom, Framing[^1].HalfHeight, Framing[^1].Lift);

    /// <summary>Half the visible height at the reference aspect and the lift for a zoom value, with this camera's upgrade view.</summary>
    public (float HalfHeight, float Lift) FramingAt(float zoom) => FramingFor(zoom, UpgradeHalfHeight, UpgradeLift);

    private static (float HalfHeight, float Lift) FramingFor(float zoom, float upgradeHalfHeight, float upgradeLift)
    {
        if (zoom <= Framing[0].Zoom)
        {
            float k = Framing[0].Zoom / MathF.Max(zoom, 0.05f);
            return (Framing[0].HalfHeight * k, Framing[0].Lift * k);
        }

        for (int i = 1; i < Framing.Length; i++)
        {
            if (zoom <= Framing[i].Zoom)
            {
                var a = Point(i - 1, upgradeHalfHeight, upgradeLift);
                var b = Point(i, upgradeHalfHeight, upgradeLift);
                float t = (zoom - a.Zoom) / (b.Zoom - a.Zoom);
                return (a.HalfHeight + ((b.HalfHeight - a.HalfHeight) * t), a.Lift + ((b.Lift - a.Lift) * t));
            }
        }

        var last = Framing[^1];
        return (upgradeHalfHeight * last.Zoom / zoom, upgradeLift);
    }

    /// <summary>A point of the framing table; the last one is the upgrade view, and the one before (the win panel's) grows with it.</summary>
    private static (float Zoom, float HalfHeight, float Lift) Point(int index, float upgradeHalfHeight, float upgradeLift)
    {
        var p = Framing[index];
        if (index == Framing.Length - 1)
        {
            return (p.Zoom, upgradeHalfHeight, upgradeLift);
        }

        if (index == Framing.Length - 2)
        {
            float grow = upgradeHalfHeight / Framing[^1].HalfHeight;
            return (p.Zoom, p.HalfHeight * MathF.Max(1f, grow), p.Lift + upgradeLift);
        }

        return p;
    }

    protected override void Awake() => Apply();

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        _camera ??= GetComponent<Engine.Rendering.Camera>();
        if (_camera is null)
        {
            return;
        }

        var (half, lift) = FramingAt(_zoom);
        _camera.OrthographicSize = half;
        _camera.ViewOffset = new System.Numerics.Vector2(0f, lift);
        ViewLift = lift;
    }
}
