namespace Engine.UI;

/// <summary>
/// Where an animator is in its current state. <see cref="NormalizedTime"/> counts runs through the
/// state: its whole part is the number of completed loops, its fraction the place in the current one.
/// </summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Animator.StringToHash(name) == ShortNameHash;
}
