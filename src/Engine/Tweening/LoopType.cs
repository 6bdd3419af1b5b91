namespace Engine.Tweening;

/// <summary>How a tween with several cycles plays its cycles after the first.</summary>
public enum LoopType
{
    /// <summary>Every cycle starts again from the start value.</summary>
    Restart = 0,

    /// <summary>Every other cycle plays backwards, from the end value to the start value.</summary>
    Yoyo = 1,

    /// <summary>
    /// Every cycle continues from where the previous one ended, adding the change of one cycle
    /// again (a move by +2 goes 0→2, 2→4, 4→6). Sequences play it like <see cref="Restart"/>.
    /// </summary>
    Incremental = 2,
}
