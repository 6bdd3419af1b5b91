using Common;
using Common.UI;
using Engine.Objects;
using Engine.Rendering;
using Game.Art;

namespace Scenes;

/// <summary>
/// The far backdrop behind the fight: one textured quad of tiling nebula that fills the view and
/// scrolls slowly down (a <see cref="WaterAnimator"/> moving its texture), under the star field.
/// </summary>
public static class BackdropBuilder
{
    public const int NebulaOrder = -110;

    /// <summary>Image heights per second: one pass through the picture takes over a minute and a half.</summary>
    public const float NebulaSpeed = 0.011f;

    public static SpriteRenderer BuildNebula()
    {
        var go = new GameObject("Nebula");
        var renderer = go.AddComponent<SpriteRenderer>();

        // the image is made the first time it is drawn, so headless runs never make it
        renderer.Sprite = new TextureSprite("nebula", () => NebulaArt.Nebula());
        renderer.SortingOrder = NebulaOrder;
        go.AddComponent<ViewBackdrop>();
        go.AddComponent<WaterAnimator>().Speed = NebulaSpeed;
        return renderer;
    }
}
