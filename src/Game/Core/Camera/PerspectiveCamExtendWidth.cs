using Engine.Objects;

namespace Core.Camera;

/// <summary>
/// Keeps the camera's horizontal field of view on screens narrower than the reference portrait
/// shape; wider screens keep the reference vertical view and show more at the sides.
/// </summary>
public sealed class PerspectiveCamExtendWidth : Behaviour
{
    public System.Numerics.Vector2 DefaultResolution { get; set; } = new(1080f, 1920f);

    /// <summary>Horizontal field of view kept on narrow screens, degrees.</summary>
    public float TargetFov { get; set; } = 33f;

    public float TargetAspect { get; private set; } = 0.5625f;

    /// <summary>The vertical field of view of the last frame, degrees.</summary>
    public float VerticalFov { get; private set; }

    protected override void Awake()
    {
        TargetAspect = DefaultResolution.X / DefaultResolution.Y;
        if (GetComponent<Engine.Rendering.Camera>() is { } camera)
        {
            // the orthographic camera does the same by keeping its width below the reference aspect
            camera.ReferenceAspect = TargetAspect;
            camera.KeepWidth = true;
        }
    }

    protected override void Update()
    {
        float aspect = GetComponent<Engine.Rendering.Camera>()?.Aspect ?? TargetAspect;
        VerticalFov = CalcVerticalFov(TargetFov, MathF.Min(TargetAspect, aspect));
    }

    /// <summary>The vertical field of view that shows <paramref name="hFovInDeg"/> across at an aspect ratio.</summary>
    public static float CalcVerticalFov(float hFovInDeg, float aspectRatio) =>
        2f * MathF.Atan(MathF.Tan(hFovInDeg * MathF.PI / 360f) / aspectRatio) * 180f / MathF.PI;
}
