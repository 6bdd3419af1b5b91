using Engine.Objects;

namespace Common;

/// <summary>Numbered events that animations raise by index, with listeners added from code.</summary>
public sealed class AnimationEventReceiver : Behaviour
{
    public Action?[] OnTriggered { get; set; } = [];

    /// <summary>Raises event <paramref name="index"/>; an index outside the list does nothing.</summary>
    public void TriggerAnimationEvent(int index)
    {
        if (index >= 0 && index < OnTriggered.Length)
        {
            OnTriggered[index]?.Invoke();
        }
    }

    public void RegisterListener(int eventIndex, Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentOutOfRangeException.ThrowIfNegative(eventIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(eventIndex, OnTriggered.Length);
        OnTriggered[eventIndex] += listener;
    }
}
