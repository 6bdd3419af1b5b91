namespace Engine.Tweening;

/// <summary>How a rotation tween reaches its end angle.</summary>
public enum RotateMode
{
    /// <summary>The short way round (at most 180 degrees); the start angle is taken modulo 360, the end is reached exactly.</summary>
    Shortest = 0,

    /// <summary>The angle is tweened numerically, as given: from 0 to 720 turns twice.</summary>
    Exact = 1,
}
