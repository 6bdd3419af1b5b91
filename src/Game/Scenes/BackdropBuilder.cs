using Common;
using Engine.Objects;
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

    public static StarField BuildSpace()
    {
        var stars = new GameObject("Stars").AddComponent<StarField>();
        stars.SortingOrder = SpaceOrder;
        stars.Clouds = () => NebulaArt.Nebula();
        stars.CloudSpeed = NebulaSpeed;
        return stars;
    }
}
