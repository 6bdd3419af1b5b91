using System.Numerics;
using Engine.Objects;
using Engine.Rendering;

namespace Common;

/// <summary>
/// Keeps its sprite filling the main camera's view, whatever the camera's place and zoom, so the
/// picture sits infinitely far behind the fight (no parallax, no zoom).
/// </summary>
public sealed class ViewBackdrop : Behaviour
{
    private SpriteRenderer? _renderer;

    /// <summary>How much larger than the view the sprite is (a margin against camera shake).</summary>
    public float Margin { get; set; } = 1.06f;

    protected override void Awake() => _renderer = GetComponent<SpriteRenderer>();

    protected override void LateUpdate()
    {
        if (_renderer is null || Camera.Main is not { } camera)
        {
            return;
        }

        var centre = camera.ViewCenter;
        Transform.Position = new Vector3(centre.X, centre.Y, 0f);
        _renderer.Size = new Vector2(camera.HalfWidth * 2f * Margin, camera.HalfHeight * 2f * Margin);
    }
}
