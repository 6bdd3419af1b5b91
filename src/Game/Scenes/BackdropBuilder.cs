using Common;
using Engine.Objects;
using Engine.Rendering;
using Game.Art;

namespace Scenes;

/// <summary>
/// The far backdrop behind the fight: the star field over a tiling nebula that fills the view and
/// streams slowly down, drawn as one opaque pass under everything else.
/// </summary>
public static class BackdropBuilder
{
    /// <summary>The backdrop's sorting order: it is drawn first, in place of the frame's clear.</summary>
    public const int SpaceOrder = -110;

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

    public static StarField BuildSpace()
    {
        var stars = new GameObject("Stars").AddComponent<StarField>();
        stars.SortingOrder = SpaceOrder;

        // the picture is made the first time it is drawn (or by PrepareNebula), so headless runs never make it
        stars.Clouds = () => Nebula.Value;
        stars.CloudSpeed = NebulaSpeed;
        return stars;
    }
}
