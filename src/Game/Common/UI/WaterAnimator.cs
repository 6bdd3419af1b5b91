using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Timing;

namespace Common.UI;

/// <summary>
/// Scrolls the texture of its object's sprite: every frame the material's texture offset moves up by
/// <see cref="Speed"/> × frame time, so a tiling picture (water, a nebula) streams down through it.
/// </summary>
public sealed class WaterAnimator : Behaviour
{
    private SpriteRenderer? _renderer;

    /// <summary>Image heights per second.</summary>
    public float Speed { get; set; }

    protected override void Awake() => _renderer = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (_renderer is null)
        {
            return;
        }

        var offset = _renderer.Material.MainTextureOffset;
        float y = offset.Y + (Speed * Time.DeltaTime);

        // the image repeats, so whole turns change nothing on screen; dropping them keeps the float precise
        _renderer.Material.MainTextureOffset = new Vector2(offset.X, y - MathF.Floor(y));
    }
}
