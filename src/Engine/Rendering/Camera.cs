using System.Numerics;
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>
/// An orthographic camera looking down the depth axis at its object's position. Its height is
/// 2 × <see cref="OrthographicSize"/> world units on a screen of the reference aspect; on narrower
/// screens, when <see cref="KeepWidth"/> is set, it shows more height so the width stays.
/// Screen points are pixels with the origin at the bottom left.
/// </summary>
public sealed class Camera : Objects.Component
{
    public const float PortraitAspect = 1080f / 1920f;

    public float OrthographicSize { get; set; } = 5f;

    public float ReferenceAspect { get; set; } = PortraitAspect;

    public bool KeepWidth { get; set; } = true;

    public Color Background { get; set; } = new(0.02f, 0.03f, 0.08f);

    /// <summary>Shift of the view centre from the camera object's position, in world units.</summary>
    public Vector2 ViewOffset { get; set; }

    /// <summary>
    /// A passing jolt added on top of <see cref="ViewOffset"/> (camera shakes), kept apart so that
    /// whatever frames the view can keep setting its offset while a shake runs.
    /// </summary>
    public Vector2 ShakeOffset { get; set; }

    /// <summary>The world point at the centre of the screen, as drawn (with the shake).</summary>
    public Vector2 ViewCenter
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X + ViewOffset.X + ShakeOffset.X, p.Y + ViewOffset.Y + ShakeOffset.Y);
        }
    }

    /// <summary>
    /// The centre of the view without the shake. The pointer and the world meet through it, so a
    /// shake moves the picture but never what a finger steers or where a tap lands.
    /// </summary>
    public Vector2 SteadyCenter
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X + ViewOffset.X, p.Y + ViewOffset.Y);
        }
    }

    /// <summary>The first enabled camera of the running engine.</summary>
    public static Camera? Main => EngineContext.HasCurrent ? EngineContext.Current.Rendering.MainCamera : null;

    private static ScreenState Screen => EngineContext.Current.Screen;

    public float Aspect => Screen.Height <= 0 ? ReferenceAspect : Screen.Width / (float)Screen.Height;

    /// <summary>Half the visible height in world units.</summary>
    public float HalfHeight => KeepWidth && Aspect < ReferenceAspect ? OrthographicSize * ReferenceAspect / Aspect : OrthographicSize;

    public float HalfWidth => HalfHeight * Aspect;

    public float PixelsPerUnit => Screen.Height / (2f * HalfHeight);

    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var p = SteadyCenter;
        float ppu = PixelsPerUnit;
        return new Vector3(p.X + ((screen.X - (Screen.Width / 2f)) / ppu), p.Y + ((screen.Y - (Screen.Height / 2f)) / ppu), 0f);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var p = SteadyCenter;
        float ppu = PixelsPerUnit;
        return new Vector2((Screen.Width / 2f) + ((world.X - p.X) * ppu), (Screen.Height / 2f) + ((world.Y - p.Y) * ppu));
    }

    /// <summary>A viewport point ((0, 0) bottom left, (1, 1) top right) on the plane z = 0.</summary>
    public Vector3 ViewportToWorld(Vector2 viewport) =>
        ScreenToWorld(new Vector2(viewport.X * Screen.Width, viewport.Y * Screen.Height));

    /// <summary>World units to window pixels with the origin at the top left (for drawing).</summary>
    public Matrix3x2 WorldToWindowMatrix()
    {
        var p = ViewCenter;
        float ppu = PixelsPerUnit;
        return Matrix3x2.CreateTranslation(-p.X, -p.Y)
            * Matrix3x2.CreateScale(ppu, -ppu)
            * Matrix3x2.CreateTranslation(Screen.Width / 2f, Screen.Height / 2f);
    }

    protected internal override void OnEnable() => EngineContext.Current.Rendering.AddCamera(this);

    protected internal override void OnDisable() => EngineContext.Current.Rendering.RemoveCamera(this);
}
