namespace Engine.UI;

/// <summary>
/// One state of an <see cref="Animator"/>: an animation of <see cref="Length"/> seconds that the
/// animator samples every frame with the time into it, normalised to 0…1. The sample is handed the
/// animator, so the state can be shared by a template and all its copies: it works on whichever
/// animator plays it.
/// </summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, float length, bool loop, Action<Animator, float> sample)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Length = length;
        Loop = loop;
        Sample = sample;
    }

    public string Name { get; }

    public int NameHash { get; }

    /// <summary>Seconds of one run through the animation.</summary>
    public float Length { get; }

    /// <summary>A looping state starts over at its end; another holds its last pose.</summary>
    public bool Loop { get; }

    internal Action<Animator, float> Sample { get; }
}
