using Engine;
using Engine.Objects;
using Engine.UI;

namespace Common.UI;

/// <summary>
/// Restarts its animator's current state at a random point when the scene starts, so that copies of
/// one animation (a row of blinking lights, a formation bobbing) do not run in step.
/// </summary>
public sealed class AnimatorStartTimeRandomizer : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<Animator>() is not { } animator || animator.States.Count == 0)
        {
            return;
        }

        var state = animator.GetCurrentAnimatorStateInfo(0);
        animator.Play(state.ShortNameHash, 0, EngineRandom.Current.Range(0f, 1f));
    }
}
