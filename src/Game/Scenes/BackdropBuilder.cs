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

    /// <summary>The one nebula picture, made once per process: every game scene draws the same.</summary>
    private static readonly Lazy<ImageData> Nebula = new(() => NebulaArt.Nebula(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Starts painting the nebula on a thread of its own (the pool's threads stay free for the SDK's
    /// start), for a window run: the frame that builds the game scene and first draws it then only uploads it.
    /// </summary>
    public static Task PrepareNebula() =>
        Task.Factory.StartNew(static () => _ = Nebula.Value, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    public static SpriteRenderer BuildNebula()
    {
        var go = new GameObject("Nebula");
        var renderer = go.AddComponent<SpriteRenderer>();

        // the image is made the first time it is drawn (or by PrepareNebula), so headless runs never make it
        renderer.Sprite = new TextureSprite("nebula", () => Nebula.Value);
        renderer.SortingOrder = NebulaOrder;
        go.AddComponent<ViewBackdrop>();
        go.AddComponent<WaterAnimator>().Speed = NebulaSpeed;
        return renderer;
    }
}
